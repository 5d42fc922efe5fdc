using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>
/// Draws an engine's 3D world into the window through Raylib: a shadow pass from the sun above low
/// quality, then solid meshes lit per pixel with their surface patterns and fog, the sky where nothing
/// else is, blob shadows (only contact darkening when there is a shadow map), see-through meshes back
/// to front and the effects, then edge smoothing above low quality. Only a windowed run creates one.
/// </summary>
public sealed unsafe partial class SceneRenderer : IRenderSystem, IDisposable
{
    public int RenderOrder => 0;

    private bool ready, released;
    private RL.Shader depth, depthBatch, fxaa, sky, skyLayer;
    private int locDepthBatchParts;
    private int locSkyLayerScreen, locSkyLayerMap;
    private int locResolution;
    private int locSkyScreen, locSkyInvVP, locSkyViewPos, locSkyHorizon, locSkyZenith, locSkySunDir, locSkySunColor, locSkyCloud, locSkyTime, locSkyFlip, locSkyNoise;
    // the lit program's variants, built the first time a draw needs one
    private readonly LitProgram?[] litPrograms = new LitProgram?[LitProgram.Key.Count];
    private readonly List<LitProgram> builtPrograms = new();
    private LitProgram.FrameValues frameValues;
    private int shadowMode;
    private RL.RenderTexture2D shadowTarget;
    private int shadowSize;
    private bool filteredShadows;
    private float shadowTexelWorld;
    private RL.Texture2D softDisc, blobTexture, noiseTexture;
    private readonly RL.Texture2D[] patternTextures = new RL.Texture2D[(int)SurfaceKind.Water + 1];
    private readonly EffectBatch batch = new();
    private readonly List<GpuMesh> gpuMeshes = new(SpareMeshRecords * 2);
    private readonly List<GpuTexture> gpuTextures = new(SpareTextureRecords * 2);
    private readonly List<RenderTexture> targets = new();

    // per-frame work lists, reused
    private bool hasWater;
    private float waterLevel, waterArea;
    private Vector3 waterDeep;
    private readonly List<MeshRenderer> opaque = new(256), transparent = new(64), blobCasters = new(128), blobReceivers = new(64), sortScratch = new(64), casters = new(256);
    private SortEntry[] sortBuffer = new SortEntry[64];
    private static readonly Comparison<SortEntry> byDistance = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>Frames drawn, renderers drawn in the last frame (for the benchmark and tests).</summary>
    public long FramesDrawn { get; private set; }
    public int LastDrawnRenderers { get; private set; }
    /// <summary>Draw calls of meshes in the last frame's main view (a batch of parts is one) and into its shadow map.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastShadowDrawCalls { get; private set; }
    /// <summary>Meshes drawn into the shadow map in the last frame.</summary>
    public int LastShadowCasters { get; private set; }
    /// <summary>Triangles sent in the last frame's main view and into its shadow map.</summary>
    public int LastDrawnTriangles { get; private set; }
    public int LastShadowTriangles { get; private set; }

    /// <summary>Told the name of each pass of the main view as it ends, <see cref="FrameStartPass"/> first (timing a frame pass by pass).</summary>
    public Action<string>? PassDone;
    public const string FrameStartPass = "start";

    public void OnRender(Engine engine)
    {
        if (released) return;
        renderFrame++;
        frameTime = engine.Time.time;
        if (renderFrame % 120 == 0) SweepUnused();
        if (twins.Count > 0 && ready) Program(twins.Dequeue());
        var world = RenderWorld.For(engine);
        world.renderer = this;
        world.screenWidth = Math.Max(1, RL.Raylib.GetScreenWidth());
        world.screenHeight = Math.Max(1, RL.Raylib.GetScreenHeight());
        if (world.iconJobs.Count > 0) IconBaker.TakeWaiting(world, this);
        // cameras that draw into textures first, so the screen can show what they made
        for (int i = 0; i < world.cameras.Count; i++)
            if (world.cameras[i].targetTexture is not null) RenderCamera(world, world.cameras[i], null);
        var cam = world.MainCamera;
        if (cam is null) return;
        FramesDrawn++;
        PassDone?.Invoke(FrameStartPass);
        if (world.qualityLevel >= QualitySettings.Normal && AntiAliasing)
        {
            // normal and high quality: draw off screen, then smooth the edges on the way to the screen
            int w = Math.Max(1, RL.Raylib.GetRenderWidth()), h = Math.Max(1, RL.Raylib.GetRenderHeight());
            EnsureSmoothTarget(ref screenTarget, w, h);
            // a camera that holds still keeps its last picture: only where something changed is drawn again
            still.Begin(world, cam, w, h, RedrawOnlyChanges);
            for (int pass = 0; pass < still.Passes; pass++)
            {
                still.UsePass(pass);
                RenderCamera(world, cam, screenTarget);
            }
            still.UsePass(-1);
            EnsureReady();
            if (!still.Reusing) DrawSmoothed(screenTarget, w, h, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
            else
            {
                // only the boxes drawn again (and round them, as far as the smoothing reads) are smoothed again, in one go
                still.BeginSmoothing();
                DrawSmoothed(screenTarget, w, h, w, h, still);
                still.EndSmoothing();
                still.Show();
            }
            PassDone?.Invoke("edge smoothing");
        }
        else
        {
            RenderCamera(world, cam, null);
        }
    }

    /// <summary>Smooth the jagged edges of the 3D scene at high quality (off: sharper and cheaper).</summary>
    public bool AntiAliasing = true;

    /// <summary>While the camera holds still, redraw only the parts of the view that changed (off: the whole view every frame).</summary>
    public bool RedrawOnlyChanges = true;

    internal readonly StillView still = new();
    private Matrix4x4 keptLightVP;

    /// <summary>Share of the view's pixels drawn in the last frame: 1 for the whole view, less when a still camera kept most of its picture.</summary>
    public float LastRedrawnShare => still.Reusing ? still.LastRedrawnShare : 1f;

    /// <summary>
    /// Draws <paramref name="source"/> edge-smoothed over <paramref name="outW"/> x <paramref name="outH"/> pixels of
    /// the target, or only over the boxes <paramref name="boxes"/> names (the target the same size as the source).
    /// </summary>
    private void DrawSmoothed(RL.RenderTexture2D source, int w, int h, int outW, int outH, StillView? boxes = null)
    {
        RL.Rlgl.DrawRenderBatchActive();
        // the smoothed picture replaces what is there: no blending, which would read every pixel first
        RL.Rlgl.DisableColorBlend();
        RL.Raylib.BeginShaderMode(fxaa);
        RL.Raylib.SetShaderValue(fxaa, locResolution, new Vector2(w, h), RL.ShaderUniformDataType.Vec2);
        if (boxes is null || boxes.SmoothBoxes == 0)
            RL.Raylib.DrawTexturePro(source.Texture, new RL.Rectangle(0, 0, w, -h), new RL.Rectangle(0, 0, outW, outH), Vector2.Zero, 0, RL.Color.White);
        else
            for (int i = 0; i < boxes.SmoothBoxes; i++)
            {
                // the source's rows run from the bottom: a box's top row is h - y0 up from there
                var b = boxes.SmoothBox(i);
                RL.Raylib.DrawTexturePro(source.Texture, new RL.Rectangle(b.x0, h - b.y1, b.x1 - b.x0, -(b.y1 - b.y0)),
                    new RL.Rectangle(b.x0, b.y0, b.x1 - b.x0, b.y1 - b.y0), Vector2.Zero, 0, RL.Color.White);
            }
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableColorBlend();
    }

    private RL.RenderTexture2D screenTarget;

    /// <summary>(Re)makes <paramref name="t"/> at <paramref name="w"/> x <paramref name="h"/> when its size differs.</summary>
    private static void EnsureSmoothTarget(ref RL.RenderTexture2D t, int w, int h)
    {
        if (t.Id != 0 && t.Texture.Width == w && t.Texture.Height == h) return;
        if (t.Id != 0) RL.Raylib.UnloadRenderTexture(t);
        t = RL.Raylib.LoadRenderTexture(w, h);
        RL.Raylib.SetTextureFilter(t.Texture, RL.TextureFilter.Bilinear);
        // held at its edges rather than repeated: reads near the border stay on their own side, and the software
        // renderer reads a clamped picture of any size faster than a repeating one
        RL.Raylib.SetTextureWrap(t.Texture, RL.TextureWrap.Clamp);
    }

    private static void FreeSmoothTarget(ref RL.RenderTexture2D t)
    {
        if (t.Id != 0) RL.Raylib.UnloadRenderTexture(t);
        t = default;
    }

    /// <summary>Draws the world as <paramref name="cam"/> sees it, to the screen or into its target texture.</summary>
    internal void RenderCamera(RenderWorld world, Camera cam, RL.RenderTexture2D? into)
    {
        if (released) return;
        EnsureReady();
        var target = cam.targetTexture;
        if (target is not null) { EnsureTarget(target); into = target.target; }

        var sun = world.Sun;
        // pictures in textures (icons, previews) make do with blob shadows: one shadow map a frame is enough
        bool mapShadows = world.qualityLevel >= QualitySettings.Normal && sun is not null && sun.shadows && target is null;

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Collect(world, cam.cullingMask, new Frustum(view * proj));
        Matrix4x4 lightVP = Matrix4x4.Identity;
        var passDone = target is null ? PassDone : null;
        // a still view's second box this frame reuses the shadow map and the sky already made for its first
        bool again = target is null && still.Repeating;
        if (mapShadows) lightVP = again ? keptLightVP : keptLightVP = ShadowPass(world, cam, sun!, world.qualityLevel >= QualitySettings.High ? 2048 : 1024);
        passDone?.Invoke("shadow map");

        if (!again) PrepareSky(cam, sun, into, view * proj);
        passDone?.Invoke("sky");

        RL.Rlgl.DrawRenderBatchActive();
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        if (into is not null) RL.Raylib.BeginTextureMode(into.Value);
        if (target is null && into is not null) still.ClipOn(into.Value.Texture.Height);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            RL.Raylib.ClearBackground(ToRl(cam.backgroundColor));
        }
        else if (cam.clearFlags == CameraClearFlags.Depth) RL.Rlgl.ClearScreenBuffers(); // (colour too: Raylib clears both)

        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0); // meshes wind clockwise on screen: what OpenGL calls the front is our back

        SetFrameUniforms(world, cam, sun, mapShadows, lightVP);
        pixelsPerUnit = PixelsPerUnit(cam, into?.Texture.Height ?? RL.Raylib.GetScreenHeight());
        LastDrawnRenderers = 0;
        LastDrawnTriangles = 0;
        LastDrawCalls = 0;
        SortOpaque(cam.transform.position);
        // solid things cover what is behind them: blending them in would only cost the software renderer a read of every pixel
        RL.Rlgl.DisableColorBlend();
        BeginMeshDraws(view * proj, mapShadows);
        foreach (var r in opaque) DrawRenderer(r);
        EndMeshDraws();
        passDone?.Invoke("solid");
        DrawSky();
        RL.Rlgl.EnableColorBlend();
        passDone?.Invoke("sky layer");

        var camPos = cam.transform.position;
        var vi = new ViewInfo(camPos, cam.transform.forward, cam.transform.right, cam.transform.up);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        // blobs stand in for shadows below the shadow map's quality; with the map they are only the soft contact darkening under bodies
        if (sun is not null && sun.shadows) DrawBlobShadows(world, sun, mapShadows);
        passDone?.Invoke("blobs");

        SortTransparent(camPos);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        BeginMeshDraws(view * proj, mapShadows);
        foreach (var r in transparent) DrawRenderer(r);
        EndMeshDraws();
        passDone?.Invoke("see-through");
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        if (hasWater) DrawFoam(world, camPos);
        passDone?.Invoke("foam");

        batch.Begin(softDisc, world, camPos);
        foreach (var e in world.effects)
            if (e.isActiveAndEnabled && (cam.cullingMask & (1 << e.gameObject.layer)) != 0) e.Draw(batch, vi);
        batch.End();
        passDone?.Invoke("effects");

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        if (target is null && into is not null) still.ClipOff();
        if (into is not null) RL.Raylib.EndTextureMode();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>
    /// Draws only <paramref name="parts"/> (which need not be in the scene) into the camera's target
    /// texture, lit by <paramref name="light"/> and the ambient light, without fog, shadows or effects.
    /// </summary>
    internal void RenderParts(RenderWorld world, Camera cam, Light light, List<MeshRenderer> parts)
    {
        var target = cam.targetTexture;
        if (released || target is null) return;
        EnsureReady();
        EnsureTarget(target);
        opaque.Clear(); transparent.Clear();
        collectStamp++; // a picture of a model draws each of its parts on its own
        foreach (var r in parts)
        {
            r.UpdateDrawMatrix();
            if (r.material!.isTransparent) transparent.Add(r); else opaque.Add(r);
        }
        RL.Rlgl.DrawRenderBatchActive();
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        RL.Raylib.BeginTextureMode(target.target);
        RL.Raylib.ClearBackground(ToRl(cam.backgroundColor));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projectionMatrix));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0);
        bool fog = world.fog;
        world.fog = false;
        hasWater = false;
        SetFrameUniforms(world, cam, light, false, Matrix4x4.Identity);
        pixelsPerUnit = 0f; // a picture of a model shows it close up
        world.fog = fog;
        var camPos = cam.transform.position;
        SortOpaque(camPos);
        BeginMeshDraws(cam.worldToCameraMatrix * cam.projectionMatrix, false);
        foreach (var r in opaque) DrawRenderer(r);
        SortTransparent(camPos);
        foreach (var r in transparent) DrawRenderer(r);
        EndMeshDraws();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.DisableDepthTest();
        RL.Raylib.EndTextureMode();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        opaque.Clear(); transparent.Clear();
    }

    private void EnsureTarget(RenderTexture t)
    {
        t.drawn++; // called as each drawing into it starts
        if (t.created) return;
        t.target = RL.Raylib.LoadRenderTexture(t.width, t.height);
        RL.Raylib.SetTextureFilter(t.target.Texture, RL.TextureFilter.Bilinear);
        t.created = true;
        t.owner = this;
        targets.Add(t);
    }

    internal void Free(RenderTexture t)
    {
        if (!t.created) return;
        if (!released) RL.Raylib.UnloadRenderTexture(t.target);
        t.created = false;
        t.target = default;
        targets.Remove(t);
    }

    // ---------------------------------------------------------------- set-up

    private void EnsureReady()
    {
        if (ready) return;
        ready = true;
        depth = RL.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthBatch = RL.Raylib.LoadShaderFromMemory(Shaders.DepthBatchVertex, Shaders.DepthFragment);
        locDepthBatchParts = RL.Raylib.GetShaderLocation(depthBatch, "part");
        fxaa = RL.Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        locResolution = RL.Raylib.GetShaderLocation(fxaa, "resolution");

        sky = RL.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        locSkyScreen = RL.Raylib.GetShaderLocation(sky, "screenSize");
        locSkyInvVP = RL.Raylib.GetShaderLocation(sky, "invViewProj");
        locSkyViewPos = RL.Raylib.GetShaderLocation(sky, "viewPos");
        locSkyHorizon = RL.Raylib.GetShaderLocation(sky, "horizon");
        locSkyZenith = RL.Raylib.GetShaderLocation(sky, "zenith");
        locSkySunDir = RL.Raylib.GetShaderLocation(sky, "sunDir");
        locSkySunColor = RL.Raylib.GetShaderLocation(sky, "sunColor");
        locSkyCloud = RL.Raylib.GetShaderLocation(sky, "cloudCover");
        locSkyTime = RL.Raylib.GetShaderLocation(sky, "time");
        locSkyFlip = RL.Raylib.GetShaderLocation(sky, "flipY");
        locSkyNoise = RL.Raylib.GetShaderLocation(sky, "noiseMap");
        skyLayer = RL.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyLayerFragment);
        locSkyLayerScreen = RL.Raylib.GetShaderLocation(skyLayer, "screenSize");
        locSkyLayerMap = RL.Raylib.GetShaderLocation(skyLayer, "skyMap");


        softDisc = Upload(Texture.SoftDisc(64));
        blobTexture = Upload(Texture.SoftDisc(64, 0.35f));
        noiseTexture = Upload(SurfacePatterns.MakeNoise());
        // records ready for the objects a scene makes while it runs, so sending them to the card allocates
        // nothing; records of objects gone come back here
        for (int i = 0; i < SpareMeshRecords; i++) meshPool.Push(new GpuMesh());
        for (int i = 0; i < SpareTextureRecords; i++) texturePool.Push(new GpuTexture());
    }

    // each kind's pattern is made the first time something of that kind is drawn
    private RL.Texture2D Pattern(SurfaceKind kind)
    {
        ref var t = ref patternTextures[(int)kind];
        if (t.Id == 0) t = Upload(SurfacePatterns.Make(kind));
        return t;
    }

    private void EnsureShadowTarget(int size)
    {
        if (shadowSize == size) return;
        if (shadowSize > 0) FreeShadowTarget();
        shadowSize = size;
        var t = new RL.RenderTexture2D { Id = RL.Rlgl.LoadFramebuffer() };
        t.Texture = new RL.Texture2D
        {
            Id = RL.Rlgl.LoadTexture(null, size, size, RL.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
        t.Depth = new RL.Texture2D { Id = RL.Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (RL.PixelFormat)19 };
        // one filtered read of the map weighs the four texels round a point, where four plain reads were needed
        filteredShadows = Gl.CompareDepth(t.Depth.Id);
        RL.Rlgl.EnableFramebuffer(t.Id);
        RL.Rlgl.FramebufferAttach(t.Id, t.Texture.Id, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        RL.Rlgl.FramebufferAttach(t.Id, t.Depth.Id, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(t.Id)) Log.Warn("shadow map framebuffer is incomplete; shadows may be missing");
        RL.Rlgl.DisableFramebuffer();
        shadowTarget = t;
    }

    private void FreeShadowTarget()
    {
        if (shadowSize == 0) return;
        RL.Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        RL.Rlgl.UnloadTexture(shadowTarget.Texture.Id);
        RL.Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowSize = 0;
    }

    /// <summary>Frees everything on the graphics card; call while the window still exists.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        if (!ready) return;
        FreeShadowTarget();
        foreach (var m in gpuMeshes) m.Free();
        gpuMeshes.Clear();
        foreach (var m in gpuBatches) m.Free();
        gpuBatches.Clear();
        foreach (var t in gpuTextures) t.Free();
        gpuTextures.Clear();
        foreach (var t in targets) { RL.Raylib.UnloadRenderTexture(t.target); t.created = false; t.target = default; }
        targets.Clear();
        RL.Raylib.UnloadTexture(softDisc);
        RL.Raylib.UnloadTexture(blobTexture);
        RL.Raylib.UnloadTexture(noiseTexture);
        for (int i = 0; i < patternTextures.Length; i++)
            if (patternTextures[i].Id != 0) { RL.Raylib.UnloadTexture(patternTextures[i]); patternTextures[i] = default; }
        RL.Raylib.UnloadShader(sky);
        RL.Raylib.UnloadShader(skyLayer);
        FreeSmoothTarget(ref skyTarget);
        batch.Release();
        FreeSmoothTarget(ref screenTarget);
        still.Release();
        RL.Raylib.UnloadShader(fxaa);
        foreach (var p in builtPrograms) p.Unload();
        builtPrograms.Clear();
        Array.Clear(litPrograms);
        RL.Raylib.UnloadShader(depth);
        RL.Raylib.UnloadShader(depthBatch);
    }

    public void Dispose()
    {
        // after the window has closed the graphics context is gone and there is nothing left to free
        if (!released && RL.Raylib.IsWindowReady()) Release();
        released = true;
    }

    // ---------------------------------------------------------------- passes

    private void Collect(RenderWorld world, int mask, Frustum frustum)
    {
        opaque.Clear(); transparent.Clear(); blobCasters.Clear(); blobReceivers.Clear(); casters.Clear(); batchedView.Clear();
        collectStamp++;
        hasWater = false;
        waterArea = 0f;
        foreach (var r in world.renderers)
        {
            if (!r.IsDrawable || (mask & (1 << r.gameObject.layer)) == 0) continue;
            r.UpdateDrawMatrix();
            if (r.material!.surface == SurfaceKind.Water && (!hasWater || r.drawBounds.size.X * r.drawBounds.size.Z > waterArea))
            {
                // the widest water (the sea round the land, not a pond on it) sets the surface things sink into
                hasWater = true;
                waterLevel = r.drawBounds.max.Y;
                waterArea = r.drawBounds.size.X * r.drawBounds.size.Z;
                var wc = r.material.color;
                waterDeep = new Vector3(wc.r, wc.g, wc.b) * 0.45f;
            }
            // still part of the scene even when out of sight: keep its copy on the card
            if (r.mesh!.gpu is GpuMesh gm && gm.owner == r.mesh) gm.lastUsed = renderFrame;
            if (r.mesh.lowDetail?.gpu is GpuMesh lm && lm.owner == r.mesh.lowDetail) lm.lastUsed = renderFrame;
            if (r.material!.texture?.gpu is GpuTexture gt && gt.owner == r.material.texture) gt.lastUsed = renderFrame;
            var b = r.drawBounds;
            // the parts of a figure go to their batch, which is drawn in the place of the first of them
            var batch = r.batch is not null ? BatchFor(r.batch) : null;
            // things out of sight still throw shadows into it
            if (r.shadows && !r.material!.isTransparent)
            {
                if (batch is null || !MeshBatch.Shares(r, true)) casters.Add(r);
                else if (JoinBatch(batch, r, batch.shadow, ref batch.shadowCount, ref batch.shadowStamp, ref batch.shadowLead)) casters.Add(r);
            }
            if (!frustum.Sees(b)) continue;
            if (r.opacity < HiddenOpacity) { }
            else if (r.material!.isTransparent) transparent.Add(r);
            else if (batch is null || !MeshBatch.Shares(r, false)) opaque.Add(r);
            else
            {
                batchedView.Add(r);
                if (JoinBatch(batch, r, batch.view, ref batch.viewCount, ref batch.viewStamp, ref batch.viewLead)) opaque.Add(r);
            }
            // bodies get blobs; big flat things (floors, walls) take them
            if (r.shadows && MathF.Max(b.size.X, b.size.Z) < 6f) blobCasters.Add(r);
            // only the ground takes them (floors, decks, platforms), not the parts of bodies, crates or pick-ups
            if (r.blobReceiver && r.receiveShadows && MathF.Max(b.size.X, b.size.Z) >= BlobGroundWidth) blobReceivers.Add(r);
        }
    }

    private Matrix4x4 ShadowPass(RenderWorld world, Camera cam, Light sun, int size)
    {
        EnsureShadowTarget(size);
        var dir = Mathx.Normalized(sun.direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;

        // fit the light's box round what the camera sees up to the shadow distance (a ball round that
        // slice of the view keeps its size as the camera turns), or round the whole scene when that is smaller
        var scene = world.SceneBounds();
        var ball = ViewSliceBall(cam, MathF.Min(cam.farClipPlane, ShadowDistance));
        var lo = Vector3.Max(scene.min, ball.center - new Vector3(ball.radius));
        var hi = Vector3.Min(scene.max, ball.center + new Vector3(ball.radius));
        if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z) { lo = scene.min; hi = scene.max; }
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightRot = Mathx.LookRotation(dir, up);
        var lightView = Camera.ViewMatrix(Vector3.Zero, lightRot);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, lightView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // depth: everything in the scene that can throw a shadow into the box
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? scene.min.X : scene.max.X, (i & 2) == 0 ? scene.min.Y : scene.max.Y, (i & 4) == 0 ? scene.min.Z : scene.max.Z);
            var p = Vector3.Transform(corner, lightView);
            min.Z = MathF.Min(min.Z, p.Z);
            max.Z = MathF.Max(max.Z, p.Z);
        }
        // whole texels, so the shadows do not shimmer as the camera moves
        float texel = MathF.Max(max.X - min.X, max.Y - min.Y) / shadowSize;
        shadowTexelWorld = texel;
        if (texel > 0)
        {
            min.X = MathF.Floor(min.X / texel) * texel; min.Y = MathF.Floor(min.Y / texel) * texel;
            max.X = MathF.Ceiling(max.X / texel) * texel; max.Y = MathF.Ceiling(max.Y / texel) * texel;
        }
        var lightProj = Camera.OrthographicBox(min.X, max.X, min.Y, max.Y, min.Z - 2f, max.Z + 2f);

        RL.Raylib.BeginTextureMode(shadowTarget);
        RL.Raylib.ClearBackground(RL.Color.White);
        // only depth counts in the shadow map: writing no colour saves half the work of filling it
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0);
        // only what lies in the light's box can land in the map (the box reaches back to the far side of the scene)
        var lightBox = new Frustum(lightView * lightProj);
        LastShadowCasters = 0;
        var eye = cam.transform.position;
        float shadowPixelsPerUnit = PixelsPerUnit(cam, Math.Max(1, RL.Raylib.GetScreenHeight()));
        LastShadowTriangles = 0;
        var lightVP = lightView * lightProj;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableShader(depth.Id);
        int locMvp = depth.Locs[(int)RL.ShaderLocationIndex.MatrixMvp];
        LastShadowDrawCalls = 0;
        foreach (var r in casters)
        {
            if (LeadsBatch(r, shadowOfBatch: true))
            {
                DrawBatchShadow(r.batch!, lightBox, lightVP, eye, shadowPixelsPerUnit);
                RL.Rlgl.EnableShader(depth.Id);
                continue;
            }
            if (!lightBox.Sees(r.drawBounds)) continue;
            LastShadowCasters++;
            LastShadowDrawCalls++;
            var gm = Gpu(DetailFor(r, eye, shadowPixelsPerUnit, LowDetailShadowPixels));
            LastShadowTriangles += gm.mesh.TriangleCount;
            RL.Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(r.drawMatrix * lightVP));
            DrawElements(gm.mesh);
        }
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        RL.Rlgl.ColorMask(true, true, true, true);
        RL.Raylib.EndTextureMode();
        return lightVP;
    }

    /// <summary>
    /// The sky is worked out at a quarter of the width and height of the view, before the solid things (it is all
    /// soft gradients, glow and clouds, which an enlarged picture shows just as well), then laid in after them, only
    /// where none of them is: the software renderer pays for its sun and clouds on a sixteenth of the pixels.
    /// </summary>
    internal const int SkyDivisor = 4;

    private RL.RenderTexture2D skyTarget;
    private bool skyDrawn;
    private Vector2 skyViewSize;

    /// <summary>Draws the sky of this view into the small picture, when the view has one.</summary>
    private void PrepareSky(Camera cam, Light? sun, RL.RenderTexture2D? into, Matrix4x4 viewProj)
    {
        skyDrawn = false;
        if (cam.clearFlags != CameraClearFlags.SolidColor) return;
        if (cam.skyGradient <= 0 || cam.orthographic || cam.backgroundColor.a < 0.999f) return;
        if (!Matrix4x4.Invert(viewProj, out var inv)) return;
        int w = into?.Texture.Width ?? RL.Raylib.GetScreenWidth();
        int h = into?.Texture.Height ?? RL.Raylib.GetScreenHeight();
        int sw = Math.Max(1, (w + SkyDivisor - 1) / SkyDivisor), sh = Math.Max(1, (h + SkyDivisor - 1) / SkyDivisor);
        EnsureSmoothTarget(ref skyTarget, sw, sh);
        var bg = cam.backgroundColor;
        float k = Mathx.Clamp01(cam.skyGradient);
        var top = new Color(bg.r * (1f - 0.5f * k), bg.g * (1f - 0.32f * k), MathF.Min(1f, bg.b * (1f - 0.05f * k) + 0.04f * k));
        var sunDir = sun is null ? -Vector3.UnitY : Mathx.Normalized(sun.direction);
        var sunCol = sun is null ? Vector3.Zero : new Vector3(sun.color.r, sun.color.g, sun.color.b) * MathF.Min(1.2f, sun.intensity);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(skyTarget);
        RL.Rlgl.DisableDepthTest();
        RL.Raylib.BeginShaderMode(sky);
        RL.Raylib.SetShaderValue(sky, locSkyScreen, new Vector2(sw, sh), RL.ShaderUniformDataType.Vec2);
        RL.Raylib.SetShaderValueMatrix(sky, locSkyInvVP, Matrix4x4.Transpose(inv));
        RL.Raylib.SetShaderValue(sky, locSkyViewPos, cam.transform.position, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(sky, locSkyHorizon, new Vector3(bg.r, bg.g, bg.b), RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(sky, locSkyZenith, new Vector3(top.r, top.g, top.b), RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(sky, locSkySunDir, sunDir, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(sky, locSkySunColor, sunCol, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(sky, locSkyCloud, Mathx.Clamp01(cam.cloudCover), RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(sky, locSkyTime, frameTime, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(sky, locSkyFlip, 0, RL.ShaderUniformDataType.Int);
        RL.Raylib.SetShaderValueTexture(sky, locSkyNoise, noiseTexture);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.DrawRectangle(0, 0, sw, sh, RL.Color.White);
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndTextureMode();
        skyDrawn = true;
        skyViewSize = new Vector2(w, h);
    }

    /// <summary>Lays the small picture of the sky over the view, behind everything already drawn.</summary>
    private void DrawSky()
    {
        if (!skyDrawn) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginShaderMode(skyLayer);
        RL.Raylib.SetShaderValue(skyLayer, locSkyLayerScreen, skyViewSize, RL.ShaderUniformDataType.Vec2);
        RL.Raylib.SetShaderValueTexture(skyLayer, locSkyLayerMap, skyTarget.Texture);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.DrawRectangle(0, 0, (int)skyViewSize.X, (int)skyViewSize.Y, RL.Color.White);
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>How far from the camera the shadow map reaches (further away there are no sharp shadows).</summary>
    public float ShadowDistance = 45f;

    /// <summary>A ball round the part of the camera's view from the near plane to <paramref name="far"/>.</summary>
    internal static (Vector3 center, float radius) ViewSliceBall(Camera cam, float far)
    {
        var t = cam.transform;
        Vector3 pos = t.position, fwd = t.forward, right = t.right, up = t.up;
        float near = cam.nearClipPlane;
        float ty = cam.orthographic ? 0 : MathF.Tan(cam.fieldOfView * MathF.PI / 360f), tx = ty * cam.aspect;
        float oy = cam.orthographic ? cam.orthographicSize : 0, ox = oy * cam.aspect;
        var c = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float d = (i & 4) == 0 ? near : far;
            float sx = (i & 1) == 0 ? -1 : 1, sy = (i & 2) == 0 ? -1 : 1;
            corners[i] = pos + fwd * d + right * (sx * (tx * d + ox)) + up * (sy * (ty * d + oy));
            c += corners[i];
        }
        c /= 8f;
        float r = 0;
        for (int i = 0; i < 8; i++) r = MathF.Max(r, Vector3.Distance(c, corners[i]));
        // a whole number of units, so the box does not breathe with rounding
        return (c, MathF.Ceiling(r));
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam, Light? sun, bool mapShadows, Matrix4x4 lightVP)
    {
        ref var f = ref frameValues;
        f.stamp++;
        f.sunDir = sun is null ? -Vector3.UnitY : Mathx.Normalized(sun.direction);
        f.sunColor = sun is null ? Vector3.Zero : new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
        var amb = world.ambientLight;
        f.ambient = new Vector3(amb.r, amb.g, amb.b);
        f.viewPos = cam.transform.position;
        var fc = world.fogColor;
        f.fogColor = new Vector4(fc.r, fc.g, fc.b, world.fog ? 1f : 0f);
        f.fogRange = new Vector2(world.fogStartDistance, world.fogEndDistance);
        shadowMode = !mapShadows ? 0 : (shadowSize >= 2048 ? 2 : 1) + (filteredShadows ? 2 : 0);
        f.time = frameTime;
        var bg = cam.backgroundColor;
        f.skyColor = new Vector3(bg.r, bg.g, bg.b);
        f.water = new Vector4(waterLevel, hasWater ? 1f : 0f, 0.35f, 0f);
        f.waterDeep = waterDeep;
        f.shadowTexel = shadowSize > 0 ? 1f / shadowSize : 0f;
        f.normalOffset = shadowTexelWorld * 3.5f;
        f.shadowStrength = sun?.shadowStrength ?? 0f;
        f.lightVP = lightVP;
        frameFog = world.fog;
    }

    private bool frameFog;

    private LitProgram Program(LitProgram.Key key)
    {
        key = key.Normalized();
        ref var p = ref litPrograms[key.Index];
        if (p is null)
        {
            p = new LitProgram(key);
            builtPrograms.Add(p);
            if (!key.Dither && !key.Batched) twins.Enqueue(key with { Dither = true });
        }
        return p;
    }

    // something that fades in front of the camera needs the screen-door twin of its program: each twin is made a
    // frame after the program it belongs to, while a scene is starting, not as a hitch the first time a fighter
    // walks between the camera and the player
    private readonly Queue<LitProgram.Key> twins = new(64);

    /// <summary>Whether the variant for <paramref name="key"/> has been made (tests).</summary>
    internal bool HasProgram(LitProgram.Key key) => litPrograms[key.Normalized().Index] is not null;

    // what the mesh draws of a view have bound, so a draw sends only what differs from the one before
    private uint boundProgram, boundAlbedo, boundPattern;
    private Matrix4x4 drawViewProj;

    /// <summary>Readies a run of mesh draws seen through <paramref name="viewProj"/>: the shadow map and the noise go to their units once.</summary>
    private void BeginMeshDraws(Matrix4x4 viewProj, bool mapShadows)
    {
        RL.Rlgl.DrawRenderBatchActive();
        drawViewProj = viewProj;
        boundProgram = 0;
        boundAlbedo = boundPattern = uint.MaxValue;
        RL.Rlgl.ActiveTextureSlot(LitProgram.ShadowUnit);
        RL.Rlgl.EnableTexture(mapShadows ? shadowTarget.Depth.Id : 0);
        RL.Rlgl.ActiveTextureSlot(LitProgram.NoiseUnit);
        RL.Rlgl.EnableTexture(noiseTexture.Id);
    }

    /// <summary>Leaves the state as the window library expects it for its own drawing.</summary>
    private static void EndMeshDraws()
    {
        RL.Rlgl.DisableVertexArray();
        BindUnit(LitProgram.ShadowUnit, 0);
        BindUnit(LitProgram.PatternUnit, 0);
        BindUnit(LitProgram.NoiseUnit, 0);
        BindUnit(LitProgram.AlbedoUnit, 0);
        RL.Rlgl.DisableShader();
    }

    // how many pixels one unit covers at one unit from the eye, in the view being drawn (0: always full detail)
    private float pixelsPerUnit;

    /// <summary>Below this opacity a renderer is not drawn at all (its shadow still is).</summary>
    internal const float HiddenOpacity = 0.02f;

    /// <summary>Below this many pixels across on screen a mesh is drawn in its low detail, and into the shadow map below this many.</summary>
    internal const float LowDetailPixels = 48f, LowDetailShadowPixels = 160f;

    /// <summary>The mesh to draw for <paramref name="r"/>: its low detail where it looks no smaller than <paramref name="pixels"/> across.</summary>
    internal static Mesh DetailFor(MeshRenderer r, Vector3 eye, float pixelsPerUnit, float pixels)
    {
        var mesh = r.mesh!;
        var low = mesh.lowDetail;
        if (low is null || pixelsPerUnit <= 0) return mesh;
        var b = r.drawBounds;
        float across = 2f * b.extents.Length() * pixelsPerUnit / MathF.Max(Vector3.Distance(eye, b.center), 0.01f);
        return across < pixels ? low : mesh;
    }

    private static float PixelsPerUnit(Camera cam, float screenHeight)
        => cam.orthographic ? 0f : screenHeight / (2f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));

    private void DrawRenderer(MeshRenderer r)
    {
        if (LeadsBatch(r, shadowOfBatch: false)) { DrawBatch(r.batch!); return; }
        var m = r.material!;
        var gm = Gpu(DetailFor(r, frameValues.viewPos, pixelsPerUnit, LowDetailPixels));
        var program = Program(new LitProgram.Key(m.surface, r.receiveShadows ? shadowMode : 0, m.rimLight > 0f, m.texture is not null,
            m.unlit, frameFog, hasWater, r.opacity < 1f));
        uint id = program.shader.Id;
        if (id != boundProgram) { RL.Rlgl.EnableShader(id); boundProgram = id; }
        program.Use(frameValues, m);
        var c = ToRl(m.color);
        program.SetColor(new Vector4(c.R, c.G, c.B, c.A) / 255f);
        program.SetOpacity(r.opacity);
        uint albedo = m.texture is null ? RL.Rlgl.GetTextureIdDefault() : GpuTex(m.texture).Id;
        if (albedo != boundAlbedo) { BindUnit(LitProgram.AlbedoUnit, albedo); boundAlbedo = albedo; }
        if (program.key.Pattern)
        {
            uint pattern = Pattern(m.surface).Id;
            if (pattern != boundPattern) { BindUnit(LitProgram.PatternUnit, pattern); boundPattern = pattern; }
        }
        var model = r.drawMatrix;
        if (program.locModel >= 0) RL.Rlgl.SetUniformMatrix(program.locModel, Matrix4x4.Transpose(model));
        // normals turn with the inverse of the model's transpose; its inverse, handed over as it stands, is just that
        if (program.locNormal >= 0) RL.Rlgl.SetUniformMatrix(program.locNormal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        RL.Rlgl.SetUniformMatrix(program.locMvp, Matrix4x4.Transpose(model * drawViewProj));
        DrawElements(gm.mesh);
        LastDrawnRenderers++;
        LastDrawCalls++;
        LastDrawnTriangles += gm.mesh.TriangleCount;
    }

    private static void BindUnit(int unit, uint texture)
    {
        RL.Rlgl.ActiveTextureSlot(unit);
        RL.Rlgl.EnableTexture(texture);
    }

    private static void DrawElements(in RL.Mesh mesh)
    {
        RL.Rlgl.EnableVertexArray(mesh.VaoId);
        RL.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    // bodies made of several parts under one root (a character and its limbs) cast one blob between them
    private struct RootBlob
    {
        public Transform root;
        public Bounds bounds;
    }

    private readonly Dictionary<Transform, int> rootIndex = new(ReferenceEqualityComparer.Instance);
    private RootBlob[] rootBlobs = new RootBlob[64];
    private int rootBlobCount;

    private float blobFadeHeight = 6f;

    /// <summary>Narrowest thing a blob shadow lies on, in world units: anything smaller is not ground.</summary>
    internal const float BlobGroundWidth = 2f;

    /// <summary>Objects whose parts together are narrower than this get one blob for all of them.</summary>
    internal const float BlobGroupWidth = 4f;

    private void DrawBlobShadows(RenderWorld world, Light sun, bool contactOnly)
    {
        batch.Begin(blobTexture);
        float strength = sun.shadowStrength / 0.65f;
        // under a real shadow a smaller, fainter blob is left: the darkening where a body meets the floor
        float size = contactOnly ? 0.7f : 1f;
        if (contactOnly) strength *= 0.55f;
        blobFadeHeight = contactOnly ? 1.6f : 6f;
        rootIndex.Clear();
        rootBlobCount = 0;
        foreach (var caster in blobCasters)
        {
            if (caster.blobGroup is not null) continue; // its group casts one blob for all its parts
            var root = caster.transform.root;
            var b = caster.drawBounds;
            if (rootIndex.TryGetValue(root, out int i)) rootBlobs[i].bounds.Encapsulate(b);
            else
            {
                if (rootBlobCount == rootBlobs.Length) Array.Resize(ref rootBlobs, rootBlobs.Length * 2);
                rootIndex[root] = rootBlobCount;
                rootBlobs[rootBlobCount++] = new RootBlob { root = root, bounds = b };
            }
        }
        for (int i = 0; i < rootBlobCount; i++)
        {
            var b = rootBlobs[i].bounds;
            float half = MathF.Max(b.extents.X, b.extents.Z);
            if (half * 2f > BlobGroupWidth) continue;
            Blob(new Vector3(b.center.X, b.min.Y + 0.05f, b.center.Z), half, half * 1.15f * size, null, null, rootBlobs[i].root, strength);
        }
        // parts of something wide (a whole level under one root) each cast their own
        foreach (var caster in blobCasters)
        {
            if (contactOnly) break; // the shadow map has these
            if (caster.blobGroup is not null) continue;
            var rb = rootBlobs[rootIndex[caster.transform.root]].bounds;
            if (MathF.Max(rb.extents.X, rb.extents.Z) * 2f <= BlobGroupWidth) continue;
            var b = caster.drawBounds;
            float half = MathF.Max(b.extents.X, b.extents.Z);
            Blob(new Vector3(b.center.X, b.min.Y + 0.05f, b.center.Z), half, half * 1.25f, caster, null, null, strength);
        }
        foreach (var g in world.blobs)
        {
            var p = g.transform.position + g.offset;
            Blob(p, g.radius, g.radius * size, null, g, null, strength * g.strength);
        }
        batch.End();
    }

    /// <summary>Widest band of foam round something standing in the water, in world units.</summary>
    internal const float FoamWidth = 0.7f;

    // a soft band of foam on the water round everything solid that stands in it, breathing with the waves
    private void DrawFoam(RenderWorld world, Vector3 eye)
    {
        batch.Begin(softDisc, world, eye);
        float y = waterLevel + 0.02f;
        for (int i = 0; i < opaque.Count + batchedView.Count; i++)
        {
            var r = i < opaque.Count ? opaque[i] : batchedView[i - opaque.Count];
            if (i < opaque.Count && LeadsBatch(r, shadowOfBatch: false)) continue; // its turn comes with its batch's parts
            var b = r.drawBounds;
            if (b.min.Y > waterLevel || b.max.Y < waterLevel) continue;
            if (r.material!.surface == SurfaceKind.Water) continue;
            // the footprint: the mesh's box turned with the object, flattened onto the water
            var m = r.drawMatrix;
            var mb = r.mesh!.bounds;
            var c = Vector3.Transform(mb.center, m);
            var ax = new Vector3(m.M11, 0f, m.M13) * mb.extents.X;
            var az = new Vector3(m.M31, 0f, m.M33) * mb.extents.Z;
            if (ax.LengthSquared() < 1e-6f || az.LengthSquared() < 1e-6f) continue;
            float pulse = 0.75f + 0.25f * MathF.Sin(frameTime * 1.7f + c.X * 0.9f + c.Z * 0.7f);
            float w = FoamWidth * pulse;
            var center = new Vector3(c.X, y, c.Z);
            FoamEdge(center, ax, az, w);
            FoamEdge(center, -ax, -az, w);
            FoamEdge(center, az, -ax, w);
            FoamEdge(center, -az, ax, w);
        }
        batch.End();
    }

    // one side of a footprint: from the side itself (white) out over the water (gone), its ends reaching round the corners
    private void FoamEdge(Vector3 center, Vector3 toSide, Vector3 along, float width)
    {
        var outward = Mathx.Normalized(toSide) * width;
        var reach = Mathx.Normalized(along) * width;
        var a = center + toSide - along - reach;
        var b = center + toSide + along + reach;
        batch.Quad(a, b, b + outward, a + outward, new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0f), EffectBlend.Alpha);
    }

    // a soft dark disc on the highest surface below the foot, fading with height
    private void Blob(Vector3 foot, float half, float radius, MeshRenderer? self, BlobShadow? group, Transform? root, float strength)
    {
        if (!PlaceBlob(foot, half, radius, self, group, root, blobReceivers, out var c, out float r, out float fade, blobFadeHeight)) return;
        var col = new Color(0, 0, 0, Mathx.Clamp01(0.75f * fade * strength));
        batch.Quad(c + new Vector3(-r, 0, -r), c + new Vector3(r, 0, -r), c + new Vector3(r, 0, r), c + new Vector3(-r, 0, r), col, EffectBlend.Alpha, true);
    }

    /// <summary>
    /// Where a blob shadow lies: on top of the highest receiver below <paramref name="foot"/> that is wider
    /// than the caster, growing and fading as the caster rises (gone 6 units up).
    /// </summary>
    internal static bool PlaceBlob(Vector3 foot, float half, float radius, MeshRenderer? self, BlobShadow? group, Transform? root,
        List<MeshRenderer> receivers, out Vector3 center, out float size, out float fade, float fadeHeight = 6f)
    {
        center = default; size = 0; fade = 0;
        float best = float.NegativeInfinity;
        foreach (var recv in receivers)
        {
            if (ReferenceEquals(recv, self) || (group is not null && ReferenceEquals(recv.blobGroup, group))) continue;
            if (root is not null && ReferenceEquals(recv.transform.root, root)) continue; // not on its own parts
            var rb = recv.drawBounds;
            if (foot.X < rb.min.X || foot.X > rb.max.X || foot.Z < rb.min.Z || foot.Z > rb.max.Z) continue;
            float top = rb.max.Y;
            if (top <= foot.Y + 0.05f && top > best && MathF.Max(rb.extents.X, rb.extents.Z) > half) best = top;
        }
        if (float.IsNegativeInfinity(best)) return false;
        float height = MathF.Max(0, foot.Y - best);
        fade = 1f - Mathx.Clamp01(height / fadeHeight);
        if (fade <= 0) return false;
        size = radius * (1f + height * 0.08f);
        center = new Vector3(foot.X, best + 0.02f, foot.Z);
        return true;
    }

    // see-through things far to near, so each blends over what lies behind it
    private void SortTransparent(Vector3 camPos) => SortByDistance(transparent, camPos, farFirst: true);

    // solid things near to far with the big ones (floors, walls) last: what is hidden is then
    // mostly skipped by the depth test instead of being lit and then covered
    private void SortOpaque(Vector3 camPos) => SortByDistance(opaque, camPos, farFirst: false);

    private void SortByDistance(List<MeshRenderer> list, Vector3 camPos, bool farFirst)
    {
        int n = list.Count;
        if (n < 2) return;
        if (sortBuffer.Length < n) sortBuffer = new SortEntry[Math.Max(n, sortBuffer.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var b = list[i].drawBounds;
            float d = Vector3.DistanceSquared(camPos, b.center);
            if (!farFirst && MathF.Max(b.extents.X, MathF.Max(b.extents.Y, b.extents.Z)) > 6f) d += 1e8f;
            sortBuffer[i] = new SortEntry(farFirst ? -d : d, i);
        }
        sortBuffer.AsSpan(0, n).Sort(byDistance);
        sortScratch.Clear();
        for (int i = 0; i < n; i++) sortScratch.Add(list[sortBuffer[i].index]);
        list.Clear();
        list.AddRange(sortScratch);
    }

    /// <summary>The six planes of a view, to skip what lies wholly outside it.</summary>
    internal readonly struct Frustum
    {
        private readonly Vector4 l, r, b, t, n, f;

        public Frustum(Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            l = c4 + c1; r = c4 - c1; b = c4 + c2; t = c4 - c2; n = c4 + c3; f = c4 - c3;
        }

        public bool Sees(Bounds box)
        {
            Vector3 lo = box.min, hi = box.max;
            return In(l, lo, hi) && In(r, lo, hi) && In(b, lo, hi) && In(t, lo, hi) && In(n, lo, hi) && In(f, lo, hi);
        }

        private static bool In(Vector4 p, Vector3 lo, Vector3 hi)
        {
            // the corner furthest along the plane's normal
            var c = new Vector3(p.X >= 0 ? hi.X : lo.X, p.Y >= 0 ? hi.Y : lo.Y, p.Z >= 0 ? hi.Z : lo.Z);
            return p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= 0;
        }
    }

    private readonly record struct SortEntry(float distance, int index);

    // ---------------------------------------------------------------- uploads

    private long renderFrame;
    private float frameTime;
    /// <summary>Frames a mesh or texture may go undrawn before its copy on the card is freed (it is sent again if needed).</summary>
    internal const int KeepUnusedFrames = 600;

    // meshes and textures that nothing draws any more (destroyed objects) leave the card
    private void SweepUnused()
    {
        for (int i = gpuMeshes.Count - 1; i >= 0; i--)
            if (renderFrame - gpuMeshes[i].lastUsed > KeepUnusedFrames)
            {
                gpuMeshes[i].Free();
                meshPool.Push(gpuMeshes[i]);
                gpuMeshes[i] = gpuMeshes[^1];
                gpuMeshes.RemoveAt(gpuMeshes.Count - 1);
            }
        for (int i = gpuBatches.Count - 1; i >= 0; i--)
            if (renderFrame - gpuBatches[i].lastUsed > KeepUnusedFrames)
            {
                gpuBatches[i].Free();
                gpuBatches[i] = gpuBatches[^1];
                gpuBatches.RemoveAt(gpuBatches.Count - 1);
            }
        for (int i = gpuTextures.Count - 1; i >= 0; i--)
            if (renderFrame - gpuTextures[i].lastUsed > KeepUnusedFrames)
            {
                gpuTextures[i].Free();
                texturePool.Push(gpuTextures[i]);
                gpuTextures[i] = gpuTextures[^1];
                gpuTextures.RemoveAt(gpuTextures.Count - 1);
            }
    }

    /// <summary>Meshes and textures held on the card now (tests, diagnostics).</summary>
    public int UploadedMeshes => gpuMeshes.Count;

    // records of freed copies, handed to the next mesh or texture sent to the card (objects come and go all the time)
    private readonly Stack<GpuMesh> meshPool = new(SpareMeshRecords * 2);
    private readonly Stack<GpuTexture> texturePool = new(SpareTextureRecords * 2);
    // a busy scene holds a few hundred meshes and makes more as it runs (a record is a few dozen bytes)
    private const int SpareMeshRecords = 1536, SpareTextureRecords = 128;

    private abstract class GpuCopy
    {
        public object? owner;
        public int version;
        public long lastUsed;
        public abstract bool Live { get; }
        public abstract void Free();
    }

    private sealed class GpuMesh : GpuCopy
    {
        public RL.Mesh mesh;
        public override bool Live => mesh.VaoId != 0;
        public override void Free() { if (mesh.VaoId != 0) RL.Raylib.UnloadMesh(mesh); mesh = default; owner = null; }
    }

    private sealed class GpuTexture : GpuCopy
    {
        public RL.Texture2D texture;
        public override bool Live => texture.Id != 0;
        public override void Free() { if (texture.Id != 0) RL.Raylib.UnloadTexture(texture); texture = default; owner = null; }
    }

    private GpuMesh Gpu(Mesh m)
    {
        var g = Record(m, m.gpu as GpuMesh, m.version, meshPool, gpuMeshes);
        if (g.mesh.VaoId == 0) g.mesh = UploadMesh(m);
        m.gpu = g;
        return g;
    }

    // the card's record of a mesh or texture: kept while its source is unchanged; a source that changed (a
    // rope, a trail) is sent again into the same record, and a new one takes a freed record, so redrawing allocates nothing
    private T Record<T>(object source, T? current, int version, Stack<T> pool, List<T> all) where T : GpuCopy, new()
    {
        if (current is not null && current.owner == source && current.Live)
        {
            if (current.version == version) { current.lastUsed = renderFrame; return current; }
            current.Free();
        }
        else
        {
            current = pool.Count > 0 ? pool.Pop() : new T();
            all.Add(current);
        }
        current.owner = source;
        current.version = version;
        current.lastUsed = renderFrame;
        return current;
    }

    private static RL.Mesh UploadMesh(Mesh m)
    {
        int n = m.vertexCount;
        var tris = m.triangles;
        var rm = new RL.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        var v = m.vertices; var nn = m.normals; var uv = m.uv; var cols = m.colors;
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        // Raylib draws indexed only while the mesh still points at its indices, and frees them itself
        rm.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(Math.Max(1, tris.Length) * sizeof(ushort)));
        if (cols is not null) rm.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = v[i].Z;
            var no = i < nn.Length ? nn[i] : Vector3.UnitY;
            rm.Normals[i * 3] = no.X; rm.Normals[i * 3 + 1] = no.Y; rm.Normals[i * 3 + 2] = no.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            rm.TexCoords[i * 2] = t.X; rm.TexCoords[i * 2 + 1] = t.Y;
            if (cols is not null)
            {
                var c = ToRl(cols[i]);
                rm.Colors[i * 4] = c.R; rm.Colors[i * 4 + 1] = c.G; rm.Colors[i * 4 + 2] = c.B; rm.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
        RL.Raylib.UploadMesh(ref rm, false);
        // the card has its copy; drop ours but the indices, so unloading later frees only what Raylib owns
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { NativeMemory.Free(rm.Colors); rm.Colors = null; }
        return rm;
    }

    private RL.Texture2D GpuTex(Texture t)
    {
        var g = Record(t, t.gpu as GpuTexture, t.version, texturePool, gpuTextures);
        if (g.texture.Id == 0) g.texture = Upload(t);
        t.gpu = g;
        return g.texture;
    }

    internal static RL.Texture2D Upload(Texture t)
    {
        int n = t.width * t.height;
        var data = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var c = ToRl(t.pixels[i]);
            data[i * 4] = c.R; data[i * 4 + 1] = c.G; data[i * 4 + 2] = c.B; data[i * 4 + 3] = c.A;
        }
        var img = new RL.Image { Data = data, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        var tex = RL.Raylib.LoadTextureFromImage(img);
        NativeMemory.Free(data);
        if (t.smooth)
        {
            RL.Raylib.GenTextureMipmaps(ref tex);
            RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
        }
        else RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(tex, t.repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        return tex;
    }

    internal static RL.Color ToRl(Color c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RL.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }
}

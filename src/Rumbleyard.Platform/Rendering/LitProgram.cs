using System.Numerics;
using RL = Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>
/// One variant of the lit program, built for one mix of what a draw needs: its surface kind, the shadow
/// taps, rim light, an own texture, unlit, and the frame's fog and water. The software renderer pays for
/// every branch a shader holds on every pixel, taken or not, so each variant holds only its own code.
/// It keeps the values last sent to it, so a value is uploaded only when it changed.
/// </summary>
internal sealed class LitProgram
{
    /// <summary>
    /// What a variant is built for, packed into a small number. Shadow: 0 none, 1 four taps of a 1024 map, 2 nine
    /// taps of a 2048 map, 3 and 4 the same maps read through the driver's filtered depth comparison.
    /// </summary>
    internal readonly record struct Key(SurfaceKind Surface, int Shadow, bool Rim, bool Textured, bool Unlit, bool Fog, bool Underwater, bool Dither = false, bool Batched = false)
    {
        public const int Count = 16 * 8 * 128;

        /// <summary>The key with the parts that cannot matter dropped (an unlit surface has no shadow or rim, water is never under itself).</summary>
        public Key Normalized() => this with
        {
            Shadow = Unlit ? 0 : Shadow,
            Rim = Rim && !Unlit,
            Underwater = Underwater && Surface != SurfaceKind.Water,
        };

        public int Index => (int)Surface | Shadow << 4 | (Rim ? 1 << 7 : 0) | (Textured ? 1 << 8 : 0) | (Unlit ? 1 << 9 : 0)
            | (Fog ? 1 << 10 : 0) | (Underwater ? 1 << 11 : 0) | (Dither ? 1 << 12 : 0) | (Batched ? 1 << 13 : 0);

        public bool Pattern => Surface > SurfaceKind.Plain && Surface < SurfaceKind.Water;

        /// <summary>The lines that choose this variant's code in the program's source.</summary>
        public string Defines() =>
            "#version 330\n" +
            $"#define SURFACE {(int)Surface}\n#define PATTERN {(Pattern ? 1 : 0)}\n#define SHADOW {Shadow}\n" +
            $"#define RIM {(Rim ? 1 : 0)}\n#define TEXTURED {(Textured ? 1 : 0)}\n#define UNLIT {(Unlit ? 1 : 0)}\n" +
            $"#define FOG {(Fog ? 1 : 0)}\n#define UNDERWATER {(Underwater ? 1 : 0)}\n#define DITHER {(Dither ? 1 : 0)}\n" +
            $"#define BATCHED {(Batched ? 1 : 0)}\n#define BATCH_PARTS {Shaders.BatchPartsText}\n";
    }

    public readonly Key key;
    public RL.Shader shader;
    private readonly int locLightVP, locTexScale, locTexOffset, locSunDir, locSunColor, locAmbient, locViewPos, locFogColor, locFogRange,
        locShadowTexel, locNormalOffset, locShadowStrength, locEmission, locGloss, locSurfaceTile, locRim, locTime, locSkyColor,
        locWater, locWaterDeep, locOpacity;
    /// <summary>Where the per-draw values go: the matrices and the material's colour.</summary>
    public readonly int locMvp, locModel, locNormal, locColor;
    /// <summary>Where a batched variant takes its parts' values.</summary>
    public readonly int locParts;
    private Vector4 lastColor = new(float.NaN);
    private float lastOpacity = float.NaN;

    // the frame's values this variant last got, and the material's
    private int frameStamp = -1;
    private Vector3 lastEmission = new(float.NaN);
    private float lastGloss = float.NaN, lastTile = float.NaN, lastRim = float.NaN;
    private Vector2 lastScale = new(float.NaN), lastOffset = new(float.NaN);

    public LitProgram(Key key)
    {
        this.key = key;
        string defines = key.Defines();
        shader = RL.Raylib.LoadShaderFromMemory(defines + Shaders.LitVertex, defines + Shaders.LitFragment);
        int Loc(string name) => RL.Raylib.GetShaderLocation(shader, name);
        locLightVP = Loc("lightVP");
        locTexScale = Loc("texScale");
        locTexOffset = Loc("texOffset");
        locSunDir = Loc("sunDir");
        locSunColor = Loc("sunColor");
        locAmbient = Loc("ambient");
        locViewPos = Loc("viewPos");
        locFogColor = Loc("fogColor");
        locFogRange = Loc("fogRange");
        locShadowTexel = Loc("shadowTexel");
        locNormalOffset = Loc("shadowNormalOffset");
        locShadowStrength = Loc("shadowStrength");
        locEmission = Loc("emission");
        locGloss = Loc("gloss");
        locSurfaceTile = Loc("surfaceTile");
        locRim = Loc("rimLight");
        locTime = Loc("time");
        locSkyColor = Loc("skyColor");
        locWater = Loc("water");
        locWaterDeep = Loc("waterDeep");
        locOpacity = Loc("opacity");
        locMvp = Loc("mvp");
        locModel = Loc("matModel");
        locNormal = Loc("matNormal");
        locColor = Loc("colDiffuse");
        locParts = Loc("part");
        // each picture has its own unit for good (the renderer binds them there), so the program is told once
        RL.Rlgl.EnableShader(shader.Id);
        SetUnit(Loc("texture0"), AlbedoUnit);
        SetUnit(Loc("shadowMap"), ShadowUnit);
        SetUnit(Loc("patternMap"), PatternUnit);
        SetUnit(Loc("noiseMap"), NoiseUnit);
        RL.Rlgl.DisableShader();
    }

    /// <summary>The texture units of the material's texture, the shadow map, the surface pattern and the shared noise.</summary>
    public const int AlbedoUnit = 0, ShadowUnit = 4, PatternUnit = 2, NoiseUnit = 3;

    private static unsafe void SetUnit(int loc, int unit)
    {
        if (loc >= 0) RL.Rlgl.SetUniform(loc, &unit, (int)RL.ShaderUniformDataType.Int, 1);
    }

    /// <summary>The material's colour, sent only when it differs from the last one this variant drew with.</summary>
    public unsafe void SetColor(Vector4 c)
    {
        if (c == lastColor || locColor < 0) return;
        lastColor = c;
        RL.Rlgl.SetUniform(locColor, &c, (int)RL.ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>The share of the pixels a fading renderer keeps, sent only when it changed (only the dithered variants have it).</summary>
    public void SetOpacity(float opacity)
    {
        if (!key.Dither || opacity == lastOpacity || locOpacity < 0) return;
        lastOpacity = opacity;
        Set(locOpacity, opacity);
    }

    /// <summary>What every variant drawn in one view shares: the sun, the camera, fog, water and the shadow map.</summary>
    internal struct FrameValues
    {
        public int stamp;
        public Vector3 sunDir, sunColor, ambient, viewPos, skyColor, waterDeep;
        public Vector4 fogColor, water;
        public Vector2 fogRange;
        public float time, shadowTexel, normalOffset, shadowStrength;
        public Matrix4x4 lightVP;
    }

    /// <summary>Makes the variant ready to draw a material in the view of <paramref name="frame"/>, sending only what changed.</summary>
    public void Use(in FrameValues frame, Material m)
    {
        if (frameStamp != frame.stamp)
        {
            frameStamp = frame.stamp;
            Set(locSunDir, frame.sunDir);
            Set(locSunColor, frame.sunColor);
            Set(locAmbient, frame.ambient);
            Set(locViewPos, frame.viewPos);
            RL.Raylib.SetShaderValue(shader, locFogColor, frame.fogColor, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(shader, locFogRange, frame.fogRange, RL.ShaderUniformDataType.Vec2);
            Set(locTime, frame.time);
            Set(locSkyColor, frame.skyColor);
            RL.Raylib.SetShaderValue(shader, locWater, frame.water, RL.ShaderUniformDataType.Vec4);
            Set(locWaterDeep, frame.waterDeep);
            Set(locShadowTexel, frame.shadowTexel);
            Set(locNormalOffset, frame.normalOffset);
            Set(locShadowStrength, frame.shadowStrength);
            if (locLightVP >= 0) RL.Raylib.SetShaderValueMatrix(shader, locLightVP, Matrix4x4.Transpose(frame.lightVP));
        }
        if (key.Textured)
        {
            if (m.textureScale != lastScale) { RL.Raylib.SetShaderValue(shader, locTexScale, m.textureScale, RL.ShaderUniformDataType.Vec2); lastScale = m.textureScale; }
            if (m.textureOffset != lastOffset) { RL.Raylib.SetShaderValue(shader, locTexOffset, m.textureOffset, RL.ShaderUniformDataType.Vec2); lastOffset = m.textureOffset; }
        }
        var e = new Vector3(m.emission.r, m.emission.g, m.emission.b);
        if (e != lastEmission) { Set(locEmission, e); lastEmission = e; }
        if (m.glossiness != lastGloss) { Set(locGloss, m.glossiness); lastGloss = m.glossiness; }
        if (key.Pattern)
        {
            float tile = m.surfaceTile > 0 ? m.surfaceTile : SurfacePatterns.DefaultTile(m.surface);
            if (tile != lastTile) { Set(locSurfaceTile, tile); lastTile = tile; }
        }
        if (key.Rim && m.rimLight != lastRim) { Set(locRim, m.rimLight); lastRim = m.rimLight; }
    }

    private void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(shader, loc, v, RL.ShaderUniformDataType.Vec3); }

    private void Set(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(shader, loc, v, RL.ShaderUniformDataType.Float); }

    public void Unload() => RL.Raylib.UnloadShader(shader);
}

using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Rumbleyard.Platform;

// Drawing the parts of a figure in one call: the merged mesh of a batch, its parts' values and its runs of indices.
public sealed unsafe partial class SceneRenderer
{
    private readonly List<MeshRenderer> batchedView = new(256);
    private readonly List<GpuBatch> gpuBatches = new(16);
    // counts the collections of what a view draws: a batch's lists of the frame belong to the latest one
    private long collectStamp;
    // the runs of one batched draw (two a part at most: its full and its coarse copy are in different halves)
    private readonly int[] runCounts = new int[MeshBatch.MaxParts * 2], runFirsts = new int[MeshBatch.MaxParts * 2];
    private readonly sbyte[] partDetail = new sbyte[MeshBatch.MaxParts];

    /// <summary>Merged meshes of batches made so far (a new figure, or one whose parts changed their meshes).</summary>
    public int BatchesMerged { get; private set; }

    /// <summary>
    /// The merged mesh of a batch on the card: every part's mesh in the part's own space, then every part's coarse
    /// copy, each vertex carrying its part's number; and where each part's triangles lie in it.
    /// </summary>
    private sealed class GpuBatch : GpuCopy
    {
        public RL.Mesh mesh;
        public Mesh?[] sources = Array.Empty<Mesh?>(), coarse = Array.Empty<Mesh?>();
        public int[] versions = Array.Empty<int>();
        public int[] fullFirst = Array.Empty<int>(), fullCount = Array.Empty<int>(), lowFirst = Array.Empty<int>(), lowCount = Array.Empty<int>();
        public override bool Live => mesh.VaoId != 0;
        public override void Free() { if (mesh.VaoId != 0) RL.Raylib.UnloadMesh(mesh); mesh = default; owner = null; }

        /// <summary>Whether the merged mesh still holds what the batch's parts show now.</summary>
        public bool Matches(MeshBatch b)
        {
            if (!Live || !ReferenceEquals(owner, b) || version != b.version) return false;
            var parts = b.Parts;
            for (int i = 0; i < parts.Count; i++)
            {
                var m = parts[i].mesh;
                if (!ReferenceEquals(m, sources[i])) return false;
                if (m is not null && (m.version != versions[i] || !ReferenceEquals(m.lowDetail, coarse[i]))) return false;
            }
            return true;
        }
    }

    /// <summary>The batch, when it is on and its parts' meshes fit in one merged mesh (made or made again here, once a collection).</summary>
    private MeshBatch? BatchFor(MeshBatch b)
    {
        if (b.checkStamp != collectStamp)
        {
            b.checkStamp = collectStamp;
            b.usable = b.isActiveAndEnabled && MergedMesh(b) is not null;
        }
        return b.usable ? b : null;
    }

    /// <summary>Adds a part to one of its batch's lists of this collection; true when it is the first, which stands for the batch.</summary>
    private bool JoinBatch(MeshBatch b, MeshRenderer r, MeshRenderer[] list, ref int count, ref long stamp, ref MeshRenderer? lead)
    {
        bool first = stamp != collectStamp;
        if (first) { stamp = collectStamp; count = 0; lead = r; }
        list[count++] = r;
        return first;
    }

    /// <summary>Whether <paramref name="r"/> stands for its batch in this collection's view (or shadow map): drawing it draws them all.</summary>
    private bool LeadsBatch(MeshRenderer r, bool shadowOfBatch)
    {
        var b = r.batch;
        if (b is null) return false;
        return shadowOfBatch ? b.shadowStamp == collectStamp && ReferenceEquals(b.shadowLead, r)
            : b.viewStamp == collectStamp && ReferenceEquals(b.viewLead, r);
    }

    private GpuBatch? MergedMesh(MeshBatch b)
    {
        var g = b.gpu as GpuBatch;
        if (g is not null && g.Matches(b)) { g.lastUsed = renderFrame; return g; }
        if (g is not null && ReferenceEquals(g.owner, b)) g.Free();
        else
        {
            g = new GpuBatch();
            gpuBatches.Add(g);
        }
        b.gpu = g;
        BatchesMerged++;
        g.owner = b;
        g.version = b.version;
        g.lastUsed = renderFrame;
        var parts = b.Parts;
        int n = parts.Count;
        g.sources = new Mesh?[n]; g.coarse = new Mesh?[n]; g.versions = new int[n];
        g.fullFirst = new int[n]; g.fullCount = new int[n]; g.lowFirst = new int[n]; g.lowCount = new int[n];
        int vertices = 0, indices = 0;
        for (int i = 0; i < n; i++)
        {
            var m = parts[i].mesh;
            g.sources[i] = m;
            if (m is null) continue;
            g.versions[i] = m.version;
            g.coarse[i] = m.lowDetail;
            vertices += m.vertexCount + (m.lowDetail?.vertexCount ?? 0);
            indices += m.triangles.Length + (m.lowDetail?.triangles.Length ?? 0);
        }
        // 16-bit indices: a figure too big for them keeps drawing part by part
        if (vertices == 0 || vertices > Mesh.MaxVertices) return null;
        g.mesh = UploadMerged(parts, g, vertices, indices);
        return g;
    }

    private static RL.Mesh UploadMerged(IReadOnlyList<MeshRenderer> parts, GpuBatch g, int vertexCount, int indexCount)
    {
        int n = parts.Count;
        bool anyColours = false;
        for (int i = 0; i < n; i++)
            anyColours |= parts[i].mesh?.colors is not null || parts[i].mesh?.lowDetail?.colors is not null;
        var rm = new RL.Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(vertexCount * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(vertexCount * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(vertexCount * 2 * sizeof(float)));
        rm.TexCoords2 = (float*)NativeMemory.Alloc((nuint)(vertexCount * 2 * sizeof(float)));
        rm.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(Math.Max(1, indexCount) * sizeof(ushort)));
        if (anyColours) rm.Colors = (byte*)NativeMemory.Alloc((nuint)(vertexCount * 4));
        int vbase = 0, ibase = 0;
        // the full meshes first, then the coarse copies: parts drawn in the same detail make one run
        for (int half = 0; half < 2; half++)
            for (int i = 0; i < n; i++)
            {
                var full = parts[i].mesh;
                if (full is null) continue;
                var m = half == 0 ? full : full.lowDetail;
                if (m is null) { g.lowFirst[i] = g.fullFirst[i]; g.lowCount[i] = g.fullCount[i]; continue; }
                var v = m.vertices; var nn = m.normals; var uv = m.uv; var cols = m.colors; var tris = m.triangles;
                for (int k = 0; k < v.Length; k++)
                {
                    int o = vbase + k;
                    rm.Vertices[o * 3] = v[k].X; rm.Vertices[o * 3 + 1] = v[k].Y; rm.Vertices[o * 3 + 2] = v[k].Z;
                    var no = k < nn.Length ? nn[k] : Vector3.UnitY;
                    rm.Normals[o * 3] = no.X; rm.Normals[o * 3 + 1] = no.Y; rm.Normals[o * 3 + 2] = no.Z;
                    var t = k < uv.Length ? uv[k] : Vector2.Zero;
                    rm.TexCoords[o * 2] = t.X; rm.TexCoords[o * 2 + 1] = t.Y;
                    rm.TexCoords2[o * 2] = i; rm.TexCoords2[o * 2 + 1] = 0f;
                    if (anyColours)
                    {
                        var c = cols is null ? new RL.Color(255, 255, 255, 255) : ToRl(cols[k]);
                        rm.Colors[o * 4] = c.R; rm.Colors[o * 4 + 1] = c.G; rm.Colors[o * 4 + 2] = c.B; rm.Colors[o * 4 + 3] = c.A;
                    }
                }
                for (int k = 0; k < tris.Length; k++) rm.Indices[ibase + k] = (ushort)(vbase + tris[k]);
                if (half == 0) { g.fullFirst[i] = ibase; g.fullCount[i] = tris.Length; }
                else { g.lowFirst[i] = ibase; g.lowCount[i] = tris.Length; }
                vbase += v.Length;
                ibase += tris.Length;
            }
        RL.Raylib.UploadMesh(ref rm, false);
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        NativeMemory.Free(rm.TexCoords2); rm.TexCoords2 = null;
        if (rm.Colors != null) { NativeMemory.Free(rm.Colors); rm.Colors = null; }
        return rm;
    }

    /// <summary>
    /// Lists the runs of indices that draw <paramref name="members"/>, each part in the detail its size on screen asks
    /// for (as when drawn alone), neighbouring parts of the same detail joined into one run. Returns the number of runs.
    /// </summary>
    private int BatchRuns(GpuBatch g, MeshRenderer[] members, int count, Vector3 eye, float ppu, float lowPixels, out int triangles)
    {
        int n = g.sources.Length;
        Array.Fill(partDetail, (sbyte)-1, 0, n);
        for (int i = 0; i < count; i++)
        {
            var r = members[i];
            partDetail[r.batchSlot] = (sbyte)(ReferenceEquals(DetailFor(r, eye, ppu, lowPixels), r.mesh) ? 0 : 1);
        }
        int runs = 0;
        triangles = 0;
        for (int half = 0; half < 2; half++)
            for (int i = 0; i < n; i++)
            {
                if (partDetail[i] != half) continue;
                int first = half == 0 ? g.fullFirst[i] : g.lowFirst[i], c = half == 0 ? g.fullCount[i] : g.lowCount[i];
                if (c == 0) continue;
                triangles += c / 3;
                if (runs > 0 && runFirsts[runs - 1] + runCounts[runs - 1] == first) runCounts[runs - 1] += c;
                else { runFirsts[runs] = first; runCounts[runs] = c; runs++; }
            }
        return runs;
    }

    private void DrawRuns(GpuBatch g, int runs)
    {
        RL.Rlgl.EnableVertexArray(g.mesh.VaoId);
        fixed (int* counts = runCounts, firsts = runFirsts) Gl.DrawIndexRuns(counts, firsts, runs);
    }

    // the parts' places are known once the whole collection has placed them
    private void SendParts(int loc, MeshBatch b)
    {
        if (loc < 0) return;
        b.WritePartData(collectStamp);
        fixed (Vector4* d = b.partData) RL.Rlgl.SetUniform(loc, d, (int)RL.ShaderUniformDataType.Vec4, b.Parts.Count * MeshBatch.PartVectors);
    }

    /// <summary>All the parts of the view that share the batch's call, in one draw.</summary>
    private void DrawBatch(MeshBatch b)
    {
        var g = (GpuBatch)b.gpu!;
        var first = b.view[0];
        var program = Program(new LitProgram.Key(SurfaceKind.Plain, shadowMode, true, false, false, frameFog, hasWater, false, true));
        uint id = program.shader.Id;
        if (id != boundProgram) { RL.Rlgl.EnableShader(id); boundProgram = id; }
        program.Use(frameValues, first.material!);
        program.SetColor(Vector4.One);
        uint albedo = RL.Rlgl.GetTextureIdDefault();
        if (albedo != boundAlbedo) { BindUnit(LitProgram.AlbedoUnit, albedo); boundAlbedo = albedo; }
        SendParts(program.locParts, b);
        RL.Rlgl.SetUniformMatrix(program.locMvp, Matrix4x4.Transpose(drawViewProj));
        int runs = BatchRuns(g, b.view, b.viewCount, frameValues.viewPos, pixelsPerUnit, LowDetailPixels, out int triangles);
        DrawRuns(g, runs);
        LastDrawnRenderers += b.viewCount;
        LastDrawCalls++;
        LastDrawnTriangles += triangles;
    }

    /// <summary>The batch's shadow-casting parts inside the light's box, in one draw into the shadow map.</summary>
    private void DrawBatchShadow(MeshBatch b, Frustum lightBox, Matrix4x4 lightVP, Vector3 eye, float ppu)
    {
        var g = (GpuBatch)b.gpu!;
        // only what the light's box holds
        int kept = 0;
        for (int i = 0; i < b.shadowCount; i++)
            if (lightBox.Sees(b.shadow[i].drawBounds)) b.shadow[kept++] = b.shadow[i];
        b.shadowCount = kept;
        if (kept == 0) return;
        RL.Rlgl.EnableShader(depthBatch.Id);
        SendParts(locDepthBatchParts, b);
        RL.Rlgl.SetUniformMatrix(depthBatch.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(lightVP));
        int runs = BatchRuns(g, b.shadow, kept, eye, ppu, LowDetailShadowPixels, out int triangles);
        DrawRuns(g, runs);
        LastShadowCasters += kept;
        LastShadowDrawCalls++;
        LastShadowTriangles += triangles;
    }
}

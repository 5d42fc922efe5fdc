using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>
/// Bakes a navigation mesh from solid shapes: the shapes are cut into vertical columns, the tops with room above
/// them become walkable cells, the cells near a ledge or a wall are taken away up to the agent's radius, pieces too
/// small to matter are dropped, and what is left is covered with rectangles of about the mesh's cell size.
/// </summary>
internal static class NavMeshVoxelBake
{
    /// <summary>Something solid that stands in the columns it covers.</summary>
    internal abstract class Solid
    {
        internal Vector3 min, max;

        /// <summary>Where the vertical line through (x, z) enters and leaves the solid, and the upward face it leaves by.</summary>
        internal abstract bool Column(float x, float z, out float y0, out float y1, out Vector3 topNormal);

        /// <summary>Mixes every number that places the solid into a bake's fingerprint.</summary>
        internal abstract void Fingerprint(ref ulong h);
    }

    /// <summary>A box turned any way.</summary>
    internal sealed class Box : Solid
    {
        private readonly Vector3 centre, half;
        private readonly Quaternion rot, inv;

        internal override void Fingerprint(ref ulong h)
        {
            Span<float> f = [1, centre.X, centre.Y, centre.Z, half.X, half.Y, half.Z, rot.X, rot.Y, rot.Z, rot.W];
            NavMeshBakeCache.Mix(ref h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(f));
        }

        internal Box(Vector3 centre, Vector3 half, Quaternion rot)
        {
            this.centre = centre; this.half = half; this.rot = rot; inv = Quaternion.Conjugate(rot);
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var p = centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z), rot);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        }

        internal override bool Column(float x, float z, out float y0, out float y1, out Vector3 topNormal)
        {
            // the line (x, t, z) in the box's own frame: o + d t
            var o = Vector3.Transform(new Vector3(x, 0, z) - centre, inv);
            var d = Vector3.Transform(Vector3.UnitY, inv);
            float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
            int exitAxis = 1; float exitSign = 1;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
                float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
                if (MathF.Abs(da) < 1e-7f)
                {
                    if (MathF.Abs(oa) > ha) { y0 = y1 = 0; topNormal = default; return false; }
                    continue;
                }
                float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > tmin) tmin = t1;
                if (t2 < tmax) { tmax = t2; exitAxis = a; exitSign = da > 0 ? 1 : -1; }
            }
            y0 = tmin; y1 = tmax;
            var n = exitAxis == 0 ? Vector3.UnitX : exitAxis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            topNormal = Vector3.Transform(n * exitSign, rot);
            return tmax >= tmin;
        }
    }

    /// <summary>Triangles: a closed mesh fills the space between its lowest and highest surface; an open sheet is a surface alone.</summary>
    internal sealed class Triangles : Solid
    {
        private readonly Vector3[] tris;

        internal override void Fingerprint(ref ulong h)
        {
            Span<float> f = [2, tris.Length];
            NavMeshBakeCache.Mix(ref h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(f));
            NavMeshBakeCache.Mix(ref h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(tris.AsSpan()));
        }

        internal Triangles(Vector3[] worldTriangles)
        {
            tris = worldTriangles;
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            foreach (var p in tris) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }

        internal override bool Column(float x, float z, out float y0, out float y1, out Vector3 topNormal)
        {
            y0 = float.MaxValue; y1 = float.MinValue; topNormal = Vector3.UnitY;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = tris[i]; var b = tris[i + 1]; var c = tris[i + 2];
                if (!HeightOver(a, b, c, x, z, out float h)) continue;
                if (h < y0) y0 = h;
                if (h > y1)
                {
                    y1 = h;
                    var n = Vector3.Cross(b - a, c - a);
                    if (n.Y < 0) n = -n;
                    topNormal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                }
            }
            return y1 >= y0;
        }
    }

    internal static bool HeightOver(Vector3 a, Vector3 b, Vector3 c, float x, float z, out float h)
    {
        h = 0;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-12f) return false;
        float w0 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        float w1 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        float w2 = 1 - w0 - w1;
        if (w0 < 0 || w1 < 0 || w2 < 0) return false;
        h = w0 * a.Y + w1 * b.Y + w2 * c.Y;
        return true;
    }

    private struct Raw { public int col; public float y0, y1; public int surf; }

    // a walkable plane y = a x + b z + c
    private readonly record struct Plane(float a, float b, float c)
    {
        public float At(float x, float z) => a * x + b * z + c;
    }

    internal static NavMeshData Build(List<Solid> solids, NavMeshBuildSettings s)
    {
        float vox = MathF.Max(s.voxelSize, 0.02f);
        float minUp = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 89.9f) * MathF.PI / 180f);
        float climb = MathF.Max(s.agentClimb, 0f), height = MathF.Max(s.agentHeight, climb + 0.01f);
        if (solids.Count == 0) return NavMeshData.FromPieces(new List<Vector3>(), new List<int>(), new List<(int, int, Vector3, Vector3)>(), s);

        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var so in solids) { lo = Vector2.Min(lo, new Vector2(so.min.X, so.min.Z)); hi = Vector2.Max(hi, new Vector2(so.max.X, so.max.Z)); }
        // very wide scenes get coarser columns rather than running out of memory
        while ((hi.X - lo.X) / vox * ((hi.Y - lo.Y) / vox) > 4e6f) vox *= 2;
        float ox = MathF.Floor(lo.X / vox) * vox, oz = MathF.Floor(lo.Y / vox) * vox;
        int w = Math.Max(1, (int)MathF.Ceiling((hi.X - ox) / vox) + 1), hgt = Math.Max(1, (int)MathF.Ceiling((hi.Y - oz) / vox) + 1);
        float CX(int i) => ox + (i + 0.5f) * vox;
        float CZ(int j) => oz + (j + 0.5f) * vox;

        // 1. columns of every solid, with the plane of the walkable top
        var planes = new List<Plane>();
        var planeIds = new Dictionary<(long, long, long), int>();
        var raws = new List<Raw>();
        foreach (var so in solids)
        {
            int i0 = Math.Clamp((int)MathF.Floor((so.min.X - ox) / vox), 0, w - 1), i1 = Math.Clamp((int)MathF.Floor((so.max.X - ox) / vox), 0, w - 1);
            int j0 = Math.Clamp((int)MathF.Floor((so.min.Z - oz) / vox), 0, hgt - 1), j1 = Math.Clamp((int)MathF.Floor((so.max.Z - oz) / vox), 0, hgt - 1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    float x = CX(i), z = CZ(j);
                    if (!so.Column(x, z, out float y0, out float y1, out var n) || !float.IsFinite(y0) || !float.IsFinite(y1)) continue;
                    int surf = -1;
                    if (n.Y >= minUp && n.Y > 1e-4f)
                    {
                        var pl = new Plane(-n.X / n.Y, -n.Z / n.Y, y1 + (n.X * x + n.Z * z) / n.Y);
                        var key = ((long)MathF.Round(pl.a * 1e4f), (long)MathF.Round(pl.b * 1e4f), (long)MathF.Round(pl.c * 1e3f));
                        if (!planeIds.TryGetValue(key, out surf)) { surf = planes.Count; planeIds[key] = surf; planes.Add(pl); }
                    }
                    raws.Add(new Raw { col = j * w + i, y0 = y0, y1 = y1, surf = surf });
                }
        }

        // 2. per column, solids that touch or overlap become one span; its top is the highest of them
        int cols = w * hgt;
        var colStart = new int[cols + 1];
        foreach (var r in raws) colStart[r.col + 1]++;
        for (int c = 0; c < cols; c++) colStart[c + 1] += colStart[c];
        var sorted = new Raw[raws.Count];
        var fill = (int[])colStart.Clone();
        foreach (var r in raws) sorted[fill[r.col]++] = r;
        var spanStart = new int[cols + 1];
        var tops = new List<float>(raws.Count); var bottoms = new List<float>(raws.Count); var surfs = new List<int>(raws.Count);
        for (int c = 0; c < cols; c++)
        {
            spanStart[c] = tops.Count;
            int a = colStart[c], b = colStart[c + 1];
            for (int k = a + 1; k < b; k++)
            {
                var v = sorted[k]; int m = k - 1;
                while (m >= a && sorted[m].y0 > v.y0) { sorted[m + 1] = sorted[m]; m--; }
                sorted[m + 1] = v;
            }
            for (int k = a; k < b; k++)
            {
                var r = sorted[k];
                int last = tops.Count - 1;
                if (last >= spanStart[c] && r.y0 <= tops[last] + 0.01f)
                {
                    // a steep face that stands less than a step above a walkable top (the end of a ramp sunk into a
                    // deck) does not hide it, and a walkable top just under a steep face keeps the column walkable
                    if (r.y1 >= tops[last])
                    {
                        if (r.surf >= 0 || surfs[last] < 0 || r.y1 - tops[last] > climb) surfs[last] = r.surf;
                        tops[last] = r.y1;
                    }
                    else if (r.surf >= 0 && surfs[last] < 0 && tops[last] - r.y1 <= climb) surfs[last] = r.surf;
                }
                else { tops.Add(r.y1); bottoms.Add(r.y0); surfs.Add(r.surf); }
            }
        }
        spanStart[cols] = tops.Count;
        int spans = tops.Count;
        var colOf = new int[spans];
        for (int c = 0; c < cols; c++) for (int k = spanStart[c]; k < spanStart[c + 1]; k++) colOf[k] = c;

        // 3. walkable tops: a walkable face with nothing between a step's height and the agent's height above it
        var walk = new bool[spans];
        for (int k = 0; k < spans; k++)
        {
            if (surfs[k] < 0) continue;
            bool free = true;
            for (int u = k + 1; u < spanStart[colOf[k] + 1] && free; u++)
                free = tops[u] <= tops[k] + climb || bottoms[u] >= tops[k] + height;
            walk[k] = free;
        }

        // 4. neighbours: the walkable span next door within a step's height (0 +x, 1 +z, 2 -x, 3 -z)
        var con = new int[spans * 4];
        Array.Fill(con, -1);
        for (int k = 0; k < spans; k++)
        {
            if (!walk[k]) continue;
            int c = colOf[k], ci = c % w, cj = c / w;
            for (int dir = 0; dir < 4; dir++)
            {
                int ni = ci + (dir == 0 ? 1 : dir == 2 ? -1 : 0), nj = cj + (dir == 1 ? 1 : dir == 3 ? -1 : 0);
                if (ni < 0 || nj < 0 || ni >= w || nj >= hgt) continue;
                int nc = nj * w + ni, best = -1; float bestDy = climb + 1e-4f;
                for (int u = spanStart[nc]; u < spanStart[nc + 1]; u++)
                {
                    if (!walk[u]) continue;
                    float dy = MathF.Abs(tops[u] - tops[k]);
                    if (dy <= bestDy) { bestDy = dy; best = u; }
                }
                con[k * 4 + dir] = best;
            }
        }

        // 5. distance of every walkable cell from the nearest cell it cannot step onto (a ledge or a wall), in cells from
        // middle to middle and measured along the axes (the larger of the x and z distances): round square scenery the mesh
        // keeps square corners, so it is made of few, large rectangles, and it stands back at least the radius everywhere
        var dist = new float[spans];
        int Step(int k, int dir) => k < 0 ? -1 : con[k * 4 + dir];
        for (int k = 0; k < spans; k++)
        {
            if (!walk[k]) continue;
            bool edge = con[k * 4] < 0 || con[k * 4 + 1] < 0 || con[k * 4 + 2] < 0 || con[k * 4 + 3] < 0;
            // a corner of scenery that only touches the cell across its corner counts too
            for (int dir = 0; dir < 4 && !edge; dir++)
            {
                int turn = (dir + 1) & 3;
                edge = Step(Step(k, dir), turn) < 0 || Step(Step(k, turn), dir) < 0;
            }
            dist[k] = edge ? 1f : float.MaxValue;
        }
        void Relax(int k, int n) { if (n >= 0 && dist[n] + 1 < dist[k]) dist[k] = dist[n] + 1; }
        for (int c = 0; c < cols; c++)
            for (int k = spanStart[c]; k < spanStart[c + 1]; k++)
            {
                if (!walk[k]) continue;
                Relax(k, Step(k, 2)); Relax(k, Step(k, 3));
                Relax(k, Step(Step(k, 2), 3)); Relax(k, Step(Step(k, 0), 3));
            }
        for (int c = cols - 1; c >= 0; c--)
            for (int k = spanStart[c + 1] - 1; k >= spanStart[c]; k--)
            {
                if (!walk[k]) continue;
                Relax(k, Step(k, 0)); Relax(k, Step(k, 1));
                Relax(k, Step(Step(k, 0), 1)); Relax(k, Step(Step(k, 2), 1));
            }
        // a kept cell's near edge lies a radius from the far edge of the cell it cannot enter
        float need = MathF.Max(s.agentRadius, 0f) / vox + 1f;
        var keep = new bool[spans];
        for (int k = 0; k < spans; k++) keep[k] = walk[k] && dist[k] >= need - 1e-3f;

        // 6. connected pieces: the largest stays, and so does any other at least the minimum region area
        var piece = new int[spans];
        Array.Fill(piece, -1);
        var pieceSize = new List<int>();
        var stack = new Stack<int>();
        for (int k = 0; k < spans; k++)
        {
            if (!keep[k] || piece[k] >= 0) continue;
            int id = pieceSize.Count, count = 0;
            piece[k] = id; stack.Push(k);
            while (stack.Count > 0)
            {
                int u = stack.Pop(); count++;
                for (int dir = 0; dir < 4; dir++)
                {
                    int n = con[u * 4 + dir];
                    if (n >= 0 && keep[n] && piece[n] < 0) { piece[n] = id; stack.Push(n); }
                }
            }
            pieceSize.Add(count);
        }
        int largest = 0;
        for (int p = 1; p < pieceSize.Count; p++) if (pieceSize[p] > pieceSize[largest]) largest = p;
        float cellArea = vox * vox;
        for (int k = 0; k < spans; k++)
            if (keep[k] && piece[k] != largest && pieceSize[piece[k]] * cellArea < s.minRegionArea) keep[k] = false;

        // 7. rectangles of cells on one plane
        var tileOf = new int[spans];
        Array.Fill(tileOf, -1);
        var tiles = new List<(int i0, int j0, int wi, int hj, int surf)>();
        int tileCells = Math.Max(1, (int)MathF.Round(MathF.Max(s.cellSize, vox) / vox));
        // square blocks of the cell size laid on the world's grid: rectangles never cross a block's edge, so the open
        // floor is all whole blocks and only the edges of the floor hold smaller pieces
        int offI = (int)MathF.Round(ox / vox), offJ = (int)MathF.Round(oz / vox);
        int BlockOf(int k)
        {
            int c = colOf[k];
            return Math.DivRem(c % w + offI + (1 << 20), tileCells).Quotient * 8191 + Math.DivRem(c / w + offJ + (1 << 20), tileCells).Quotient;
        }
        var row = new List<int>(); var next = new List<int>(); var rect = new List<int>();
        for (int c = 0; c < cols; c++)
            for (int k = spanStart[c]; k < spanStart[c + 1]; k++)
            {
                if (!keep[k] || tileOf[k] != -1) continue;
                int surf = surfs[k], block = BlockOf(k);
                bool Free(int u) => u >= 0 && keep[u] && tileOf[u] == -1 && surfs[u] == surf && BlockOf(u) == block;
                row.Clear(); row.Add(k);
                for (int u = con[k * 4]; Free(u); u = con[u * 4]) row.Add(u);
                rect.Clear(); rect.AddRange(row);
                int rows = 1;
                while (true)
                {
                    next.Clear();
                    foreach (var u in row)
                    {
                        int up = con[u * 4 + 1];
                        if (!Free(up)) break;
                        next.Add(up);
                    }
                    if (next.Count != row.Count) break;
                    rect.AddRange(next);
                    (row, next) = (next, row);
                    rows++;
                }
                int cw = rect.Count / rows;
                int ci0 = colOf[k] % w, cj0 = colOf[k] / w;
                int nx = (cw + tileCells - 1) / tileCells, nz = (rows + tileCells - 1) / tileCells;
                int firstTile = tiles.Count;
                for (int tz = 0; tz < nz; tz++)
                    for (int tx = 0; tx < nx; tx++)
                    {
                        int a0 = tx * cw / nx, a1 = (tx + 1) * cw / nx, b0 = tz * rows / nz, b1 = (tz + 1) * rows / nz;
                        tiles.Add((ci0 + a0, cj0 + b0, a1 - a0, b1 - b0, surf));
                    }
                for (int r = 0; r < rows; r++)
                    for (int q = 0; q < cw; q++)
                    {
                        int u = rect[r * cw + q];
                        int tx = 0; while ((tx + 1) * cw / nx <= q) tx++;
                        int tz = 0; while ((tz + 1) * rows / nz <= r) tz++;
                        int t = firstTile + tz * nx + tx;
                        tileOf[u] = t;
                    }
            }

        // thin pieces at the floor's edges join a neighbour on the same plane that they line up with, where the two make a
        // rectangle not much longer than a block
        var alias = new int[tiles.Count];
        for (int t = 0; t < alias.Length; t++) alias[t] = t;
        int Find(int t) { while (alias[t] != t) t = alias[t] = alias[alias[t]]; return t; }
        var byCorner = new Dictionary<(int, int, int, int), int>();
        void Keys(int t, bool add)
        {
            var (i0, j0, wi, hj, surf) = tiles[t];
            // 0: lower left, 1: lower right, 2: upper left
            (int, int, int, int)[] keys = [(0, i0, j0, surf), (1, i0 + wi, j0, surf), (2, i0, j0 + hj, surf)];
            foreach (var key in keys) { if (add) byCorner[key] = t; else if (byCorner.TryGetValue(key, out int o) && o == t) byCorner.Remove(key); }
        }
        for (int t = 0; t < tiles.Count; t++) Keys(t, true);
        int longest = tileCells * 3 / 2;
        for (int t = 0; t < tiles.Count; t++)
        {
            if (Find(t) != t) continue;
            var r = tiles[t];
            if (Math.Min(r.wi, r.hj) * 2 >= tileCells) continue;
            int bestQ = -1; float bestShape = float.MaxValue; (int, int, int, int, int) merged = default;
            void Try(int corner, int ci, int cj, bool alongX)
            {
                if (!byCorner.TryGetValue((corner, ci, cj, r.surf), out int q) || q == t || Find(q) != q) return;
                var o = tiles[q];
                (int, int, int, int, int) m;
                if (alongX)
                {
                    if (o.j0 != r.j0 || o.hj != r.hj || r.wi + o.wi > longest) return;
                    m = (Math.Min(r.i0, o.i0), r.j0, r.wi + o.wi, r.hj, r.surf);
                }
                else
                {
                    if (o.i0 != r.i0 || o.wi != r.wi || r.hj + o.hj > longest) return;
                    m = (r.i0, Math.Min(r.j0, o.j0), r.wi, r.hj + o.hj, r.surf);
                }
                float shape = MathF.Max(m.Item3, m.Item4) / (float)Math.Max(1, Math.Min(m.Item3, m.Item4));
                if (shape < bestShape) { bestShape = shape; bestQ = q; merged = m; }
            }
            Try(0, r.i0 + r.wi, r.j0, true);   // east neighbour starts where this one ends
            Try(1, r.i0, r.j0, true);          // west neighbour ends where this one starts
            Try(0, r.i0, r.j0 + r.hj, false);  // north
            Try(2, r.i0, r.j0, false);         // south
            if (bestQ < 0) continue;
            Keys(t, false); Keys(bestQ, false);
            tiles[bestQ] = merged;
            alias[t] = bestQ;
            Keys(bestQ, true);
            // the merged piece may itself still be thin: look at it again
            if (bestQ < t) t = bestQ - 1;
        }
        for (int k = 0; k < spans; k++) if (tileOf[k] >= 0) tileOf[k] = Find(tileOf[k]);

        // 8. two triangles per tile; links where cells of two tiles meet
        var verts = new List<Vector3>(); var tris = new List<int>();
        var triOfTile = new int[tiles.Count];
        for (int t = 0; t < tiles.Count; t++)
        {
            if (Find(t) != t) { triOfTile[t] = -1; continue; }
            var (i0, j0, wi, hj, surf) = tiles[t];
            var pl = planes[surf];
            float x0 = ox + i0 * vox, z0 = oz + j0 * vox, x1 = ox + (i0 + wi) * vox, z1 = oz + (j0 + hj) * vox;
            int b = verts.Count;
            verts.Add(new Vector3(x0, pl.At(x0, z0), z0)); verts.Add(new Vector3(x1, pl.At(x1, z0), z0));
            verts.Add(new Vector3(x1, pl.At(x1, z1), z1)); verts.Add(new Vector3(x0, pl.At(x0, z1), z1));
            triOfTile[t] = tris.Count / 3;
            // the first triangle holds the south and east edges, the second the north and west ones
            tris.Add(b); tris.Add(b + 1); tris.Add(b + 2);
            tris.Add(b); tris.Add(b + 2); tris.Add(b + 3);
        }
        var links = new List<(int from, int to, Vector3 a, Vector3 b)>();
        for (int t = 0; t < tiles.Count; t++)
        {
            int ta = triOfTile[t];
            if (ta < 0) continue;
            links.Add((ta, ta + 1, verts[tris[ta * 3]], verts[tris[ta * 3 + 2]]));
            links.Add((ta + 1, ta, verts[tris[ta * 3]], verts[tris[ta * 3 + 2]]));
        }
        var shared = new Dictionary<(int, int, int), (float lo, float hi)>();
        for (int k = 0; k < spans; k++)
        {
            int t = tileOf[k];
            if (t < 0) continue;
            int c = colOf[k], ci = c % w, cj = c / w;
            for (int dir = 0; dir < 2; dir++)
            {
                int n = con[k * 4 + dir];
                if (n < 0 || tileOf[n] < 0 || tileOf[n] == t) continue;
                float lo2 = dir == 0 ? oz + cj * vox : ox + ci * vox;
                var key = (t, tileOf[n], dir);
                shared[key] = shared.TryGetValue(key, out var seg) ? (MathF.Min(seg.lo, lo2), MathF.Max(seg.hi, lo2 + vox)) : (lo2, lo2 + vox);
            }
        }
        foreach (var ((t, u, dir), (s0, s1)) in shared)
        {
            var pt = planes[tiles[t].surf]; var pu = planes[tiles[u].surf];
            Vector3 P(float x, float z) => new(x, (pt.At(x, z) + pu.At(x, z)) * 0.5f, z);
            Vector3 a, b; int from, to;
            if (dir == 0)
            {
                float x = ox + (tiles[t].i0 + tiles[t].wi) * vox;
                a = P(x, s0); b = P(x, s1); from = triOfTile[t]; to = triOfTile[u] + 1;
            }
            else
            {
                float z = oz + (tiles[t].j0 + tiles[t].hj) * vox;
                a = P(s0, z); b = P(s1, z); from = triOfTile[t] + 1; to = triOfTile[u];
            }
            links.Add((from, to, a, b));
            links.Add((to, from, a, b));
        }
        return NavMeshData.FromPieces(verts, tris, links, s);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>A baked walkable triangle mesh with triangle links, a search grid and path-finding buffers.</summary>
internal sealed class NavMeshData
{
    internal readonly Vector3[] verts;
    internal readonly int[] tris;
    internal readonly int triCount;
    internal readonly Vector3[] centroid;
    internal readonly Vector3[] normal;
    internal readonly float[] reach;     // distance from a triangle's middle to its farthest corner
    // a little greed keeps searches on large meshes short; the funnel and the straightening afterwards keep the paths tight
    private const float HeuristicWeight = 1.5f;
    internal readonly int[] area;
    internal readonly bool[] blocked;
    /// <summary>How many obstacles close each triangle.</summary>
    internal readonly int[] blockCount;
    /// <summary>The connected piece of open triangles each triangle belongs to (-1 while closed).</summary>
    internal readonly int[] piece;
    private readonly int[] pieceStack;
    internal readonly NavMeshBuildSettings settings;

    // links between triangles (shared edges and small steps), grouped by triangle
    internal readonly int[] linkStart;
    internal readonly int[] linkTo;
    internal readonly Vector3[] linkA, linkB;

    // search grid over x and z
    private readonly float gridCell;
    private readonly float gridMinX, gridMinZ;
    private readonly int gridW, gridH;
    private readonly int[] gridStart, gridItems;
    private readonly int[] seenStamp;
    private int seen;

    // path-finding buffers
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] parentLink;
    private readonly Vector3[] entry;
    private readonly int[] openStamp, closedStamp;
    private int search;
    private int[] heapItem = new int[64];
    private float[] heapKey = new float[64];
    private int heapCount;
    private readonly List<int> corridor = new(64);
    private readonly List<Vector3> portalL = new(64), portalR = new(64);

    /// <summary>The links the mesh was made with besides its shared edges (kept with a baked mesh).</summary>
    internal readonly List<(int from, int to, Vector3 a, Vector3 b)>? madeWith;

    private NavMeshData(List<Vector3> v, List<int> t, NavMeshBuildSettings s, List<(int from, int to, Vector3 a, Vector3 b)>? links)
    {
        settings = s;
        // kept as made: the links are sorted below in place, and that sort may swap links of one triangle, so only
        // the order they were made in sorts the same way again when a kept mesh is read back
        madeWith = links is null ? null : [.. links];
        verts = v.ToArray();
        tris = t.ToArray();
        triCount = tris.Length / 3;
        centroid = new Vector3[triCount];
        normal = new Vector3[triCount];
        reach = new float[triCount];
        area = new int[triCount];
        blocked = new bool[triCount];
        blockCount = new int[triCount];
        piece = new int[triCount];
        pieceStack = new int[triCount];
        for (int i = 0; i < triCount; i++)
        {
            var a = verts[tris[i * 3]]; var b = verts[tris[i * 3 + 1]]; var c = verts[tris[i * 3 + 2]];
            centroid[i] = (a + b + c) / 3f;
            reach[i] = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, centroid[i]), MathF.Max(Vector3.DistanceSquared(b, centroid[i]), Vector3.DistanceSquared(c, centroid[i]))));
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y < 0) n = -n;
            normal[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        // grid
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var p in verts) { lo = Vector2.Min(lo, new Vector2(p.X, p.Z)); hi = Vector2.Max(hi, new Vector2(p.X, p.Z)); }
        if (verts.Length == 0) { lo = hi = Vector2.Zero; }
        gridCell = MathF.Max(2f, s.cellSize * 2f);
        gridMinX = lo.X; gridMinZ = lo.Y;
        gridW = Math.Clamp((int)((hi.X - lo.X) / gridCell) + 1, 1, 4096);
        gridH = Math.Clamp((int)((hi.Y - lo.Y) / gridCell) + 1, 1, 4096);
        var counts = new int[gridW * gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? new int[gridW * gridH] : null;
            if (pass == 1) for (int i = 0; i < fill!.Length; i++) fill[i] = counts[i];
            for (int i = 0; i < triCount; i++)
            {
                TriBox(i, out var x0, out var z0, out var x1, out var z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * gridW + x;
                        if (pass == 0) counts[cell + 1]++;
                        else gridItemsTemp![fill![cell]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                gridItemsTemp = new int[counts[^1]];
            }
        }
        gridStart = counts;
        gridItems = gridItemsTemp!;
        seenStamp = new int[triCount];
        if (links is null) links = EdgeLinks();
        PackLinks(links, out linkStart, out linkTo, out linkA, out linkB);
        RefreshPieces();

        cost = new float[triCount];
        parent = new int[triCount];
        parentLink = new int[triCount];
        entry = new Vector3[triCount];
        openStamp = new int[triCount];
        closedStamp = new int[triCount];
        heapItem = new int[Math.Max(64, triCount)];
        heapKey = new float[heapItem.Length];
    }

    private int[]? gridItemsTemp;

    private void TriBox(int i, out int x0, out int z0, out int x1, out int z1)
    {
        var a = verts[tris[i * 3]]; var b = verts[tris[i * 3 + 1]]; var c = verts[tris[i * 3 + 2]];
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        x0 = CellX(minX); x1 = CellX(maxX); z0 = CellZ(minZ); z1 = CellZ(maxZ);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - gridMinX) / gridCell), 0, gridW - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - gridMinZ) / gridCell), 0, gridH - 1);

    // ---------------------------------------------------------------- building

    /// <summary>Builds a mesh from loose triangles (three points each), splitting large ones to the cell size.</summary>
    internal static NavMeshData Build(List<Vector3> soup, NavMeshBuildSettings s)
    {
        var pieces = new List<Vector3>(soup.Count);
        Split(soup, s.cellSize, null, pieces);
        var v = new List<Vector3>();
        var t = new List<int>();
        var weld = new Dictionary<(long, long, long), int>();
        const float q = 1e-3f;
        int Vert(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X / q), (long)MathF.Round(p.Y / q), (long)MathF.Round(p.Z / q));
            if (weld.TryGetValue(key, out int i)) return i;
            weld[key] = v.Count; v.Add(p);
            return v.Count - 1;
        }
        for (int i = 0; i + 2 < pieces.Count; i += 3)
        {
            int ia = Vert(pieces[i]), ib = Vert(pieces[i + 1]), ic = Vert(pieces[i + 2]);
            if (ia == ib || ib == ic || ia == ic) continue;
            t.Add(ia); t.Add(ib); t.Add(ic);
        }
        return FromMesh(v, t, s);
    }

    /// <summary>A mesh from its corners and triangles, as a bake ends.</summary>
    internal static NavMeshData FromMesh(List<Vector3> v, List<int> t, NavMeshBuildSettings s) => new(v, t, s, null);

    /// <summary>A mesh from finished triangles and the links between them.</summary>
    internal static NavMeshData FromPieces(List<Vector3> v, List<int> t, List<(int from, int to, Vector3 a, Vector3 b)> links, NavMeshBuildSettings s) =>
        new(v, t, s, links);

    /// <summary>Numbers the connected pieces of open triangles again (after obstacles change).</summary>
    internal void RefreshPieces()
    {
        Array.Fill(piece, -1);
        int id = 0;
        for (int i = 0; i < triCount; i++)
        {
            if (blocked[i] || piece[i] >= 0) continue;
            int top = 0;
            pieceStack[top++] = i; piece[i] = id;
            while (top > 0)
            {
                int u = pieceStack[--top];
                for (int l = linkStart[u]; l < linkStart[u + 1]; l++)
                {
                    int n = linkTo[l];
                    if (!blocked[n] && piece[n] < 0) { piece[n] = id; pieceStack[top++] = n; }
                }
            }
            id++;
        }
    }

    /// <summary>Adds to <paramref name="into"/> every triangle whose search-grid cells meet the x, z box (each once).</summary>
    internal void TrianglesNear(float minX, float minZ, float maxX, float maxZ, List<int> into)
    {
        if (triCount == 0) return;
        int x0 = CellX(minX), x1 = CellX(maxX), z0 = CellZ(minZ), z1 = CellZ(maxZ);
        NextSeen();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * gridW + x;
                for (int k = gridStart[cell]; k < gridStart[cell + 1]; k++)
                {
                    int i = gridItems[k];
                    if (seenStamp[i] == seen) continue;
                    seenStamp[i] = seen;
                    into.Add(i);
                }
            }
    }

    private void NextSeen()
    {
        seen++;
        if (seen == int.MaxValue) { Array.Clear(seenStamp); seen = 1; }
    }

    /// <summary>Splits loose triangles into four, again and again, until no edge is longer than the cell size; keeps the non-degenerate pieces whose middle passes <paramref name="keep"/>.</summary>
    internal static void Split(List<Vector3> soup, float cellSize, Func<Vector3, bool>? keep, List<Vector3> into)
    {
        void Emit(Vector3 a, Vector3 b, Vector3 c, int depth)
        {
            if (depth > 0)
            {
                var ab = (a + b) * 0.5f; var bc = (b + c) * 0.5f; var ca = (c + a) * 0.5f;
                Emit(a, ab, ca, depth - 1); Emit(ab, b, bc, depth - 1); Emit(ca, bc, c, depth - 1); Emit(ab, bc, ca, depth - 1);
                return;
            }
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-10f) return;
            if (keep is not null && !keep((a + b + c) / 3f)) return;
            into.Add(a); into.Add(b); into.Add(c);
        }
        float cell = MathF.Max(cellSize, 0.05f);
        for (int i = 0; i + 2 < soup.Count; i += 3)
        {
            var a = soup[i]; var b = soup[i + 1]; var c = soup[i + 2];
            if (!Mathx.IsFinite(a) || !Mathx.IsFinite(b) || !Mathx.IsFinite(c)) continue;
            float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            int depth = 0;
            while (longest > cell * 1.01f && depth < 8) { longest *= 0.5f; depth++; }
            Emit(a, b, c, depth);
        }
    }

    private List<(int from, int to, Vector3 a, Vector3 b)> EdgeLinks()
    {
        var links = new List<(int from, int to, Vector3 a, Vector3 b)>();
        var edges = new Dictionary<(int, int), int>();
        var open = new List<(int tri, int e)>();
        for (int i = 0; i < triCount; i++)
            for (int e = 0; e < 3; e++)
            {
                int u = tris[i * 3 + e], w = tris[i * 3 + (e + 1) % 3];
                var key = u < w ? (u, w) : (w, u);
                if (edges.TryGetValue(key, out int other))
                {
                    // a third triangle on the same edge (surfaces meeting or lying on each other) joins the first
                    int ot = (other >= 0 ? other : -1 - other) / 3;
                    links.Add((i, ot, verts[u], verts[w]));
                    links.Add((ot, i, verts[u], verts[w]));
                    if (other >= 0) edges[key] = -1 - other; // paired
                }
                else edges[key] = i * 3 + e;
            }
        foreach (var kv in edges) if (kv.Value >= 0) open.Add((kv.Value / 3, kv.Value % 3));

        // an open edge that meets another surface just beyond it, level or within a climbable step, is joined to it
        // over the part of the edge that lies along that surface
        var joined = new HashSet<(int, int)>();
        foreach (var l in links) joined.Add(l.from < l.to ? (l.from, l.to) : (l.to, l.from));
        Span<float> along = stackalloc float[] { 1f / 6f, 0.5f, 5f / 6f };
        foreach (var oe in open)
        {
            OpenEdge(oe, out var a, out var b);
            var e = new Vector2(b.X - a.X, b.Z - a.Z);
            float len = e.Length();
            if (len < 1e-4f) continue;
            var outward = new Vector2(-e.Y, e.X) / len;
            var cen = centroid[oe.tri];
            if (Vector2.Dot(outward, new Vector2(cen.X - a.X, cen.Z - a.Z)) > 0) outward = -outward;
            foreach (var s in along)
            {
                var on = Vector3.Lerp(a, b, s);
                var probe = new Vector2(on.X, on.Z) + outward * 0.05f;
                int cell = CellZ(probe.Y) * gridW + CellX(probe.X);
                for (int k = gridStart[cell]; k < gridStart[cell + 1]; k++)
                {
                    int other = gridItems[k];
                    if (other == oe.tri) continue;
                    var key = oe.tri < other ? (oe.tri, other) : (other, oe.tri);
                    if (joined.Contains(key)) continue;
                    if (!HeightAt(other, probe, out float h) || MathF.Abs(h - on.Y) > settings.agentClimb) continue;
                    if (!ClipToTriangle(other, a, b, 0.07f, out float t0, out float t1) || (t1 - t0) * len < 0.02f) continue;
                    joined.Add(key);
                    var p0 = Vector3.Lerp(a, b, t0); var p1 = Vector3.Lerp(a, b, t1);
                    links.Add((oe.tri, other, p0, p1));
                    links.Add((other, oe.tri, p0, p1));
                }
            }
        }
        return links;
    }

    private void PackLinks(List<(int from, int to, Vector3 a, Vector3 b)> links, out int[] start, out int[] to, out Vector3[] pa, out Vector3[] pb)
    {
        links.Sort((x, y) => x.from.CompareTo(y.from));
        start = new int[triCount + 1];
        to = new int[links.Count];
        pa = new Vector3[links.Count];
        pb = new Vector3[links.Count];
        for (int i = 0; i < links.Count; i++)
        {
            start[links[i].from + 1]++;
            to[i] = links[i].to; pa[i] = links[i].a; pb[i] = links[i].b;
        }
        for (int i = 1; i <= triCount; i++) start[i] += start[i - 1];
    }

    // height of triangle i's plane under an x, z point inside it (seen from above)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool HeightAt(int i, Vector2 p, out float h)
    {
        h = 0;
        var a = verts[tris[i * 3]]; var b = verts[tris[i * 3 + 1]]; var c = verts[tris[i * 3 + 2]];
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-12f) return false;
        float w0 = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
        float w1 = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
        float w2 = 1 - w0 - w1;
        if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) return false;
        h = w0 * a.Y + w1 * b.Y + w2 * c.Y;
        return true;
    }

    // the part [t0, t1] of segment a-b that lies over triangle i (seen from above, widened by tol)
    private bool ClipToTriangle(int i, Vector3 a, Vector3 b, float tol, out float t0, out float t1)
    {
        t0 = 0; t1 = 1;
        var p = new Vector2[3];
        for (int k = 0; k < 3; k++) { var v = verts[tris[i * 3 + k]]; p[k] = new Vector2(v.X, v.Z); }
        var cen = (p[0] + p[1] + p[2]) / 3f;
        var sa = new Vector2(a.X, a.Z); var sb = new Vector2(b.X, b.Z);
        for (int k = 0; k < 3; k++)
        {
            var u = p[k]; var w = p[(k + 1) % 3];
            var n = new Vector2(-(w.Y - u.Y), w.X - u.X);
            float nl = n.Length();
            if (nl < 1e-9f) return false;
            n /= nl;
            if (Vector2.Dot(cen - u, n) < 0) n = -n;
            // inside where dot(x - u, n) >= -tol
            float fa = Vector2.Dot(sa - u, n) + tol, fb = Vector2.Dot(sb - u, n) + tol;
            if (fa < 0 && fb < 0) return false;
            if (fa < 0) t0 = MathF.Max(t0, fa / (fa - fb));
            else if (fb < 0) t1 = MathF.Min(t1, fa / (fa - fb));
        }
        return t1 > t0;
    }

    private void OpenEdge((int tri, int e) oe, out Vector3 a, out Vector3 b)
    {
        a = verts[tris[oe.tri * 3 + oe.e]];
        b = verts[tris[oe.tri * 3 + (oe.e + 1) % 3]];
    }

    // ---------------------------------------------------------------- queries

    internal static bool AreaOk(int area, int mask) => ((1 << (area & 31)) & mask) != 0;

    internal Vector3 ClosestOnTri(int i, Vector3 p) =>
        ClosestPointOnTriangle(p, verts[tris[i * 3]], verts[tris[i * 3 + 1]], verts[tris[i * 3 + 2]]);

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/>; triangles blocked by obstacles count only when asked.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, int mask, bool includeBlocked, out int tri, out Vector3 pos) =>
        NearestIn(p, maxDistance, mask, includeBlocked, -1, out tri, out pos);

    /// <summary>
    /// The nearest point within <paramref name="maxDistance"/> on open triangles of piece <paramref name="inPiece"/> (any piece
    /// when negative). The search grid is walked outward in rings from the point and stops once no nearer cell is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool NearestIn(Vector3 p, float maxDistance, int mask, bool includeBlocked, int inPiece, out int tri, out Vector3 pos)
    {
        tri = -1; pos = p;
        if (triCount == 0 || !(maxDistance >= 0) || !Mathx.IsFinite(p)) return false;
        float best = maxDistance >= 1e6f ? float.MaxValue : maxDistance * maxDistance;
        NextSeen();
        int cx = CellX(p.X), cz = CellZ(p.Z);
        int rings = Math.Max(Math.Max(cx, gridW - 1 - cx), Math.Max(cz, gridH - 1 - cz));
        for (int r = 0; r <= rings; r++)
        {
            bool any = false;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= gridH) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (x >= 0 && x < gridW && CellGap(x, z, p) < best)
                    {
                        any = true;
                        int cell = z * gridW + x;
                        for (int k = gridStart[cell]; k < gridStart[cell + 1]; k++)
                        {
                            int i = gridItems[k];
                            if (seenStamp[i] == seen) continue;
                            seenStamp[i] = seen;
                            if ((!includeBlocked && blocked[i]) || !AreaOk(area[i], mask)) continue;
                            if (inPiece >= 0 && piece[i] != inPiece) continue;
                            var c = ClosestOnTri(i, p);
                            float d = Vector3.DistanceSquared(c, p);
                            if (d <= best) { best = d; tri = i; pos = c; }
                        }
                    }
                    if (r == 0) break;
                }
            }
            // every cell further out lies at least as far as this ring's nearest one
            if (!any && r > 0) break;
        }
        return tri >= 0;
    }

    // squared x, z distance from a point to a grid cell (0 inside it); triangles reach a little past their cells' edges never
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float CellGap(int x, int z, Vector3 p)
    {
        float x0 = gridMinX + x * gridCell, z0 = gridMinZ + z * gridCell;
        float dx = MathF.Max(0, MathF.Max(x0 - p.X, p.X - (x0 + gridCell)));
        float dz = MathF.Max(0, MathF.Max(z0 - p.Z, p.Z - (z0 + gridCell)));
        // the first and last rows and columns hold everything beyond the grid too
        if (x == 0 && p.X < x0 || x == gridW - 1 && p.X > x0 + gridCell) dx = 0;
        if (z == 0 && p.Z < z0 || z == gridH - 1 && p.Z > z0 + gridCell) dz = 0;
        return dx * dx + dz * dz;
    }

    /// <summary>
    /// Finds a path; the corners go into <paramref name="path"/>. A goal off the mesh, or in a piece the start cannot reach,
    /// is moved to the nearest point of the start's piece, and the path is partial.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int mask, float snap, NavMeshPath path)
    {
        path.cornerList.Clear();
        path.Changed();
        if (!Nearest(from, snap, mask, true, out int startTri, out var start)) return path.status = NavMeshPathStatus.PathInvalid;
        int startPiece = piece[startTri];
        // a start inside an obstacle leaves by the open piece nearest to it
        if (startPiece < 0 && NearestIn(start, float.MaxValue, mask, false, -1, out int openTri, out _)) startPiece = piece[openTri];
        bool goalFound = Nearest(to, snap, mask, false, out int goalTri, out var goal);
        bool moved = false;
        if ((!goalFound || piece[goalTri] != startPiece) && startPiece >= 0)
        {
            moved = true;
            goalFound = NearestIn(to, float.MaxValue, mask, false, startPiece, out goalTri, out goal);
        }
        if (!goalFound) { goal = to; goalTri = -1; }

        search++;
        if (search == int.MaxValue) { Array.Clear(openStamp); Array.Clear(closedStamp); search = 1; }
        heapCount = 0;
        cost[startTri] = 0; parent[startTri] = -1; parentLink[startTri] = -1; entry[startTri] = start;
        openStamp[startTri] = search;
        Push(startTri, Vector3.Distance(start, goal));
        int bestTri = startTri;
        float bestDist = Vector3.DistanceSquared(ClosestOnTri(startTri, goal), goal);
        bool reached = false;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closedStamp[cur] == search) continue;
            closedStamp[cur] = search;
            if (cur == goalTri) { reached = true; bestTri = cur; break; }
            // nearest triangle to the goal so far, for a partial path (exact test only where it could win)
            float near = Vector3.Distance(centroid[cur], goal) - reach[cur];
            if (near * near < bestDist || near <= 0)
            {
                float d = Vector3.DistanceSquared(ClosestOnTri(cur, goal), goal);
                if (d < bestDist) { bestDist = d; bestTri = cur; }
            }
            for (int l = linkStart[cur]; l < linkStart[cur + 1]; l++)
            {
                int n = linkTo[l];
                if (blocked[n] || !AreaOk(area[n], mask) || closedStamp[n] == search) continue;
                var mid = (linkA[l] + linkB[l]) * 0.5f;
                float g = cost[cur] + Vector3.Distance(entry[cur], mid);
                if (openStamp[n] == search && g >= cost[n]) continue;
                openStamp[n] = search;
                cost[n] = g; parent[n] = cur; parentLink[n] = l; entry[n] = mid;
                Push(n, g + Vector3.Distance(mid, goal) * HeuristicWeight);
            }
        }
        var end = reached ? goal : ClosestOnTri(bestTri, goal);

        corridor.Clear();
        for (int t = bestTri; t >= 0; t = parent[t]) corridor.Add(t);
        corridor.Reverse();
        StringPull(start, end, path.cornerList);
        Shortcut(path.cornerList, mask);
        path.Changed();
        return path.status = reached && !moved ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StringPull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        portalL.Clear(); portalR.Clear();
        portalL.Add(start); portalR.Add(start);
        for (int k = 1; k < corridor.Count; k++)
        {
            int l = parentLink[corridor[k]];
            var a = linkA[l]; var b = linkB[l];
            var from = centroid[corridor[k - 1]];
            var mid = (a + b) * 0.5f;
            // "left" is the side where Cross2(d, p - mid) > 0 for the direction of travel d
            if (Cross2(mid - from, a - mid) > 0) { portalL.Add(a); portalR.Add(b); }
            else { portalL.Add(b); portalR.Add(a); }
        }
        portalL.Add(end); portalR.Add(end);

        corners.Add(start);
        var apex = start; var left = portalL[0]; var right = portalR[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portalL.Count; i++)
        {
            var pl = portalL[i]; var pr = portalR[i];
            // tighten the right side
            if (Cross2(right - apex, pr - apex) >= 0)
            {
                if (Same(apex, right) || Cross2(left - apex, pr - apex) < 0) { right = pr; rightIndex = i; }
                else
                {
                    apex = left; apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side
            if (Cross2(left - apex, pl - apex) <= 0)
            {
                if (Same(apex, left) || Cross2(right - apex, pl - apex) > 0) { left = pl; leftIndex = i; }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
        if (corners.Count == 1) corners.Add(end);
    }

    // the triangle corridor need not hold the straightest way: drop corners that can be seen past
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shortcut(List<Vector3> corners, int mask)
    {
        int i = 0;
        while (i < corners.Count - 2)
        {
            // reach as far ahead as a straight walk allows
            int j = i + 2;
            while (j < corners.Count && Walkable(corners[i], corners[j], mask)) j++;
            j--;
            if (j > i + 1) corners.RemoveRange(i + 1, j - i - 1);
            i++;
        }
    }

    /// <summary>Whether the straight line from a to b stays on open mesh (tested every fifth of a unit).</summary>
    internal bool Walkable(Vector3 a, Vector3 b, int mask)
    {
        float len = Vector3.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / 0.2f));
        float climb = settings.agentClimb + 0.05f;
        int last = -1;
        for (int k = 1; k < n; k++)
        {
            var p = Vector3.Lerp(a, b, k / (float)n);
            if (!OpenAt(p, climb, mask, ref last)) return false;
        }
        return true;
    }

    // whether an open triangle lies under or over the x, z point within reach of its height; tries the last one and its neighbours first
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool OpenAt(Vector3 p, float climb, int mask, ref int last)
    {
        var q = new Vector2(p.X, p.Z);
        if (last >= 0)
        {
            if (Open(last, q, p.Y, climb, mask)) return true;
            for (int l = linkStart[last]; l < linkStart[last + 1]; l++)
                if (Open(linkTo[l], q, p.Y, climb, mask)) { last = linkTo[l]; return true; }
        }
        int cell = CellZ(p.Z) * gridW + CellX(p.X);
        for (int k = gridStart[cell]; k < gridStart[cell + 1]; k++)
        {
            int i = gridItems[k];
            if (Open(i, q, p.Y, climb, mask)) { last = i; return true; }
        }
        return false;
    }

    private bool Open(int i, Vector2 q, float y, float climb, int mask) =>
        !blocked[i] && AreaOk(area[i], mask) && HeightAt(i, q, out float h) && MathF.Abs(h - y) <= climb;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-8f) return;
        corners.Add(p);
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < 1e-10f;

    internal static float Cross2(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Push(int item, float key)
    {
        if (heapCount == heapItem.Length)
        {
            Array.Resize(ref heapItem, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapItem[i] = heapItem[p]; heapKey[i] = heapKey[p];
            i = p;
        }
        heapItem[i] = item; heapKey[i] = key;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Pop()
    {
        int top = heapItem[0];
        int lastItem = heapItem[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= lastKey) break;
            heapItem[i] = heapItem[c]; heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0) { heapItem[i] = lastItem; heapKey[i] = lastKey; }
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

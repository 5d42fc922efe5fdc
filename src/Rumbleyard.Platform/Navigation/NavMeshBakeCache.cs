using System.Numerics;
using System.Runtime.InteropServices;

namespace Rumbleyard.Platform;

/// <summary>
/// Keeps baked navigation meshes in the data folder, each under a fingerprint of the solids and settings it was
/// baked from: the same scenery baked again (every start of the same level) reads the mesh back instead. A file
/// that is missing, damaged or made for other input is baked afresh and written again.
/// </summary>
internal static class NavMeshBakeCache
{
    private const string Folder = "navigation";
    private const uint Magic = 0x3248564E; // "NVH2"

    /// <summary>The fingerprint of a bake's input (64-bit FNV-1a over every number that shapes the mesh).</summary>
    internal static ulong Fingerprint(List<NavMeshVoxelBake.Solid> solids, NavMeshBuildSettings s)
    {
        ulong h = 14695981039346656037UL;
        // the baking code itself is part of the input: a build whose code differs bakes afresh instead of
        // reading a mesh an older bake made (a build of the same code keeps its module id, so its files)
        Span<Guid> code = [typeof(NavMeshBakeCache).Module.ModuleVersionId];
        Mix(ref h, MemoryMarshal.AsBytes(code));
        Span<float> set = [s.agentRadius, s.agentHeight, s.agentClimb, s.agentSlope, s.cellSize, s.voxelSize, s.minRegionArea];
        Mix(ref h, MemoryMarshal.AsBytes(set));
        foreach (var so in solids) so.Fingerprint(ref h);
        return h;
    }

    internal static void Mix(ref ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) { h ^= b; h *= 1099511628211UL; }
    }

    private static string PathFor(string dataDir, ulong key) => Path.Combine(dataDir, Folder, $"{key:x16}.bin");

    /// <summary>The mesh kept for this fingerprint, or null (no folder, no file, or one that does not read back whole).</summary>
    internal static NavMeshData? TryLoad(string dataDir, ulong key, NavMeshBuildSettings s)
    {
        if (string.IsNullOrEmpty(dataDir)) return null;
        try
        {
            var path = PathFor(dataDir, key);
            if (!File.Exists(path)) return null;
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != Magic || r.ReadUInt64() != key) return null;
            // a count is believed only as far as the bytes left can hold it, so a broken or made-up one costs no memory
            long Left() => r.BaseStream.Length - r.BaseStream.Position;
            int nv = r.ReadInt32();
            if (nv < 0 || nv > 10_000_000 || nv > Left() / 12) return null;
            var v = new List<Vector3>(nv);
            for (int i = 0; i < nv; i++)
            {
                var p = ReadPoint(r);
                if (!Mathx.IsFinite(p)) return null;
                v.Add(p);
            }
            int nt = r.ReadInt32();
            if (nt < 0 || nt % 3 != 0 || nt > 30_000_000 || nt > Left() / 4) return null;
            var t = new List<int>(nt);
            for (int i = 0; i < nt; i++)
            {
                int k = r.ReadInt32();
                if ((uint)k >= (uint)nv) return null;
                t.Add(k);
            }
            int nl = r.ReadInt32();
            List<(int, int, Vector3, Vector3)>? links = null;
            if (nl >= 0)
            {
                if (nl > 30_000_000 || nl > Left() / 32) return null;
                links = new List<(int, int, Vector3, Vector3)>(nl);
                int tris = nt / 3;
                for (int i = 0; i < nl; i++)
                {
                    int from = r.ReadInt32(), to = r.ReadInt32();
                    if ((uint)from >= (uint)tris || (uint)to >= (uint)tris) return null;
                    var a = ReadPoint(r);
                    var b = ReadPoint(r);
                    if (!Mathx.IsFinite(a) || !Mathx.IsFinite(b)) return null;
                    links.Add((from, to, a, b));
                }
            }
            if (r.BaseStream.Position != r.BaseStream.Length) return null;
            return links is null ? NavMeshData.FromMesh(v, t, s) : NavMeshData.FromPieces(v, t, links, s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Keeps a baked mesh for its fingerprint; a folder that cannot take it only costs the next start a bake.</summary>
    internal static void Save(string dataDir, ulong key, NavMeshData data)
    {
        if (string.IsNullOrEmpty(dataDir)) return;
        string path = PathFor(dataDir, key);
        // a file of its own for each process, so two copies of the game baking at once never write into one
        string temp = $"{path}.{Environment.ProcessId}.part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(key);
                w.Write(data.verts.Length);
                foreach (var p in data.verts) WritePoint(w, p);
                w.Write(data.tris.Length);
                foreach (int k in data.tris) w.Write(k);
                var links = data.madeWith;
                w.Write(links is null ? -1 : links.Count);
                if (links is not null)
                    foreach (var (from, to, a, b) in links)
                    {
                        w.Write(from); w.Write(to);
                        WritePoint(w, a);
                        WritePoint(w, b);
                    }
            }
            File.Move(temp, path, true);
            Prune(Path.GetDirectoryName(path)!, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("navigation: the baked mesh could not be kept: " + e.Message);
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }

    private static Vector3 ReadPoint(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WritePoint(BinaryWriter w, Vector3 p)
    {
        w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
    }

    /// <summary>How many kept meshes the folder holds at most: every level and variant of one build, with room to spare.</summary>
    internal const int KeptAtMost = 256;

    /// <summary>
    /// Keeps the folder from growing build after build: meshes beyond <see cref="KeptAtMost"/> go, the least recently
    /// written first (never the one just written), and half-written files a killed run left behind go after an hour.
    /// </summary>
    internal static void Prune(string folder, string keep)
    {
        try
        {
            var now = DateTime.UtcNow;
            foreach (var part in Directory.GetFiles(folder, "*.part"))
                if (now - File.GetLastWriteTimeUtc(part) > TimeSpan.FromHours(1)) File.Delete(part);
            var kept = Directory.GetFiles(folder, "*.bin");
            if (kept.Length <= KeptAtMost) return;
            Array.Sort(kept, (a, b) => File.GetLastWriteTimeUtc(b).CompareTo(File.GetLastWriteTimeUtc(a)));
            for (int i = KeptAtMost; i < kept.Length; i++)
                if (!string.Equals(kept[i], keep, StringComparison.Ordinal)) File.Delete(kept[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another copy of the game may be pruning the same folder; the next bake tries again
        }
    }
}

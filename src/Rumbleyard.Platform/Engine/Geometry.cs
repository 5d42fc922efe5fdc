/*
 * Provides the box and ray values used for overlap, nearest-point and ray tests. A box is stored
 * as centre and half size, and its corners are computed on demand; edits made through corners are
 * converted back by SetMinMax. The tests assume min does not exceed max on any axis, which nothing
 * here enforces. A ray normalises its direction when set, so the distance IntersectRay reports is
 * a length and can be passed to GetPoint.
 */
using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>An axis-aligned box given by its centre and size (used by meshes, renderers and colliders).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// Half the size: a size of (2, 4, 6) is kept as (1, 2, 3).
    /// </summary>
    private Vector3 ext;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        ext = size * 0.5f;
    }

    public Vector3 size { readonly get => ext * 2f; set => ext = value * 0.5f; }
    public Vector3 extents { readonly get => ext; set => ext = value; }
    /// <summary>
    /// Moves one corner and holds the opposite one, so centre and size both change. On an axis from
    /// 0 to 4, setting min to 2 gives centre 3 and size 2.
    /// </summary>
    public Vector3 min { readonly get => center - ext; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + ext; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Half size comes first because the centre is derived from it: 2 and 6 give half size 2,
        // then centre 4.
        ext = (max - min) * 0.5f;
        center = min + ext;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// Grows from the current box, so a default box keeps the origin inside: adding (5, 5, 5) gives
    /// 0 to 5. To bound a set of points, start from a box at the first one.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));
    /// <summary>
    /// The amount is added to the whole size, half on each side: size 2 expanded by 1 becomes 3.
    /// </summary>
    public void Expand(float amount) => ext += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        Vector3 a0 = min, a1 = max, b0 = o.min, b1 = o.max;
        // Touching faces count as overlap, so 0..1 and 1..2 intersect.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Slab test; on a hit <paramref name="distance"/> is along the ray (0 when the ray starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // Starting at 0 rejects boxes wholly behind the origin, whose far crossing is negative.
        float tmin = 0, tmax = float.PositiveInfinity;
        Vector3 lo = min, hi = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            float d = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            float l = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float h = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this pair of faces never crosses them, so it misses unless the
                // origin already lies between them. Dividing here could give NaN.
                if (o < l || o > h) return false;
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            // A negative direction meets the high face first, so the pair is put in order. From x
            // = -3 along +X, a box from -1 to 1 is entered at 2 and left at 4.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    /// <summary>The box around this box after it has been transformed by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values add up each axis's reach whatever its sign, so the new box encloses the
        // turned one. A unit half size turned 45 degrees about Z reaches about 1.414 in X and Y.
        // Translation affects the centre alone.
        var e = new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
        var b = new Bounds { center = c };
        b.ext = e;
        return b;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison without tolerance, so boxes differing by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Bounds o) => center == o.center && ext == o.ext;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, ext);
    public override readonly string ToString() => $"Center: {center}, Extents: {ext}";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    /// <summary>
    /// A default Ray skips the constructor and has a zero direction; IntersectRay then hits only if
    /// the origin is inside the box.
    /// </summary>
    private Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        dir = Mathx.Normalized(direction);
    }

    public Vector3 direction { readonly get => dir; set => dir = Mathx.Normalized(value); }
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {dir}";
}

using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Cameras;

/// <summary>The sums behind the match camera's orbit rig, kept apart from the scene so they can be checked on their own.</summary>
public static class OrbitMath
{
    /// <summary>How far above a fighter's feet the camera aims.</summary>
    public const float HeadHeight = 1.4f;

    /// <summary>The point the rig orbits: the target's position lifted straight up to head height.</summary>
    public static Vector3 HeadPoint(Vector3 targetPosition) => targetPosition + new Vector3(0f, HeadHeight, 0f);

    /// <summary>Folds an angle once into -360..360, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathx.Clamp(angle, min, max);
    }

    /// <summary>Where the rig sits for yaw <paramref name="x"/> and pitch <paramref name="y"/>: behind the head point at the given radius.</summary>
    public static Vector3 OrbitPosition(Vector3 head, float x, float y, float radius)
        => head + Vector3.Transform(new Vector3(0f, 0f, -radius), Mathx.Euler(y, x, 0f));

    /// <summary>
    /// Spherical step between two points seen from the world origin: the direction turns through the
    /// fraction t (clamped to 0..1) of the angle between them and the length moves linearly.
    /// </summary>
    public static Vector3 SphericalStep(Vector3 from, Vector3 to, float t)
    {
        if (!(t > 0f)) return from;
        if (t >= 1f) return to;
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        Vector3 a = from / la, b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float length = la + (lb - la) * t;
        if (dot > 0.9999f)
        {
            // nearly the same direction: a straight blend of directions is exact enough
            return Mathx.Normalized(Vector3.Lerp(a, b, t)) * length;
        }
        Vector3 axis;
        if (dot < -0.9999f)
        {
            // opposite directions: any axis at right angles turns one onto the other
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        else
        {
            axis = Vector3.Cross(a, b);
        }
        axis = Vector3.Normalize(axis);
        float angle = MathF.Acos(dot) * t;
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, angle)) * length;
    }

    /// <summary>Following responsiveness from the first camera setting: (multiplier, smoothing rate per second).</summary>
    public static (float multiplier, float slerpSpeed) Responsiveness(int cameraSetting1, float currentMultiplier)
    {
        float m = cameraSetting1 switch
        {
            0 => 1.5f,
            1 => 1.25f,
            2 => 1.0f,
            3 => 0.75f,
            4 => 0.5f,
            _ => currentMultiplier,
        };
        return (m, 12.5f * m);
    }

    /// <summary>Turning factor from the second camera setting; any other value keeps the current one.</summary>
    public static float TurnFactor(int cameraSetting2, float current) => cameraSetting2 switch
    {
        0 => 0.5f,
        1 => 0.75f,
        2 => 1.0f,
        3 => 1.25f,
        4 => 1.5f,
        _ => current,
    };

    /// <summary>
    /// Where the look-at point should drift when a wall stands between the head and the rig: when the wall
    /// is closer than 1.5 units to the head, 1.5 units past the target, away from the camera; else nowhere.
    /// </summary>
    public static Vector3 LookOffsetGoal(Vector3 hitPoint, Vector3 head, Vector3 targetPosition, Vector3 cameraPosition)
    {
        if (Vector3.Distance(hitPoint, head) >= 1.5f) return Vector3.Zero;
        Vector3 d = cameraPosition - targetPosition;
        float len = d.Length();
        if (len <= 0.00001f) return Vector3.Zero;
        return -1.5f * (d / len);
    }

    /// <summary>Share of the view's height and width that a fighter must stand inside to count as in view.</summary>
    public const float InViewShare = 0.9f;

    /// <summary>
    /// The shortest orbit radius, from <paramref name="usual"/> up to <paramref name="reach"/> in steps of half a
    /// unit, at which every fighter of <paramref name="others"/> but the target stands in the view, feet and head;
    /// <paramref name="reach"/> when none is far enough.
    /// </summary>
    public static float OpeningDistance(List<RagdollPlayer> others, Transform target, Vector3 head, float x, float y, float usual, float reach, float fieldOfView, float aspect)
    {
        float up = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad) * InViewShare, across = up * aspect;
        for (float d = usual; d < reach; d += 0.5f)
        {
            Vector3 eye = OrbitPosition(head, x, y, d);
            var toView = Quaternion.Inverse(Mathx.LookRotation(head - eye, Vector3.UnitY));
            bool all = true;
            for (int i = 0; i < others.Count && all; i++)
            {
                var rp = others[i];
                if (rp == null || rp.transform == target || rp.isDead) continue;
                Vector3 feet = rp.transform.position - new Vector3(0f, FeetBelowRoot, 0f);
                all = InView(Vector3.Transform(feet - eye, toView), up, across) && InView(Vector3.Transform(HeadPoint(rp.transform.position) - eye, toView), up, across);
            }
            if (all) return d;
        }
        return MathF.Max(reach, usual);
    }

    /// <summary>How far below a standing fighter's root its feet are.</summary>
    public const float FeetBelowRoot = 1.15f;

    private static bool InView(Vector3 v, float up, float across) => v.Z > 0f && MathF.Abs(v.X) <= across * v.Z && MathF.Abs(v.Y) <= up * v.Z;
}

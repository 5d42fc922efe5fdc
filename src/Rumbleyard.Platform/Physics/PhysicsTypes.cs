using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force: scaled by the body's mass and spread over the step.</summary>
    Force,
    /// <summary>Acceleration: spread over the step, mass ignored.</summary>
    Acceleration,
    /// <summary>Impulse: scaled by the body's mass, applied at once.</summary>
    Impulse,
    /// <summary>Velocity change: applied at once, mass ignored.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum ConfigurableJointMotion { Locked, Limited, Free }

public enum RotationDriveMode { XYAndZ, Slerp }

/// <summary>A spring drive: spring toward the target, damper on the relative velocity, capped by the maximum force.</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDrive(float spring, float damper, float maxForce)
    {
        positionSpring = spring;
        positionDamper = damper;
        maximumForce = maxForce;
    }

    public override readonly string ToString() => $"(spring {positionSpring}, damper {positionDamper}, max {maximumForce})";
}

/// <summary>A joint limit in degrees (angular) or units (linear).</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0; contactDistance = 0; }
}

/// <summary>What a line cast or ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider?.transform!;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject gameObject => collider?.gameObject!;
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, toward the one that receives the callback.</summary>
    public Vector3 normal;
    /// <summary>Distance between the shapes at this point; negative when they overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact between two colliders, as seen by one of them: the other collider, the relative velocity
/// the two had when the step began, the impulse the solver applied during the step and the contact points.
/// One instance per touching pair and side, refreshed every step while the contact lasts.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] points = new ContactPoint[4];
    internal int count;

    public Collider collider { get; internal set; } = null!;
    public Collider thisCollider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other body relative to this one at the start of the step, where they first touch (turning included).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to this contact during the last step, along the contact normal toward this body.</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(points, into, n);
        return n;
    }

    /// <summary>A fresh copy of the contact points (allocates; prefer GetContact in per-step code).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[count];
            Array.Copy(points, a, count);
            return a;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddPoint(in ContactPoint p)
    {
        if (count == points.Length) Array.Resize(ref points, points.Length * 2);
        points[count++] = p;
    }
}

/// <summary>A set of collision layers, as a bit mask.</summary>
public struct LayerMask
{
    private static readonly string[] names = CreateNames();

    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    private static string[] CreateNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (the game's layer table is set up once at start).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (names) names[layer] = name ?? "";
    }

    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return "";
        lock (names) return names[layer];
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (names)
            for (int i = 0; i < 32; i++)
                if (names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public override readonly string ToString() => value.ToString();
}

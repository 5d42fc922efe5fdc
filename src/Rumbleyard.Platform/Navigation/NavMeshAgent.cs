using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// Walks its object along the navigation mesh toward a destination, every frame. Paths are found at once when the
/// destination is set. With <see cref="updatePosition"/> off the agent moves only its <see cref="nextPosition"/>, so
/// other code can steer a body by <see cref="desiredVelocity"/> or follow the simulated position itself.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far an agent may be from the mesh and still stand on it (it is snapped onto it).</summary>
    public const float OnMeshTolerance = 0.6f;

    public float speed = 3.5f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    /// <summary>Slow down before the end of the path so as to stop on it.</summary>
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object above the mesh surface.</summary>
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>While set the agent brakes to a halt and keeps its path.</summary>
    public bool isStopped;

    private readonly NavMeshPath currentPath = new();
    private int nextCorner;
    private Vector3 dest;
    private bool hasDest;
    private Vector3 simPos;
    private Vector3 lastWritten;   // local position as last written, to tell a move by other code from a move of the parent
    private bool placed;
    private float currentSpeed;
    private Vector3 vel, desiredVel;
    private int meshVersion = -1;

    protected internal override void OnEnable()
    {
        simPos = transform.position - new Vector3(0, baseOffset, 0);
        lastWritten = transform.localPosition;
        placed = true;
        Snap(OnMeshTolerance);
        if (updatePosition) Write();
    }

    /// <summary>The position the agent simulates (the object's position follows it while <see cref="updatePosition"/> is set).</summary>
    public Vector3 nextPosition
    {
        get { Sync(); return simPos; }
        set { Sync(); simPos = value; }
    }

    public Vector3 destination
    {
        get => hasDest ? dest : nextPosition;
        set => SetDestination(value);
    }

    public Vector3 velocity => vel;

    /// <summary>The velocity the agent wants this frame: toward the next corner at the speed it is heading for.</summary>
    public Vector3 desiredVelocity => desiredVel;

    public bool hasPath => currentPath.cornerCount >= 2 && currentPath.status != NavMeshPathStatus.PathInvalid;

    /// <summary>Paths are calculated at once, so never pending.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => currentPath.status;

    public NavMeshPath path => currentPath;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var p = nextPosition;
            float d = 0;
            for (int i = nextCorner; i < currentPath.cornerCount; i++)
            {
                var c = currentPath.Corner(i);
                d += Vector3.Distance(p, c);
                p = c;
            }
            return d;
        }
    }

    /// <summary>Whether the agent stands on (or within <see cref="OnMeshTolerance"/> of) the mesh.</summary>
    public bool isOnNavMesh
    {
        get
        {
            if (!Engine.HasCurrent) return false;
            var data = NavMesh.System.Ready();
            return data is not null && data.Nearest(nextPosition, OnMeshTolerance, areaMask, true, out _, out _);
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> and follows it; false when there is none (the agent is off the mesh).</summary>
    public bool SetDestination(Vector3 target)
    {
        dest = target;
        hasDest = true;
        nextCorner = 1;
        bool found = NavMesh.CalculatePath(nextPosition, target, areaMask, currentPath);
        meshVersion = NavMesh.System.version;
        return found;
    }

    /// <summary>Follows a path calculated elsewhere.</summary>
    public bool SetPath(NavMeshPath p)
    {
        ArgumentNullException.ThrowIfNull(p);
        currentPath.cornerList.Clear();
        currentPath.cornerList.AddRange(p.cornerList);
        currentPath.status = p.status;
        currentPath.Changed();
        nextCorner = 1;
        if (p.cornerCount > 0) { dest = p.Corner(p.cornerCount - 1); hasDest = true; }
        return hasPath;
    }

    public void ResetPath()
    {
        currentPath.ClearCorners();
        hasDest = false;
        nextCorner = 1;
    }

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="newPosition"/>, dropping its path; false if the mesh is not near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavMesh.SamplePosition(newPosition, out var hit, NavMesh.QueryDistance, areaMask)) return false;
        placed = true;
        simPos = hit.position;
        currentSpeed = 0;
        vel = desiredVel = Vector3.Zero;
        currentPath.ClearCorners();
        hasDest = false;
        Write();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        Sync();
        if (dt <= 0) return;
        // an obstacle switched or moved, or the mesh was baked again: find the way anew
        if (hasDest)
        {
            var sys = NavMesh.System;
            sys.Ready();
            if (sys.version != meshVersion) SetDestination(dest);
        }
        var old = simPos;
        float remaining = remainingDistance;
        float target = isStopped || !hasPath ? 0f : MathF.Max(speed, 0f);
        if (hasPath && remaining <= MathF.Max(stoppingDistance, 1e-4f)) target = 0;
        float accel = MathF.Max(acceleration, 0f);
        float brake = float.PositiveInfinity;
        if (autoBraking && hasPath) brake = MathF.Sqrt(2f * MathF.Max(accel, 0.01f) * MathF.Max(0f, remaining - stoppingDistance));
        target = MathF.Min(target, brake);
        currentSpeed = MathF.Min(Mathx.MoveTowards(currentSpeed, target, accel * dt), brake);

        desiredVel = Vector3.Zero;
        if (hasPath && nextCorner < currentPath.cornerCount)
        {
            var to = currentPath.Corner(nextCorner) - simPos;
            if (to.LengthSquared() > 1e-12f) desiredVel = Vector3.Normalize(to) * target;
        }

        // walk along the corners
        float step = currentSpeed * dt;
        while (step > 0 && hasPath && nextCorner < currentPath.cornerCount)
        {
            var c = currentPath.Corner(nextCorner);
            float d = Vector3.Distance(simPos, c);
            if (d <= step) { simPos = c; step -= d; nextCorner++; }
            else { simPos += (c - simPos) * (step / d); step = 0; }
        }
        if (hasPath && nextCorner >= currentPath.cornerCount) currentSpeed = 0;
        Snap(OnMeshTolerance);
        vel = (simPos - old) / dt;

        if (updateRotation)
        {
            var flat = new Vector3(vel.X, 0, vel.Z);
            if (flat.LengthSquared() > 1e-4f)
                transform.rotation = Mathx.RotateTowards(transform.rotation, Mathx.LookRotation(flat), angularSpeed * dt);
        }
        if (updatePosition) Write();
    }

    // keep the simulated position on the surface when the mesh is close
    private void Snap(float within)
    {
        if (!Engine.HasCurrent) return;
        var data = NavMesh.System.Ready();
        if (data is not null && data.Nearest(simPos, within, areaMask, true, out _, out var p)) simPos = p;
    }

    // the object was placed by other code: the agent goes on from there. A parent that moves does not drag the
    // agent along; it keeps its own place on the mesh.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sync()
    {
        if (!placed || !updatePosition) return;
        var local = transform.localPosition;
        if (local != lastWritten)
        {
            simPos = transform.position - new Vector3(0, baseOffset, 0);
            lastWritten = local;
        }
        else if (transform.parent is not null && transform.position != simPos + new Vector3(0, baseOffset, 0)) Write();
    }

    private void Write()
    {
        var p = simPos + new Vector3(0, baseOffset, 0);
        transform.position = p;
        lastWritten = transform.localPosition;
    }
}

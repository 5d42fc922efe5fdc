using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Match;

/// <summary>
/// A spawn point: settles onto the ground below where it was placed (or switches itself off over a
/// hole) and tells the match controller whether a fighter is standing in it.
/// </summary>
public class PlayerSpawner : Behaviour
{
    /// <summary>The point has been placed on the ground.</summary>
    public bool hasReset;
    /// <summary>A fighter stands inside the point's volume.</summary>
    public bool unavailable;

    /// <summary>How far down the point looks for ground, and how high above it the point then sits.</summary>
    public const float ProbeLength = 25f, Lift = 1.35f;

    protected override void Awake()
    {
        if (!hasReset) ResetPos();
    }

    /// <summary>Drops the point onto the arena geometry below it; with nothing below, the point is switched off.</summary>
    public void ResetPos()
    {
        hasReset = true;
        Vector3 from = transform.position;
        if (Physics.Linecast(from, from - Vector3.UnitY * ProbeLength, out RaycastHit ground, 1, QueryTriggerInteraction.Ignore))
            transform.position = ground.point + Vector3.UnitY * Lift;
        else gameObject.SetActive(false);
    }

    protected override void OnTriggerStay(Collider other) => BodyStays(RagdollPlayer.BodyOf(other));

    protected override void OnTriggerExit(Collider other) => BodyLeaves(RagdollPlayer.BodyOf(other));

    /// <summary>A body stays in the point's volume.</summary>
    internal void BodyStays(GameObject? body)
    {
        if (!unavailable && body != null && body.CompareTag("Player")) unavailable = true;
    }

    /// <summary>A body left the point's volume.</summary>
    internal void BodyLeaves(GameObject? body)
    {
        if (body != null && body.CompareTag("Player")) unavailable = false;
    }
}

using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Fighters;

/// <summary>The fighter template: the root every fighter is made from (its body comes from the outfit at start).</summary>
public static partial class FighterTemplate
{
    /// <summary>Layer of fighters' root capsules, and of their ragdoll parts.</summary>
    public const int RootLayer = 8, RagdollLayer = 9;

    /// <summary>Height of the root capsule; its centre sits this much above the feet over two.</summary>
    public const float CapsuleHeight = 2.7f, CapsuleRadius = 0.42f;

    public static Template Create() => new("ragdollPlayer", Build);

    public static GameObject Build()
    {
        var root = new GameObject("ragdollPlayer") { tag = "Player", layer = RootLayer };
        var rp = root.AddComponent<RagdollPlayer>();
        var voice = root.AddComponent<AudioSource>();
        voice.spatialBlend = 1f;

        var agent = new GameObject("agent", root.transform);
        agent.SetActive(false);
        rp.agent = agent;
        rp.agentNavMesh = agent.AddComponent<NavMeshAgent>();

        var props = new GameObject("ragdollProperties", root.transform);
        rp.ragdollProperties = props.transform;

        var ground = new GameObject("groundCheck", root.transform);
        ground.transform.localPosition = new Vector3(0f, -CapsuleHeight / 2f + 0.05f, 0f);
        rp.groundCheck = ground.transform;
        rp.groundLayer = 1;

        var puncher = new GameObject("puncher", root.transform) { tag = "FatalEnter" };
        puncher.SetActive(false);
        rp.puncher = puncher;

        var legs = new GameObject("legController", root.transform);
        legs.AddComponent<LegCycle>();
        rp.legController = legs;

        AddBody(root, rp, puncher);
        return root;
    }

    static partial void AddBody(GameObject root, RagdollPlayer rp, GameObject puncher);
}

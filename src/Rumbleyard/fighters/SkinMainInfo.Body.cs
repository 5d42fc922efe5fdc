using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class SkinMainInfo
{
    public RagdollHand fistL, fistR;
    public Transform hip, head, upperBod, midBod;
    /// <summary>A hit flash is running.</summary>
    public bool isHitFx;
    public GameObject colorPar;
    public GameObject hitPar;
}

public partial class SkinMainInfo
{
    public Material defMat, redMat;
    public MeshRenderer[] skinMeshRend = [], meshRend = [];
}

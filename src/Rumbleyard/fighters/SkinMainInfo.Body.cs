using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class SkinMainInfo
{
    public RagdollHand fistL, fistR;
    public Transform hip, head, upperBod, midBod;
    /// <summary>A hit flash is running.</summary>
    public bool isHitFx;
    /// <summary>The red puff made on the first hit flash.</summary>
    public Template colorPar;
    public GameObject hitPar;
}

public partial class SkinMainInfo
{
    public Material defMat, redMat;
    public MeshRenderer[] skinMeshRend = [], meshRend = [];

    private static readonly WaitForSeconds flashTime = new(0.1f);
    // each part keeps its own colour: the flash puts back what every renderer had
    private Material[] ownMats;

    /// <summary>Starts the red flash of a struck fighter.</summary>
    public void StartHitFx() => StartRoutine(HitFx());

    /// <summary>The red flash: the body turns red for 0.1 s with a puff of red.</summary>
    public IEnumerator<object> HitFx()
    {
        if (defMat == null && meshRend.Length > 0) defMat = meshRend[0].material;
        isHitFx = true;
        if (hitPar) hitPar.SetActive(true);
        else if (colorPar != null) hitPar = Instantiate(colorPar, transform);
        if (ownMats == null)
        {
            ownMats = new Material[skinMeshRend.Length + meshRend.Length];
            for (int i = 0; i < ownMats.Length; i++) ownMats[i] = Renderer(i).material;
        }
        if (redMat != null)
            for (int i = 0; i < ownMats.Length; i++) Renderer(i).material = redMat;
        yield return flashTime;
        for (int i = 0; i < ownMats.Length; i++) Renderer(i).material = ownMats[i] ?? defMat;
        if (hitPar) hitPar.SetActive(false);
        isHitFx = false;
    }

    private MeshRenderer Renderer(int i) => i < skinMeshRend.Length ? skinMeshRend[i] : meshRend[i - skinMeshRend.Length];
}

using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class SkinMainInfo
{
    // the body's parts: a fighter's own outfit has them, a catalogue item only its stats
    public RagdollHand? fistL, fistR;
    public Transform? hip, head, upperBod, midBod;
    /// <summary>A hit flash is running.</summary>
    public bool isHitFx;
    /// <summary>The red puff made on the first hit flash.</summary>
    public Template? colorPar;
    public GameObject? hitPar;
}

public partial class SkinMainInfo
{
    public Material? defMat, redMat;
    public MeshRenderer[] skinMeshRend = [], meshRend = [];

    /// <summary>Seconds the red flash lasts.</summary>
    public const float FlashSeconds = 0.1f;
    // each part keeps its own colour: the flash puts back what every renderer had
    private Material?[]? ownMats;

    private Material?[] OwnMaterials()
    {
        var mats = new Material?[skinMeshRend.Length + meshRend.Length];
        for (int i = 0; i < mats.Length; i++) mats[i] = Renderer(i).material;
        return mats;
    }
    private float flashLeft;

    /// <summary>
    /// The red flash of a struck fighter: the body turns red for 0.1 s with a puff of red. It runs on a timer
    /// of its own, so that a hit makes nothing new once the first has been shown.
    /// </summary>
    public void StartHitFx()
    {
        if (defMat == null && meshRend.Length > 0) defMat = meshRend[0].material;
        isHitFx = true;
        flashLeft = FlashSeconds;
        if (Exists(hitPar))
        {
            hitPar.SetActive(false);
            hitPar.SetActive(true);
        }
        else if (colorPar != null) hitPar = Instantiate(colorPar, transform);
        ownMats ??= OwnMaterials();
        if (redMat != null)
            for (int i = 0; i < ownMats.Length; i++) Renderer(i).material = redMat;
    }

    protected override void Update()
    {
        if (!isHitFx) return;
        flashLeft -= Time.deltaTime;
        if (flashLeft > 0f) return;
        if (ownMats != null) // made with the flash that set isHitFx
            for (int i = 0; i < ownMats.Length; i++) Renderer(i).material = ownMats[i] ?? defMat;
        isHitFx = false;
    }

    private MeshRenderer Renderer(int i) => i < skinMeshRend.Length ? skinMeshRend[i] : meshRend[i - skinMeshRend.Length];
}

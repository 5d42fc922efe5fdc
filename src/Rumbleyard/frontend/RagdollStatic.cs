using System.Collections;
using System.Numerics;
using Rumbleyard.Content.Fighters;
using Rumbleyard.Platform;

namespace Rumbleyard.Frontend;

/// <summary>
/// The outfit preview figure of the main menu: a loose ragdoll in the selected base, hat and face,
/// holding the selected weapon, that only stands while its hands swing about. The store asks it to
/// show another item, or to go back to the selected outfit; a request that changes nothing does nothing.
/// </summary>
public sealed class RagdollStatic : Behaviour
{
    public int previewBase, previewHat, previewFace, previewWeapon;
    public SkinMainInfo? skinMainInfo;
    public WeaponMainInfo? weaponMainInfo;
    public GameObject? baseTemplate, hatTemplate, faceTemplate, weaponTemplate;
    public RagdollHand? fistL, fistR;
    public GameObject? activeSkin;
    public GameObject? weaponLeft, weaponRight;
    public GameData? gameData;
    public Vector3 defPos;

    /// <summary>How many bodies have been built (a preview that changes nothing builds none).</summary>
    public int builds { get; private set; }

    private GameObject? hatShown, faceShown;
    private Rigidbody anchor = null!; // made in Awake

    protected override void Awake()
    {
        gameData = GameData.gameData;
        defPos = transform.position;
        anchor = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        anchor.isKinematic = true;
    }

    protected override void Start()
    {
        if (gameData != null) gameData.weaponPreviewType = 1;
        Change();
    }

    /// <summary>Shows the selected outfit, and the weapon of the slot being previewed.</summary>
    public void Change()
    {
        if (gameData == null) return;
        previewBase = gameData.selectedBase;
        previewHat = gameData.selectedHat;
        previewFace = gameData.selectedFace;
        previewWeapon = gameData.weaponPreviewType != 0 ? gameData.selectedWeapon2 : gameData.selectedWeapon1;
        Rebuild();
    }

    public void PreviewBase(int i) { previewBase = i; Rebuild(); }
    public void PreviewHat(int i) { previewHat = i; Rebuild(); }
    public void PreviewFace(int i) { previewFace = i; Rebuild(); }
    public void PreviewWeapon(int i) { previewWeapon = i; Rebuild(); }

    private void Rebuild() => StartRoutine(Rebuilding());

    private static GameObject? Entry(GameObject[]? list, int i) => list != null && i >= 0 && i < list.Length ? list[i] : null;

    private static bool IsNone([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] GameObject? item) => item == null || item.name == "None";

    private IEnumerator Rebuilding()
    {
        var skins = gameData?.skin;
        var weapons = gameData?.weapon;
        GameObject? b = Entry(skins, previewBase), h = Entry(skins, previewHat), f = Entry(skins, previewFace), w = Entry(weapons, previewWeapon);
        if (activeSkin != null && b == baseTemplate && h == hatTemplate && f == faceTemplate && w == weaponTemplate) yield break;
        baseTemplate = b;
        hatTemplate = h;
        faceTemplate = f;
        weaponTemplate = w;

        float s = b != null && b.GetComponent<SkinMainInfo>() is { } info ? info.scale : 1f;
        transform.localScale = new Vector3(s, s, s);
        // the body the figure hangs from moves with it at once: left where it was until the next physics step,
        // the new body's hip would be pinned to the old place, a bigger base floating over the stand and a
        // smaller one sunk into it
        anchor.position = defPos + new Vector3(0f, (s - 1f) * RagdollPlayer.ScaleLift, 0f);

        Retire(activeSkin);
        Retire(weaponLeft);
        Retire(weaponRight);
        activeSkin = weaponLeft = weaponRight = hatShown = faceShown = null;
        if (b == null) yield break;

        var skin = FighterBodies.BuildSkin(b, transform);
        if (skin == null) yield break; // not reached: every base builds a body
        activeSkin = skin;
        // a base with shorter legs stands lower, so its feet stay on the stand like everyone else's
        skin.transform.localPosition = new Vector3(0f, -FootDepth * (1f - (b.GetComponent<SkinLook>()?.bodyHeight ?? 1f)), 0f);
        builds++;
        var body = skin.GetComponent<SkinMainInfo>();
        skinMainInfo = body;
        Stand();
        var attach = body != null && body.head != null && body.head.childCount > 0 ? body.head.GetChild(0) : null;
        if (attach != null)
        {
            if (!IsNone(h)) hatShown = FighterBodies.BuildAttachment(h, attach);
            if (!IsNone(f)) faceShown = FighterBodies.BuildAttachment(f, attach);
        }
        weaponMainInfo = IsNone(w) ? null : w.GetComponent<WeaponMainInfo>();
        fistL = body?.fistL;
        fistR = body?.fistR;
        var handL = fistL != null ? fistL.gameObject.AddComponent<StaticRagdollHand>() : null;
        var handR = fistR != null ? fistR.gameObject.AddComponent<StaticRagdollHand>() : null;

        yield return null;
        if (weaponMainInfo != null && w != null && handR != null) weaponRight = Hold(w, handR, 1f);
        // a pair (gloves, knuckles) puts its other half in the left hand, mirrored, a frame later
        yield return null;
        if (weaponMainInfo?.secondaryWeapon != null && w != null && handL != null) weaponLeft = Hold(w, handL, -1f);
    }

    /// <summary>How far below the figure's root a body in standard proportions has the soles of its feet.</summary>
    public static readonly float FootDepth = LowestFoot();

    private static float LowestFoot()
    {
        float depth = 0f;
        foreach (var p in FighterBodies.Layout)
            if (p.isLeg || p.role == "leg") depth = MathF.Max(depth, -(p.position.Y - Math.Max(p.size.Y, 2 * p.size.X) / 2));
        return depth;
    }

    /// <summary>The hat or face the figure wears (null for none).</summary>
    public GameObject? ShownHat => hatShown;
    public GameObject? ShownFace => faceShown;

    // the body hangs from the figure's root and keeps upright; nothing of the fighter's own logic runs on it
    private void Stand()
    {
        var hip = skinMainInfo?.hip;
        if (hip == null) return;
        var joint = hip.GetComponent<ConfigurableJoint>();
        if (joint != null)
        {
            joint.connectedBody = anchor;
            var d = joint.yDrive;
            joint.yDrive = new JointDrive(RagdollPlayer.HipAirSpring, d.positionDamper, d.maximumForce);
        }
        var hipRb = hip.GetComponent<Rigidbody>();
        if (hipRb != null) hipRb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
    }

    /// <summary>Melee weapons at least this long (metres) are held raised on the figure.</summary>
    public const float RaisedLength = 0.6f;

    /// <summary>Guns at least this long (metres) are held pointing out to the figure's side.</summary>
    public const float AsideLength = 0.3f;

    // held as in a fight, a weapon would point down the camera's line and read as a stub in the fist: a long
    // club or blade is shown raised up and out to the figure's side, a gun pointing out to that side, both a
    // little toward the camera; gloves and short things stay as they are
    private static Quaternion ShowPose(GameObject weapon, WeaponLook? look, float mirrorX)
    {
        if (look == null || weapon.GetComponent<WeaponMainInfo>() is not { } info) return Quaternion.Identity;
        if (info.ammoCount == 0)
            return look.length >= RaisedLength ? Mathx.LookRotation(Vector3.Normalize(new Vector3(0.7f * mirrorX, 1f, 0.3f)), new Vector3(0f, 0f, -1f)) : Quaternion.Identity;
        return look.length >= AsideLength ? Mathx.LookRotation(Vector3.Normalize(new Vector3(mirrorX, 0.15f, 0.45f)), Vector3.UnitY) : Quaternion.Identity;
    }

    // the weapon's look, fixed in the hand at its grip (mirrored across for the left half of a pair)
    private static GameObject Hold(GameObject weapon, StaticRagdollHand hand, float mirrorX)
    {
        var go = new GameObject(mirrorX < 0 ? weapon.name + " (left)" : weapon.name, hand.transform);
        go.transform.localPosition = Vector3.Zero;
        var look = weapon.GetComponent<WeaponLook>();
        go.transform.localRotation = ShowPose(weapon, look, mirrorX);
        if (look != null) FighterBodies.AddWeaponLook(go.transform, look, 0.35f, mirrorX);
        hand.held = go;
        return go;
    }

    // an old body or weapon vanishes at once and is cleaned up within a second
    private static void Retire(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(false);
        Destroy(go, Rng.Float(0.5f, 1f));
    }
}

/// <summary>A hand of the preview figure: it swings about in random pulls, and swings back and forth when strong and holding a weapon.</summary>
public sealed class StaticRagdollHand : Behaviour
{
    public float attackSpeed;
    public float minTimer, maxTimer;
    public Rigidbody? rb;
    public RagdollHand? rh;
    public Vector3 motionDir;
    /// <summary>The weapon fixed in this hand, if any.</summary>
    public GameObject? held;

    /// <summary>Swings back made after the last strong motion (tests read it).</summary>
    public int lastSwingsBack { get; private set; }

    protected override void Start()
    {
        minTimer = 0.25f;
        maxTimer = 1f;
        rb = GetComponent<Rigidbody>();
        rh = GetComponent<RagdollHand>();
        StartRoutine(Motion());
    }

    protected override void FixedUpdate()
    {
        if (rb != null) rb.AddForce(motionDir, ForceMode.Acceleration);
    }

    public bool HoldsWeapon => held != null;

    private IEnumerator Motion()
    {
        while (true)
        {
            NewMotion();
            yield return new WaitForSeconds(Rng.Float(minTimer, maxTimer));
            if (attackSpeed >= 80 && HoldsWeapon)
            {
                int n = 0;
                while (Rng.Int(2, 4) > n)
                {
                    motionDir = -motionDir;
                    motionDir.Y = Rng.Int(-24, -5);
                    n++;
                    yield return new WaitForSeconds(Rng.Float(minTimer, maxTimer));
                }
                lastSwingsBack = n;
            }
        }
    }

    private void NewMotion()
    {
        var dir = new Vector3(Rng.Int(-100, 99), 0f, Rng.Int(-100, 99));
        dir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        attackSpeed = Rng.Int(25, 84);
        motionDir = dir * attackSpeed;
        motionDir.Y = Rng.Int(-24, -5);
    }
}

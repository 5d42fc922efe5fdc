using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Cameras;

/// <summary>
/// The match camera's orbit rig: orbits a point above the camera target at a fixed radius, turned by
/// touches on the right half of the screen while the look joystick is held, and drives the camera object
/// after it, keeping it out of walls and aimed at the target.
/// </summary>
public sealed class CameraController : Behaviour
{
    public MainScript? mainScript;
    public Transform? cam;
    public GameObject? eyeIcon;
    public Rigidbody? rb;
    public GameData? gameData;

    public Vector3 targetPosition;
    public float distance = 11f;
    public float newDistance;
    public float xSpeed, ySpeed;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float x, y;
    public bool started;
    public float slerpSpeed;
    public float screenWidth;
    public float slerpMultiplier = 1f;
    public float speedMultiplier = 1f;
    public Vector3 addVect;

    /// <summary>What the wall cast hits: the default layer only.</summary>
    public const int WallMask = 1;

    /// <summary>
    /// Height of the water round the arena: a fighter that sinks below it is watched from the surface, and
    /// the camera itself never dips under it (there is nothing to see down there but murk).
    /// </summary>
    public float surfaceLevel = float.NegativeInfinity;
    /// <summary>How far above the surface the camera keeps, and the lowest point it looks at.</summary>
    public const float AboveSurface = 1.2f, LookAboveSurface = 0.3f;
    /// <summary>Seconds after a free look ends before the view drifts back behind the fighter, and the rate it drifts at.</summary>
    public const float EaseBackDelay = 1.5f, EaseBackRate = 1.6f;
    /// <summary>Seconds a knocked-out player's body is watched before the camera moves on to a fighter still in the match.</summary>
    public const float SpectateAfter = 1f;

    private float sinceLook = float.MaxValue, playerDeadFor;
    /// <summary>Rates per second at which the followed height rises after a jumping fighter and drops after a falling one.</summary>
    public const float RiseRate = 3f, FallRate = 9f;
    private float followedHeight;
    private bool heightPlaced;
    private Transform? heightOf;

    /// <summary>
    /// Farthest the opening view draws back so that the other fighters stand in it with the player's own, and
    /// the rate per second at which it closes in to the usual distance once the match is on.
    /// </summary>
    public const float OpeningReach = 20f, OpeningCloseRate = 1.2f;
    /// <summary>How much farther than usual the view is drawn back for the opening.</summary>
    public float openingExtra;
    private Camera? lens;
    // the view draws back only to show a followed fighter's opponents
    private Transform? openingOf;
    private bool openingFighter;

    protected override void Start()
    {
        // the rig sets itself up before the first frame of the match
        if (!started) SetUp();
    }

    /// <summary>The match's orbit rig for a camera object, made once per scene.</summary>
    public static CameraController Build(Transform camera)
    {
        var rig = new GameObject("CameraRig").AddComponent<CameraController>();
        rig.cam = camera;
        // fading what hides the fighter only matters where a picture is drawn: a headless run skips its
        // per-frame walk over every renderer
        if (!Application.isHeadless) rig.gameObject.AddComponent<SightFade>().cam = camera;
        return rig;
    }

    /// <summary>Reads the settings, works out the speeds and snaps to the default view.</summary>
    public void SetUp()
    {
        mainScript = MainScript.mainScript;
        gameData = GameData.gameData;
        var look = mainScript != null && mainScript.gameCanvas != null ? mainScript.gameCanvas.vj4 : null;
        if (eyeIcon == null && look != null && look.transform.childCount > 0)
            eyeIcon = look.transform.GetChild(0).gameObject;

        newDistance = distance;
        int s1 = gameData != null ? gameData.cameraSetting1 : 2, s2 = gameData != null ? gameData.cameraSetting2 : 2;
        (slerpMultiplier, slerpSpeed) = OrbitMath.Responsiveness(s1, slerpMultiplier);
        speedMultiplier = OrbitMath.TurnFactor(s2, speedMultiplier);
        float rate = gameData != null && gameData.appFrameRate > 0 ? gameData.appFrameRate : 60f;
        xSpeed = rate / 10f * speedMultiplier;
        ySpeed = rate / 20f * speedMultiplier;

        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.constraints |= RigidbodyConstraints.FreezeRotation;

        ResetSetting();
        ResetCamera();
        started = true;
    }

    protected override void OnEnable()
    {
        if (started) ResetCamera();
    }

    /// <summary>Re-reads the screen width and the graphics quality; low quality turns faster (every call again).</summary>
    public void ResetSetting()
    {
        screenWidth = Screen.width;
        if (gameData != null && gameData.graphicSetting1 == 0)
        {
            xSpeed *= 2.5f;
            ySpeed *= 2.5f;
        }
    }

    /// <summary>Snaps the rig and the camera to the default view behind the target.</summary>
    public void ResetCamera()
    {
        var target = Target;
        if (target == null) return;
        snapped = true;
        heightPlaced = false;
        targetPosition = OrbitMath.HeadPoint(target.position);
        transform.rotation = Mathx.Euler(15f, -45f, 0f);
        var e = transform.eulerAngles;
        x = e.Y;
        y = e.X;
        Opening(target, 0f);
        transform.position = OrbitMath.OrbitPosition(targetPosition, x, y, newDistance + openingExtra);
        if (cam != null) cam.position = transform.position;
    }

    private Transform? Target => mainScript != null ? mainScript.camTarget : null;
    private bool snapped;

    /// <summary>A finger's (or the mouse's) movement on the right half of the screen turns the orbit.</summary>
    private void Turn(Vector2 delta)
    {
        if (delta != Vector2.Zero) sinceLook = 0f;
        x += delta.X * xSpeed * 0.04f;
        y = OrbitMath.ClampAngle(y - delta.Y * ySpeed * 0.04f, yMinLimit, yMaxLimit);
    }

    protected override void Update()
    {
        float mh = gameData != null ? gameData.multiplierHeight : 0f;
        newDistance = distance - 2f * mh;
        // on the desktop the right mouse button (or the right stick held down) turns the view like a finger,
        // once per frame, because its movement is measured per frame
        if (Target != null && DesktopControls.LookHeld && eyeIcon != null && eyeIcon.activeInHierarchy) Turn(DesktopControls.LookDelta);
        // watching another fighter: the jump key or button moves on to the next one (a click does too, through the match)
        if (mainScript != null && mainScript.tempTarget && DesktopControls.JumpPressed) mainScript.TempTarget();
    }

    /// <summary>
    /// The view button: behind the followed fighter again, or, while the player is out of the match and
    /// another fighter is watched, on to the next fighter.
    /// </summary>
    public void ViewButton()
    {
        if (mainScript != null && (mainScript.tempTarget || (mainScript.mainRP != null && mainScript.mainRP.isDead))) mainScript.TempTarget();
        else ResetCamera();
    }

    // once the player's fighter has been down for a moment, watch someone still fighting
    private void WatchOthersWhenPlayerIsOut(MainScript mainScript, float dt)
    {
        var player = mainScript.mainRP;
        bool out_ = player == null ? mainScript.camTarget == null && mainScript.startGame : player.isDead;
        if (!out_ || mainScript.endGame && mainScript.playersAlive.Count == 0) { playerDeadFor = 0f; return; }
        playerDeadFor += dt;
        if (playerDeadFor < SpectateAfter || mainScript.tempTarget) return;
        bool onPlayer = mainScript.camTarget == null || (player != null && mainScript.camTarget == player.transform);
        if (onPlayer && mainScript.playersAlive.Count > 0) mainScript.TempTarget();
    }

    // the default view's yaw and pitch, with the yaw taken to the turn nearest the current one
    private void EaseBack(float dt)
    {
        sinceLook += dt;
        if (sinceLook < EaseBackDelay) return;
        float goalX = 315f + 360f * MathF.Round((x - 315f) / 360f);
        float k = Mathx.Clamp01(dt * EaseBackRate);
        x += (goalX - x) * k;
        y += (15f - y) * k;
    }

    // before "GO" the view stands far enough back to hold every other fighter as well; once the match is on it
    // closes in to the usual distance
    private void Opening(Transform target, float dt)
    {
        var ms = mainScript;
        if (target != openingOf) { openingOf = target; openingFighter = target.GetComponent<RagdollPlayer>() != null; }
        if (ms == null || ms.startGame || !openingFighter)
        {
            openingExtra = MathF.Max(0f, openingExtra - MathF.Max(openingExtra, 1f) * Mathx.Clamp01(dt * OpeningCloseRate));
            if (openingExtra < 0.01f) openingExtra = 0f;
            return;
        }
        if (lens == null && cam != null) lens = cam.GetComponent<Camera>();
        float fov = lens != null ? lens.fieldOfView : 55f, aspect = lens != null ? lens.aspect : 16f / 9f;
        openingExtra = OrbitMath.OpeningDistance(ms.playersAlive, target, OrbitMath.HeadPoint(target.position), x, y, newDistance, OpeningReach, fov, aspect) - newDistance;
    }

    protected override void FixedUpdate()
    {
        if (mainScript != null) WatchOthersWhenPlayerIsOut(mainScript, Time.deltaTime);
        var target = Target;
        if (target == null) return;
        // the first target of the match may arrive after the rig was set up: start from the default view then
        if (!snapped) ResetCamera();
        float dt = Time.deltaTime;
        float t = dt * slerpSpeed;
        Vector3 head = OrbitMath.HeadPoint(target.position);
        // a jump lifts the view gently instead of jerking it up with the fighter; coming down it keeps up
        if (!heightPlaced || target != heightOf) { followedHeight = head.Y; heightPlaced = true; heightOf = target; }
        followedHeight += (head.Y - followedHeight) * Mathx.Clamp01(dt * (head.Y > followedHeight ? RiseRate : FallRate));
        head.Y = followedHeight;
        // a fighter in the water is watched from the surface where it went in
        if (head.Y < surfaceLevel + LookAboveSurface) head.Y = surfaceLevel + LookAboveSurface;
        targetPosition = OrbitMath.SphericalStep(targetPosition, head, t);

        if (eyeIcon != null && eyeIcon.activeInHierarchy)
        {
            sinceLook = 0f; // looking round: no drifting back while the look is held
            float half = screenWidth / 2f;
            for (int i = 0; i < Input.touchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.position.X <= half) continue;
                Turn(touch.deltaPosition);
            }
        }
        EaseBack(dt);

        Opening(target, dt);
        transform.position = OrbitMath.OrbitPosition(targetPosition, x, y, newDistance + openingExtra);
        if (cam == null) return;

        Vector3 lookGoal, camGoal;
        if (Physics.Linecast(head, transform.position, out RaycastHit hit, WallMask, QueryTriggerInteraction.Ignore))
        {
            lookGoal = OrbitMath.LookOffsetGoal(hit.point, head, target.position, cam.position);
            camGoal = hit.point + cam.forward;
        }
        else
        {
            lookGoal = Vector3.Zero;
            camGoal = transform.position;
        }
        addVect += (lookGoal - addVect) * Mathx.Clamp01(t);
        var shake = mainScript != null ? mainScript.shaking : Vector3.Zero; // there is a target, so there is a match
        if (camGoal.Y < surfaceLevel + AboveSurface) camGoal.Y = surfaceLevel + AboveSurface;
        cam.position = OrbitMath.SphericalStep(cam.position, camGoal + shake, t);
        if (cam.position.Y < surfaceLevel + AboveSurface) cam.position = new Vector3(cam.position.X, surfaceLevel + AboveSurface, cam.position.Z);
        cam.LookAt(head + addVect, Vector3.UnitY);
    }
}

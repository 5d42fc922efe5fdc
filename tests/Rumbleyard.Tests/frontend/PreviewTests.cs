/*
 * Checks what the menu's preview figure and the menu camera end up showing. The figure tests take
 * a GameRun to the main menu, ask the RagdollStatic found there to preview a skin or weapon by its
 * index in the profile's arrays, and run frames before they inspect the body, hands and weapons.
 * Selections stored in the profile are set before the menu is reached, so that the figure starts
 * out with them. The camera tests build a few bare objects by hand and call Step with a fixed
 * sixtieth of a second, which makes each glide repeatable.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Frontend;

/// <summary>
/// The profile's arrays run in parallel: skinTab[i] describes skin[i] and weaponType[i] describes
/// weapon[i]. In these tests tab 1 picks out bases and tab 2 hats.
/// </summary>
public class PreviewFigureTests
{
    /// <summary>
    /// Searches the current engine on each access, so it is of use only once a run has reached the
    /// menu. Tests keep the result in a local.
    /// </summary>
    private static RagdollStatic Figure => Engine.Current.FindObjectOfType<RagdollStatic>().Must("the menu figure");

    // the profile, and the figure once the run has reached the main menu
    private static (GameData gd, RagdollStatic fig) AtMenu(GameRun run)
    {
        var gd = run.gd.Must("the profile");
        run.ToMenu();
        return (gd, Figure);
    }

    /// <summary>
    /// Gives the first index whose item passes, or -1 when none does. The predicate sees only the
    /// object, so callers that need a parallel array look the index up again with Array.IndexOf.
    /// </summary>
    private static int IndexOf(GameObject[] items, Func<GameObject, bool> pick)
    {
        for (int i = 0; i < items.Length; i++) if (pick(items[i])) return i;
        return -1;
    }

    [Fact]
    public void The_menu_sun_lights_the_side_of_the_figure_the_camera_sees()
    {
        // lit from behind, the figure's front fell into shade and its outfit looked darker than its own store icon
        using var run = new GameRun();
        var (_, fig) = AtMenu(run);
        var sun = run.engine.FindObjectOfType<Light>().Must("the menu's sun");
        var cam = Camera.main.Must("the menu camera");
        var toCamera = Vector3.Normalize(cam.transform.position - fig.transform.position);
        // Height is dropped and the rest normalised again, so the camera's elevation does not
        // weaken the comparison.
        var flat = Vector3.Normalize(new Vector3(toCamera.X, 0, toCamera.Z));
        var shines = sun.transform.forward;
        // The sun's forward is the way its light travels, so a negative dot means it falls on the
        // side facing the camera. The sun's own flat part is not normalised: straight from the
        // camera's side, a sun 60 degrees down gives -0.5 and passes, while one 80 degrees down
        // gives about -0.17 and fails.
        Assert.True(Vector3.Dot(new Vector3(shines.X, 0, shines.Z), flat) < -0.3f, $"the sun shines along {shines}, the camera looks from {toCamera}");
    }

    [Fact]
    public void The_figure_wears_the_selected_outfit_and_weapon_and_a_repeated_preview_builds_nothing()
    {
        using var run = new GameRun();
        var gd = run.gd;
        Assert.NotNull(gd);
        int hat = IndexOf(gd.skin, s => s.name != "None" && gd.skinTab[Array.IndexOf(gd.skin, s)] == 2);
        int weapon = IndexOf(gd.weapon, w => w.name != "None" && gd.weaponType[Array.IndexOf(gd.weapon, w)] == 2);
        gd.selectedHat = hat;
        gd.selectedWeapon2 = weapon;
        run.ToMenu();
        var fig = Figure;
        Assert.Equal(1, gd.weaponPreviewType);
        Assert.Equal(gd.skin[gd.selectedBase], fig.baseTemplate);
        Assert.NotNull(fig.ShownHat);
        Assert.NotNull(fig.weaponRight);
        Assert.Same(gd.weapon[weapon].GetComponent<WeaponMainInfo>(), fig.weaponMainInfo);
        // Previewing the hat already worn, or calling Change with nothing different, must leave
        // this count as it is.
        int builds = fig.builds;
        fig.PreviewHat(hat);
        fig.Change();
        run.engine.RunFrames(3);
        Assert.Equal(builds, fig.builds);

        // "None" shows nothing: no hat, empty hands
        int noHat = IndexOf(gd.skin, s => s.name == "None" && gd.skinTab[Array.IndexOf(gd.skin, s)] == 2);
        int noWeapon = IndexOf(gd.weapon, w => w.name == "None");
        if (noHat >= 0) { fig.PreviewHat(noHat); run.engine.RunFrames(3); Assert.Null(fig.ShownHat); }
        fig.PreviewWeapon(noWeapon);
        run.engine.RunFrames(3);
        Assert.Null(fig.weaponRight);
        Assert.Null(fig.weaponMainInfo);
        // Each "None" preview costs one build: two if the catalogue has an empty hat entry,
        // otherwise just the weapon's.
        Assert.Equal(builds + (noHat >= 0 ? 2 : 1), fig.builds);
    }

    [Fact]
    public void Long_clubs_blades_and_guns_are_held_across_the_view_not_pointed_at_the_camera()
    {
        using var run = new GameRun();
        var (gd, fig) = AtMenu(run);
        var cam = Camera.main.Must("the menu camera");
        int clubs = 0, guns = 0;
        for (int i = 0; i < gd.weapon.Length; i++)
        {
            var w = gd.weapon[i];
            if (w.GetComponent<WeaponMainInfo>() is not { } info || w.GetComponent<WeaponLook>() is not { } look) continue;
            // A weapon without ammunition counts as a club, blades included. The kind decides
            // which length makes it long enough to test, and only clubs must also be raised.
            bool club = info.ammoCount == 0;
            if (look.length < (club ? RagdollStatic.RaisedLength : RagdollStatic.AsideLength)) continue;
            fig.PreviewWeapon(i);
            run.engine.RunFrames(3);
            var held = fig.weaponRight.Must(w.name + " in the hand").transform;
            var along = Vector3.Normalize(held.TransformDirection(Vector3.UnitZ));
            // The absolute value treats pointing at the camera and away from it alike: 1 is
            // straight along the view, 0 square across it. The limit of 0.7 is an angle of about
            // 45 degrees.
            float towardCamera = MathF.Abs(Vector3.Dot(along, cam.transform.forward));
            Assert.True(towardCamera < 0.7f, $"{w.name} points down the camera's line ({towardCamera:F2})");
            if (club) Assert.True(along.Y > 0.3f, $"{w.name} is not raised ({along})");
            if (club) clubs++;
            else guns++;
        }
        // Guards against a filter that skips nearly everything, which would let the loop pass
        // without testing much.
        Assert.True(clubs >= 5 && guns >= 5, $"long weapons in the catalogue: {clubs} clubs, {guns} guns");
    }

    [Fact]
    public void A_pair_of_gloves_fills_both_hands_and_a_single_weapon_only_the_right()
    {
        using var run = new GameRun();
        var (gd, fig) = AtMenu(run);
        int pair = IndexOf(gd.weapon, w => w.GetComponent<WeaponMainInfo>()?.secondaryWeapon != null);
        // The pattern also demands that the component exists, so an entry without weapon info is
        // not taken for a single weapon.
        int single = IndexOf(gd.weapon, w => w.name != "None" && w.GetComponent<WeaponMainInfo>() is { secondaryWeapon: null });
        fig.PreviewWeapon(pair);
        run.engine.RunFrames(3);
        Assert.NotNull(fig.weaponRight);
        Assert.NotNull(fig.weaponLeft);
        Assert.NotNull(fig.fistL);
        Assert.Same(fig.fistL.transform, fig.weaponLeft.transform.parent);
        Assert.Same(fig.weaponLeft, fig.fistL.Must<StaticRagdollHand>().held); // its swings back like the right's
        // Compares the first mesh of each half in its parent's space, where mirroring only flips
        // X: a part at 0.1 on the right sits at -0.1 on the left.
        var right = fig.weaponRight.GetComponentsInChildren<MeshRenderer>()[0].transform.localPosition;
        var left = fig.weaponLeft.GetComponentsInChildren<MeshRenderer>()[0].transform.localPosition;
        Assert.Equal(new Vector3(-right.X, right.Y, right.Z), left); // the left half is the right one mirrored

        // Shown after the pair on purpose: the left hand has to be emptied, not merely never
        // filled.
        fig.PreviewWeapon(single);
        run.engine.RunFrames(3);
        Assert.NotNull(fig.weaponRight);
        Assert.Null(fig.weaponLeft);
    }

    [Fact]
    public void A_bigger_base_stands_raised_by_its_extra_scale_and_drawn_larger()
    {
        using var run = new GameRun();
        var (gd, fig) = AtMenu(run);
        int other = (gd.selectedBase + 1) % gd.skin.Length;
        while (gd.skinTab[other] != 1) other = (other + 1) % gd.skin.Length;
        // Set on the catalogue entry before the preview, so the body is built with it. The lift
        // expected below belongs to this scale of 1.5, and the two have to change together.
        gd.skin[other].Must<SkinMainInfo>().scale = 1.5f;
        fig.PreviewBase(other);
        run.engine.RunFrames(2);
        Assert.Equal(new Vector3(1.5f), fig.transform.localScale);
        Assert.Equal(fig.defPos.Y + 0.70925f, fig.transform.position.Y, 4);
        var old = fig.activeSkin;
        Assert.Same(gd.skin[other], fig.baseTemplate);
        // Drops the preview and returns to the profile's selected base, so a new body is built and
        // the lift is gone.
        fig.Change();
        run.engine.RunFrames(2);
        Assert.NotSame(old, fig.activeSkin);
        Assert.NotNull(old);
        Assert.False(old.activeSelf); // the old body vanishes at once
        Assert.Equal(fig.defPos.Y, fig.transform.position.Y, 4);
    }

    // shown one after another in the store, bigger and smaller bases, long and short legged, all keep their feet on the stand
    [Fact]
    public void Every_base_previewed_in_turn_stands_with_its_feet_on_the_stand()
    {
        using var run = new GameRun(seed: 3);
        var (gd, fig) = AtMenu(run);
        var stand = run.engine.FindObjectsOfType<MeshRenderer>().First(r => r.gameObject.name == "Stand").bounds;
        int shown = 0;
        for (int i = 0; i < gd.skin.Length; i++)
        {
            if (gd.skinTab[i] != 1) continue;
            fig.PreviewBase(i);
            // Gives each new body a second and a half, at 60 frames a second, to settle before it
            // is measured.
            run.engine.RunFrames(90);
            // The soles are the lowest point of the lower leg meshes, so one leg on the stand is
            // enough.
            float soles = fig.activeSkin.Must("the body").GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.gameObject.name.StartsWith("lowerLeg", StringComparison.Ordinal)).Min(r => r.bounds.min.Y);
            Assert.True(MathF.Abs(soles - stand.max.Y) < 0.05f, $"{gd.skin[i].name}: the feet are {soles - stand.max.Y:F2} m over the stand");
            shown++;
        }
        Assert.True(shown >= 10, $"only {shown} bases");
    }

    [Fact]
    public void The_figure_stands_and_its_hands_swing_strong_armed_swings_go_back_two_to_four_times()
    {
        using var run = new GameRun(seed: 3);
        var gd = run.gd;
        Assert.NotNull(gd);
        gd.selectedWeapon2 = IndexOf(gd.weapon, w => w.name != "None" && gd.weaponType[Array.IndexOf(gd.weapon, w)] == 2);
        run.ToMenu();
        var fig = Figure;
        Assert.NotNull(fig.fistR);
        var hand = fig.fistR.GetComponent<StaticRagdollHand>();
        Assert.NotNull(hand);
        Assert.True(hand.HoldsWeapon);
        Assert.NotNull(fig.skinMainInfo);
        var head = fig.skinMainInfo.head;
        Assert.NotNull(head);
        float headY = head.position.Y;
        var backs = new HashSet<int>();
        var handAt = new List<Vector3>();
        // 2400 frames are 40 seconds at 60 a second, time for several swings. Zero in
        // lastSwingsBack is not collected, and the hand's place is noted every 30th frame, 80
        // times in all.
        for (int i = 0; i < 60 * 40; i++)
        {
            run.engine.RunFrames(1);
            if (hand.lastSwingsBack > 0) backs.Add(hand.lastSwingsBack);
            Assert.InRange(hand.attackSpeed, 25, 84);
            Assert.InRange(hand.motionDir.Y, -24, -5);
            if (i % 30 == 0) handAt.Add(hand.transform.position);
        }
        Assert.NotEmpty(backs);
        Assert.All(backs, n => Assert.InRange(n, 2, 4));
        Assert.InRange(head.position.Y, headY - 0.3f, headY + 0.3f); // it keeps standing
        // Measured from the first sample to the farthest one, so a hand that swings out and ends
        // where it began still counts as moving.
        float spread = handAt.Max(p => Vector3.Distance(p, handAt[0]));
        Assert.True(spread > 0.1f, "the hand never moved");
    }
}

public class MenuCameraTests
{
    /// <summary>
    /// The tolerance is on the whole distance, not on each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void Store_pages_glide_the_view_aside_hats_and_faces_closer_and_closing_brings_it_home()
    {
        using var game = new GameFixture();
        game.CreateProfile();
        var main = new GameObject("main");
        var hat = new GameObject("hat");
        var other = new GameObject("weapons");
        var pivot = new GameObject("pivot");
        var cam = new GameObject("cam", pivot.transform).AddComponent<MenuCamera>();
        cam.mainPanel = main;
        cam.hatPanel = hat;
        cam.camRot = pivot.transform;
        hat.SetActive(false);
        game.Frames(1);

        // one frame at 60 a second covers a twelfth of the way
        main.SetActive(false);
        cam.Step(1f / 60f);
        // From rest at zero towards 2.5 and 25 degrees, the first step reaches about 0.208 and
        // 2.083.
        Assert.Equal(2.5f / 12f, cam.transform.localPosition.X, 4);
        Assert.Equal(25f / 12f, cam.camRot.localEulerAngles.Y, 3);
        for (int i = 0; i < 200; i++) cam.Step(1f / 60f);
        Near(new Vector3(2.5f, 0.2f, 2f), cam.transform.localPosition);
        Assert.Equal(25f, cam.camRot.localEulerAngles.Y, 2);

        // The main panel is still hidden here, so an open hat page has to win over the general
        // store pose.
        hat.SetActive(true);
        for (int i = 0; i < 200; i++) cam.Step(1f / 60f);
        Near(new Vector3(1.45f, 0.8f, 4.8f), cam.transform.localPosition);
        Assert.Equal(35f, cam.camRot.localEulerAngles.Y, 2);

        // The hat page stays active, so this also shows that a visible main panel comes before it.
        main.SetActive(true);
        for (int i = 0; i < 300; i++) cam.Step(1f / 60f);
        Assert.True(cam.transform.localPosition.Length() < 1e-3f);
        float yaw = cam.camRot.localEulerAngles.Y;
        // Angles read back wrap at 360, so a yaw a hair below zero shows up as nearly 360 and is
        // just as much at home.
        Assert.True(yaw < 0.05f || yaw > 359.95f, $"yaw {yaw}");
    }

    [Fact]
    public void A_taller_screen_area_moves_the_home_pose_along_the_view()
    {
        using var game = new GameFixture();
        var gd = game.CreateProfile();
        var main = new GameObject("main");
        var cam = new GameObject("cam").AddComponent<MenuCamera>();
        cam.mainPanel = main;
        game.Frames(1);
        // The main panel stays active, so the camera heads for its home pose, here 1.5 along Z. No
        // camRot or hatPanel is assigned, so Step also has to work without them.
        gd.multiplierHeight = 1.5f;
        cam.gameData = gd;
        for (int i = 0; i < 300; i++) cam.Step(1f / 60f);
        Near(new Vector3(0, 0, 1.5f), cam.transform.localPosition);
    }

    [Fact]
    public void A_finished_glide_comes_exactly_to_rest_so_the_view_holds_still()
    {
        using var game = new GameFixture();
        game.CreateProfile();
        var main = new GameObject("main");
        var pivot = new GameObject("pivot");
        var cam = new GameObject("cam", pivot.transform).AddComponent<MenuCamera>();
        cam.mainPanel = main;
        cam.camRot = pivot.transform;
        game.Frames(1);
        main.SetActive(false);
        for (int i = 0; i < 180; i++) cam.Step(1f / 60f);
        var pose = cam.transform.localToWorldMatrix;
        cam.Step(1f / 60f);
        // not a hair closer every frame: the same matrix, frame after frame
        Assert.Equal(pose, cam.transform.localToWorldMatrix);
        // Compared exactly, unlike the poses checked with Near: a glide that only kept approaching
        // its target could stop short by a rounding error and fail here.
        Assert.Equal(new Vector3(2.5f, 0.2f, 2f), cam.transform.localPosition);
    }
}

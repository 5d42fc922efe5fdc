using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Cameras;

/// <summary>
/// What thins out of the match view for a camera and the fighter it follows: a small yard with the camera ten
/// metres behind the player and things standing all about, seen through a fade of the rig's kind.
/// </summary>
public sealed class SightFadeTests : IDisposable
{
    // the last base is built as big as the biggest fighters come (scale 1.3)
    private readonly MatchFixture f = new(mode: -1, profile: gd => gd.skin[Bruiser].GetComponent<SkinMainInfo>()!.scale = 1.3f);
    private SightFade fade = null!;
    private readonly Dictionary<string, GameObject> things = new();
    private static readonly Vector3 Eye = new(0f, 3f, -10f);

    public SightFadeTests()
    {
        var mat = new Material { name = "plain" };
        GameObject Piece(string name, Transform? parent, Vector3 at, Vector3 size)
        {
            var go = new GameObject(name, parent);
            go.transform.position = at;
            MeshRenderer.AddTo(go, Primitives.Box(size), mat);
            return go;
        }
        // a fighter: the body the match gives it (its root at the hips, its feet on the floor) and a club in its hand
        GameObject Fighter(string name, float x, float z)
        {
            var root = new GameObject(name) { tag = "Player" };
            root.transform.position = new Vector3(x, 1.2f, z);
            root.AddComponent<RagdollPlayer>();
            Piece(name + " club", root.transform, root.transform.position + new Vector3(0.6f, 0f, 0.3f), new Vector3(0.1f, 0.1f, 0.7f));
            return root;
        }
        f.engine.Build(() =>
        {
            var cam = new GameObject("cam").transform;
            cam.position = Eye;
            cam.LookAt(new Vector3(0f, 1.5f, 0f));
            cam.gameObject.AddComponent<Camera>();
            // a fade of its own on a still camera (the match's rig drives its camera after the fixture's fighter)
            fade = new GameObject("lens").AddComponent<SightFade>();
            fade.cam = cam;
            things["player"] = Fighter("player", 0f, 0f);
            fade.focus = things["player"].transform;
            // the line of sight runs from the lens down to the player's chest, 2.1 m up at the foe in the way: its
            // head is in it, its legs and club are not
            things["foe in the way"] = Fighter("foe in the way", 0f, -4f);
            things["foe in melee"] = Fighter("foe in melee", 0.7f, -0.8f);
            things["foe behind"] = Fighter("foe behind", 0f, 3f);
            things["foe aside"] = Fighter("foe aside", 5f, -5f);
            // the biggest build there is, a step in front of the player on the camera's side: shown only when asked for
            things["bruiser in front"] = Fighter("bruiser in front", 0.2f, -1.3f);
            things["bruiser in front"].GetComponent<RagdollPlayer>()!.baseNo = Bruiser;
            things["bruiser in front"].SetActive(false);
            // a crate: a body with a lid that must fade with it, though only the box is in the way
            var crate = new GameObject("crate");
            crate.transform.position = new Vector3(0.2f, 2.2f, -7f);
            crate.AddComponent<Rigidbody>().isKinematic = true;
            Piece("crate box", crate.transform, crate.transform.position, new Vector3(0.8f));
            Piece("crate lid", crate.transform, crate.transform.position + new Vector3(1.2f, 0f, 0f), new Vector3(0.8f, 0.1f, 0.8f));
            things["crate"] = crate;
            things["barrel at the lens"] = Piece("barrel at the lens", null, new Vector3(0.6f, 2.8f, -9.2f), new Vector3(0.6f, 0.9f, 0.6f));
            things["post in the foreground"] = Piece("post in the foreground", null, new Vector3(-2.5f, 1f, -8f), new Vector3(0.3f, 2f, 0.3f));
            things["post far aside"] = Piece("post far aside", null, new Vector3(-6f, 1f, 2f), new Vector3(0.3f, 2f, 0.3f));
            things["floor"] = Piece("floor", null, new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f));
            things["wall in the way"] = Piece("wall in the way", null, new Vector3(0f, 2f, -6f), new Vector3(10f, 4f, 0.3f));
        });
        f.engine.Tick(0);
    }

    public void Dispose() => f.Dispose();

    private const int Bruiser = MatchFixture.Bases - 1;

    private void Run(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.025) f.engine.Tick(0.025);
    }

    private IEnumerable<MeshRenderer> Renderers(string thing) => things[thing].GetComponentsInChildren<MeshRenderer>();

    [Fact]
    public void What_hides_the_player_or_looms_at_the_lens_fades_as_a_whole_and_nothing_else_does()
    {
        Run(0.4);
        var cases = new (string thing, float opacity)[]
        {
            ("player", 1f),                             // the followed fighter never fades, nor what it holds
            ("foe in the way", SightFade.GhostOpacity), // its legs and club are below the line of sight, yet it fades whole
            ("foe in melee", 1f),                       // the one the player is fighting stays solid
            ("foe behind", 1f),
            ("foe aside", 1f),
            ("crate", SightFade.GhostOpacity),
            ("barrel at the lens", SightFade.NearOpacity),
            ("post in the foreground", SightFade.GhostOpacity),
            ("post far aside", 1f),
            ("floor", 1f),
            ("wall in the way", 1f),                    // big pieces are the rig's business (it keeps out of walls)
        };
        foreach (var (thing, opacity) in cases)
            foreach (var r in Renderers(thing))
                Assert.True(MathF.Abs(r.opacity - opacity) < 1e-4f, $"{r.gameObject.name} shows {r.opacity}, expected {opacity}");
    }

    [Fact]
    public void A_fade_takes_a_moment_each_way_and_ends_once_the_view_has_turned_away()
    {
        var head = Renderers("foe in the way").First(r => r.gameObject.name.StartsWith("head"));
        Run(0.05);
        Assert.InRange(head.opacity, SightFade.GhostOpacity + 0.05f, 0.95f);
        Run(0.3);
        Assert.Equal(SightFade.GhostOpacity, head.opacity, 4);

        // the camera swings round to the side: the foe no longer stands between it and the player
        fade.cam!.position = new Vector3(8f, 3f, -10f);
        Run(0.05);
        Assert.InRange(head.opacity, SightFade.GhostOpacity + 0.05f, 0.95f);
        Run(0.3);
        Assert.All(Renderers("foe in the way"), r => Assert.Equal(1f, r.opacity));
    }

    [Fact]
    public void Watching_another_fighter_fades_what_hides_that_one_and_lets_the_player_be_ghosted()
    {
        // the player has been knocked out and the camera watches the foe behind, through the player
        fade.focus = things["foe behind"].transform;
        Run(0.4);
        Assert.All(Renderers("foe behind"), r => Assert.Equal(1f, r.opacity));
        Assert.All(Renderers("player"), r => Assert.Equal(SightFade.GhostOpacity, r.opacity));
    }

    [Fact]
    public void A_camera_pressed_against_the_players_back_by_a_wall_never_fades_the_player()
    {
        fade.cam!.position = new Vector3(0f, 2f, -1f);
        Run(0.4);
        Assert.All(Renderers("player"), r => Assert.Equal(1f, r.opacity));
        Assert.All(Renderers("foe in melee"), r => Assert.Equal(SightFade.NearOpacity, r.opacity));
    }

    [Fact]
    public void A_big_fighter_right_in_front_of_the_player_thins_out_though_it_stands_as_close_as_a_foe_in_melee()
    {
        things["bruiser in front"].SetActive(true);
        Run(0.4);
        Assert.All(Renderers("bruiser in front"), r => Assert.Equal(SightFade.GhostOpacity, r.opacity));
        Assert.All(Renderers("foe in melee"), r => Assert.Equal(1f, r.opacity));
        Assert.All(Renderers("player"), r => Assert.Equal(1f, r.opacity));

        // once the view has swung round to see the two side by side it is whole again
        fade.cam!.position = new Vector3(-10f, 3f, -1.3f);
        fade.cam.LookAt(new Vector3(0f, 1.5f, 0f));
        Run(0.4);
        Assert.All(Renderers("bruiser in front"), r => Assert.Equal(1f, r.opacity));
    }

    public static TheoryData<string, Rect, int> Covers => new()
    {
        // name, a part over an outline from (0, 0) to (4, 6) cut into 4 by 6 cells, how many cells it covers
        { "all of it", Rect.MinMax(-1, -1, 5, 7), 24 },
        { "the left half", Rect.MinMax(-1, -1, 2, 7), 12 },
        { "the top row", Rect.MinMax(-1, 5.2f, 5, 9), 4 },
        { "a sliver between the middles", Rect.MinMax(0.6f, 0, 1.4f, 6), 0 },
        { "off to the side", Rect.MinMax(5, 0, 6, 6), 0 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void What_a_part_covers_of_the_outline_is_counted_in_cells(string name, Rect part, int cells)
        => Assert.True(System.Numerics.BitOperations.PopCount((uint)SightFade.CellsCovered(Rect.MinMax(0, 0, 4, 6), part)) == cells, name);

    [Fact]
    public void A_rig_that_goes_away_leaves_nothing_faded()
    {
        Run(0.4);
        fade.enabled = false;
        foreach (var name in new[] { "foe in the way", "crate", "barrel at the lens" })
            Assert.All(Renderers(name), r => Assert.Equal(1f, r.opacity));
    }
}

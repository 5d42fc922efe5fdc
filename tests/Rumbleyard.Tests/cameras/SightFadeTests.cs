using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Cameras;

/// <summary>
/// What thins out of the match view for a camera and the fighter it follows: a small yard with the camera ten
/// metres behind the player and things standing all about, seen through a fade of the rig's kind.
/// </summary>
public sealed class SightFadeTests : IDisposable
{
    private readonly MatchFixture f = new(mode: -1);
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
    public void A_rig_that_goes_away_leaves_nothing_faded()
    {
        Run(0.4);
        fade.enabled = false;
        foreach (var name in new[] { "foe in the way", "crate", "barrel at the lens" })
            Assert.All(Renderers(name), r => Assert.Equal(1f, r.opacity));
    }
}

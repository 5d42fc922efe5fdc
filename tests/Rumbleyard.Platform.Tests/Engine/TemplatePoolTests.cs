/*
 * Exercises templates marked Reuse: Instantiate hands out a tree, Destroy followed by a tick puts
 * it aside instead of ending it, and the next Instantiate returns the same object restored to what
 * its build made. The tests walk that loop and judge it by object identity, by the number of
 * builds and by the waiting count from ReusableWaiting. Keeper writes its starts and its end into
 * a journal list shared with the test, which tells a tree put aside from one really destroyed.
 * Destroy takes effect during a tick, so a tick has to come between it and any look at the pool.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.Engine;

/// <summary>A behaviour with the kinds of state a reused tree must lose: fields set by the build, changed while it lives, and a count of its starts.</summary>
internal sealed class Keeper : Behaviour
{
    public int setByBuild;
    public int changedWhileAlive;
    public Vector3 heading;
    /// <summary>
    /// Null when the tree is built with logging off; the null-conditional calls below then skip
    /// building their strings too, which the allocation test relies on.
    /// </summary>
    public List<string>? journal;
    /// <summary>
    /// Readonly, so the list itself stays and only its contents can be put back: the build leaves
    /// it holding 1, and a 2 added in play must be gone on the next use.
    /// </summary>
    public readonly List<int> seen = new();
    public List<string> names = new();
    /// <summary>
    /// Changed element by element in play, so restoring the reference alone would leave the changed
    /// numbers in it.
    /// </summary>
    public float[] marks = [0f, 0f];

    /// <summary>
    /// Records the field values as they are at the moment of starting, so "Start 7 0" on a second
    /// use shows that the reset came before the start.
    /// </summary>
    protected internal override void Start() => journal?.Add($"Start {setByBuild} {changedWhileAlive}");
    protected internal override void OnDestroy() => journal?.Add("OnDestroy");
}

public class TemplatePoolTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private readonly List<string> journal = new();
    /// <summary>
    /// Goes up once for each run of the build in Reused, so a count that stands still after an
    /// Instantiate means that the tree was reused.
    /// </summary>
    private int builds;

    public void Dispose() => engine.Dispose();

    /// <summary>A root with a keeper, a body and a box, an inactive child, and its own end one second after it is made.</summary>
    private Template Reused(float lifetime = 0f, bool body = true, bool log = true) => new("thing", () =>
    {
        builds++;
        var root = new GameObject("thing") { tag = "Thing", layer = 3 };
        var k = root.AddComponent<Keeper>();
        k.setByBuild = 7;
        // Part of the built state, unlike what a test adds later: a reset must bring back this 1,
        // not an empty list.
        k.seen.Add(1);
        k.journal = log ? journal : null;
        if (body)
        {
            root.AddComponent<BoxCollider>();
            root.AddComponent<Rigidbody>().useGravity = false;
        }
        var child = new GameObject("light", root.transform);
        child.transform.localPosition = new Vector3(0, 2, 0);
        // Switched off before the bulb is hung under it, so the bulb is created below an inactive
        // parent.
        child.SetActive(false);
        new GameObject("bulb", child.transform);
        // The delayed end is asked for inside the build, so it belongs to what each use must
        // repeat; a lifetime of 0 leaves the tree without an end of its own.
        if (lifetime > 0) EngineObject.Destroy(root, lifetime);
        return root;
    }) { Reuse = true };

    /// <summary>
    /// Each frame lasts 0.02 s, so a lifetime of 0.5 s is 25 frames.
    /// </summary>
    private void Tick(int frames = 1) => engine.RunFrames(frames, 0.02);

    [Fact]
    public void A_destroyed_tree_comes_back_as_the_template_built_it_and_starts_again()
    {
        var template = Reused();
        var go = engine.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Tick();
        var k = go.GetComponent<Keeper>();
        var child = go.transform.GetChild(0);
        // a life of its own: fields, flags, pose, tag and a body in motion
        Assert.NotNull(k);
        // Each value from here on differs from the built one, so anything the reset misses shows
        // up in the comparisons after the second Instantiate.
        k.changedWhileAlive = 5;
        k.heading = Vector3.UnitX;
        go.tag = "Changed";
        go.layer = 5;
        child.gameObject.SetActive(true);
        child.localPosition = new Vector3(9, 9, 9);
        go.transform.localScale = new Vector3(3, 3, 3);
        go.Must<Rigidbody>().velocity = new Vector3(0, 0, 20);
        go.Must<Rigidbody>().useGravity = true;
        k.seen.Add(2);
        k.names.Add("caught");
        k.marks[1] = 4f;
        Tick();
        EngineObject.Destroy(go);
        Tick();

        Assert.Equal(1, engine.ReusableWaiting(template));
        // The == of the engine's objects answers true for null here although the variable still
        // holds the object; the Assert.Same below compares the bare references.
        Assert.True(go == null, "a tree put aside reads as gone");
        Assert.DoesNotContain("OnDestroy", journal);

        var again = engine.Instantiate(template, new Vector3(0, 0, 4), Quaternion.Identity);
        Assert.Same(go, again);
        Assert.Equal(1, builds);
        Assert.Equal(0, engine.ReusableWaiting(template));
        // Read through the reference taken in the first life, which also shows that the component
        // itself was kept and not replaced.
        Assert.Equal((7, 0, Vector3.Zero), (k.setByBuild, k.changedWhileAlive, k.heading));
        Assert.Equal(new[] { 1 }, k.seen);
        Assert.Empty(k.names);
        Assert.Equal(new[] { 0f, 0f }, k.marks);
        Assert.False(again.Must<Rigidbody>().useGravity);
        Assert.Equal(("Thing", 3), (again.tag, again.layer));
        Assert.False(child.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, 2, 0), child.localPosition);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(new Vector3(0, 0, 4), again.transform.position);
        Tick();
        // One start for each use, both with built values; without the reset the second entry would
        // read "Start 7 5".
        Assert.Equal(new[] { "Start 7 0", "Start 7 0" }, journal);
        // Checked after a tick on purpose: a leftover speed of 20 would have carried the body 0.4
        // along Z in 0.02 s, and gravity left on would have pulled it down.
        Assert.Equal(Vector3.Zero, again.Must<Rigidbody>().velocity);
        Assert.Equal(new Vector3(0, 0, 4), again.transform.position);
    }

    [Fact]
    public void A_tree_taken_again_without_a_pose_stands_where_the_build_put_it()
    {
        // A turn other than the identity, so that the build's rotation can be told from the
        // identity passed to the first Instantiate.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var template = new Template("marker", () =>
        {
            var root = new GameObject("marker");
            root.transform.localPosition = new Vector3(0, 1, 0);
            root.transform.localRotation = turned;
            return root;
        }) { Reuse = true };
        var holder = new GameObject("holder").transform;
        // Away from the origin, so local and world positions differ: under this holder the built
        // (0, 1, 0) stands at (5, 1, 0) in the world.
        holder.position = new Vector3(5, 0, 0);
        // first placed with a pose of its own, then moved while it lives
        var go = engine.Instantiate(template, new Vector3(7, 0, 0), Quaternion.Identity);
        Tick();
        go.transform.position = new Vector3(3, 3, 3);
        EngineObject.Destroy(go);
        Tick();
        var again = engine.Instantiate(template, holder);
        Assert.Same(go, again);
        Assert.Equal(new Vector3(0, 1, 0), again.transform.localPosition);
        Assert.Equal(turned, again.transform.localRotation);
        EngineObject.Destroy(again);
        Tick();
        // Taken with neither pose nor parent, so the built local position is also the world
        // position; a tree still hanging on the holder would stand at (5, 1, 0).
        var third = engine.Instantiate(template);
        Assert.Same(go, third);
        Assert.Equal(new Vector3(0, 1, 0), third.transform.position);
    }

    [Fact]
    public void A_push_left_waiting_when_a_tree_is_put_aside_never_reaches_its_next_use()
    {
        var template = Reused();
        var go = engine.Instantiate(template);
        Tick();
        // switched off and pushed hard before any step could take the push, then put aside
        go.SetActive(false);
        // No tick runs between these pushes and the Destroy, so they are still pending when the
        // tree is put aside.
        go.Must<Rigidbody>().AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        go.Must<Rigidbody>().AddTorque(new Vector3(0, 30, 0), ForceMode.Impulse);
        EngineObject.Destroy(go);
        Tick();
        var again = engine.Instantiate(template);
        Assert.Same(go, again);
        Tick();
        // a small push of its own in the new use moves it by that push alone
        var rb = again.Must<Rigidbody>();
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Tick();
        // Z and the spin are where the old impulse of 50 and the torque of 30 would show; X is
        // where the new push of 1 must show, checked to one decimal only.
        Assert.Equal(0f, rb.velocity.Z, 3);
        Assert.Equal(0f, rb.angularVelocity.Length(), 3);
        Assert.Equal(1f, rb.velocity.X, 1);
    }

    [Fact]
    public void The_builds_own_delayed_end_comes_again_with_each_use()
    {
        var template = Reused(lifetime: 0.5f);
        var go = engine.Instantiate(template);
        Tick(30); // 0.6 s: gone once
        Assert.Equal(1, engine.ReusableWaiting(template));
        Tick(30); // a waiting tree is not ended again
        var again = engine.Instantiate(template);
        Assert.Same(go, again);
        // 20 frames are 0.4 s, short of the 0.5 s, and the 10 after them pass it. The countdown
        // therefore runs from the moment the tree is taken, not from the first build.
        Tick(20);
        Assert.True(again != null);
        Tick(10);
        Assert.Equal(1, engine.ReusableWaiting(template));
    }

    [Fact]
    public void A_child_moved_within_the_tree_goes_back_and_ignored_collisions_are_forgotten()
    {
        var template = Reused();
        var go = engine.Instantiate(template);
        var other = new GameObject("other");
        var otherBox = other.AddComponent<BoxCollider>();
        Tick();
        var light = go.transform.GetChild(0);
        var bulb = light.GetChild(0);
        // The tree keeps its parts but not their order: bulb becomes a child of the root and light
        // goes behind it, so an unrestored root would have two children with bulb first.
        bulb.SetParent(go.transform);
        light.SetAsLastSibling();
        Physics.IgnoreCollision(go.Must<BoxCollider>(), otherBox);
        EngineObject.Destroy(go);
        Tick();
        Assert.Equal(1, engine.ReusableWaiting(template));
        Assert.False(Physics.GetIgnoreCollision(go.GetComponent<BoxCollider>(), otherBox)); // a pooled object shows none of its parts
        var again = engine.Instantiate(template);
        Assert.Same(go, again);
        Assert.Equal(1, again.transform.childCount);
        Assert.Same(light, again.transform.GetChild(0));
        Assert.Same(light, bulb.parent);
        // told to ignore something new, the reused box still touches what it ignored before, asked either way
        var third = new GameObject("third").AddComponent<BoxCollider>();
        Physics.IgnoreCollision(again.Must<BoxCollider>(), third);
        Assert.True(Physics.GetIgnoreCollision(third, again.Must<BoxCollider>()));
        Assert.False(Physics.GetIgnoreCollision(otherBox, again.Must<BoxCollider>()));
        Assert.False(Physics.GetIgnoreCollision(again.Must<BoxCollider>(), otherBox));
    }

    [Fact]
    public void A_box_on_a_part_never_switched_on_forgets_what_it_ignored_when_its_tree_is_put_aside()
    {
        var template = new Template("lamp", () =>
        {
            var root = new GameObject("lamp");
            var unlit = new GameObject("unlit", root.transform);
            // Switched off before the collider is added, so the box is never active in its life,
            // and a cleanup tied to switching off would pass it by.
            unlit.SetActive(false);
            unlit.AddComponent<BoxCollider>();
            return root;
        }) { Reuse = true };
        var go = engine.Instantiate(template);
        var otherBox = new GameObject("other").AddComponent<BoxCollider>();
        Tick();
        // Fetched while the tree is alive and kept, so that the same box can be asked about after
        // the reuse.
        var unlitBox = go.transform.GetChild(0).gameObject.Must<BoxCollider>();
        Physics.IgnoreCollision(unlitBox, otherBox);
        EngineObject.Destroy(go);
        Tick();
        var again = engine.Instantiate(template);
        Assert.Same(go, again);
        Assert.False(Physics.GetIgnoreCollision(unlitBox, otherBox));
        Assert.False(Physics.GetIgnoreCollision(otherBox, unlitBox));
    }

    [Fact]
    public void A_tree_that_changed_its_make_up_is_destroyed_for_good()
    {
        var template = Reused();
        var go = engine.Instantiate(template);
        Tick();
        // One component more than the build made, so the tree no longer matches its template and
        // cannot be restored to it.
        go.AddComponent<Plain>();
        EngineObject.Destroy(go);
        Tick();
        Assert.Equal(0, engine.ReusableWaiting(template));
        Assert.Contains("OnDestroy", journal);
        // With nothing waiting the template has to build again, which brings the count to 2.
        Assert.NotSame(go, engine.Instantiate(template));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_reused_tree_hanging_under_something_destroyed_is_put_aside()
    {
        var template = Reused();
        var holder = new GameObject("holder");
        var go = engine.Instantiate(template, holder.transform);
        Tick();
        // Only the holder is destroyed by name; the reused tree is reached as its descendant and
        // must still be put aside, not ended along with it.
        EngineObject.Destroy(holder);
        Tick();
        Assert.Equal(1, engine.ReusableWaiting(template));
        Assert.DoesNotContain("OnDestroy", journal);
        var again = engine.Instantiate(template);
        Assert.Same(go, again);
        // The holder is gone, so the tree must come back as a root and be listed among the roots
        // again.
        Assert.Null(again.transform.parent);
        Assert.Contains(again, engine.RootObjects);
    }

    [Fact]
    public void A_scene_change_ends_the_waiting_trees_for_good()
    {
        var template = Reused();
        engine.Scenes.Register("a", () => { });
        engine.Scenes.Register("b", () => { });
        // Gives the tree a scene to be made in, so that loading "b" is a change from one scene to
        // another.
        engine.Scenes.LoadNow("a");
        var go = engine.Instantiate(template);
        Tick();
        EngineObject.Destroy(go);
        Tick();
        Assert.Equal(1, engine.ReusableWaiting(template));
        // LoadNow changes the scene within the call, so the pool is already empty on the next line
        // without a tick.
        engine.Scenes.LoadNow("b");
        Assert.Equal(0, engine.ReusableWaiting(template));
        Assert.Contains("OnDestroy", journal);
        Assert.DoesNotContain(go, engine.RootObjects);
    }

    [Fact]
    public void A_prepared_tree_stays_asleep_until_play_takes_it_and_taking_it_builds_nothing()
    {
        var template = Reused();
        // The number is how many should be waiting, not how many to add: asking twice for 2 leaves
        // 2 trees and 2 builds.
        engine.Prepare(template, 2);
        engine.Prepare(template, 2); // already two waiting: nothing more is built
        Tick(3);
        Assert.Equal(2, builds);
        Assert.Equal(2, engine.ReusableWaiting(template));
        // Stays 0 while the build has run twice, and is still 0 after a tree is taken: trees built
        // by Prepare are not counted here.
        Assert.Equal(0, engine.ReusableBuilt(template));
        Assert.Empty(journal); // nothing in a prepared tree started
        // The ray falls from height 5 to -5 through the origin, where the built box stands, so it
        // can miss only if the box is not simulated. The same ray must hit once the tree is taken.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f), "a prepared body is not in the simulation");

        var go = engine.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        Tick();
        Assert.Equal(2, builds);
        Assert.Equal(0, engine.ReusableBuilt(template));
        Assert.Equal(["Start 7 0"], journal);
        Assert.Equal(7, go.Must<Keeper>().setByBuild);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f), "a taken body is simulated");
    }

    [Fact]
    public void A_prepared_particle_effect_plays_its_first_time_without_allocating()
    {
        var template = new Template("sparks", () =>
        {
            var go = new GameObject("sparks");
            go.AddComponent<ParticleSystem>().playOnAwake = false;
            return go;
        }) { Reuse = true };
        // Two trees, so that both the warming effect and the measured one come from the prepared
        // stock.
        engine.Prepare(template, 2);
        // a first one plays first, so what runs the first time on this thread (the runtime compiling the playing
        // code, resolving its first calls) is not counted against the second one's first play
        var warm = engine.Instantiate(template).Must<ParticleSystem>();
        var ps = engine.Instantiate(template).Must<ParticleSystem>();
        Tick();
        warm.Play();
        warm.Emit(5);
        // Only Play and Emit lie between the two readings; taking the tree and the tick stay
        // outside because they are not what is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        ps.Emit(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured calls really made particles, since a Play and Emit that did
        // nothing would pass the allocation check too.
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void Taking_a_tree_back_allocates_nothing_once_warm()
    {
        // (a body that is switched on again is made anew in the simulation, which allocates)
        var template = Reused(lifetime: 0.1f, body: false, log: false);
        // One use is a take and 6 frames, 0.12 s, which outlasts the lifetime of 0.1 s; the tree
        // is waiting again before the next round asks for it.
        void Uses(int n)
        {
            for (int i = 0; i < n; i++)
            {
                engine.Instantiate(template);
                Tick(6);
            }
        }
        // Lets the first build and other one-time costs happen before anything is measured.
        Uses(3);
        Assert.Equal(0, Allocations.LeastPerRun(() => Uses(5)));
        // One build across all rounds shows that the loop really went through reuse.
        Assert.Equal(1, builds);
    }
}

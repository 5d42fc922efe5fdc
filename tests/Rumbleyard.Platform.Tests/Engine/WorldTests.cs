/*
 * Checks the engine's general services, one class for each: scene loading, the random source,
 * transform arithmetic, lookup of systems and the reading of destroyed objects. SceneTests and
 * TransformTests hold an engine in a field and dispose it in Dispose; xUnit makes a new instance
 * of the class for every test case, so no case sees the objects of another. The lookup and
 * destroyed-object tests make their engines inside the test, two side by side for the lookup, and
 * RandomTests needs none.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.Engine;

public class SceneTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        int builtB = 0;
        // The builder runs when the scene is loaded, not here; the keeper is marked as a survivor
        // while its scene is being built.
        engine.Scenes.Register("A", () => { new GameObject("a-thing"); var keep = new GameObject("keeper"); EngineObject.DontDestroyOnLoad(keep); });
        engine.Scenes.Register("B", () => { builtB++; new GameObject("b-thing"); });
        engine.Scenes.LoadNow("A");
        var aThing = GameObject.Find("a-thing");
        var keeper = GameObject.Find("keeper");
        Assert.NotNull(aThing);

        engine.Scenes.LoadScene("B");
        Assert.True(aThing); // still there until the end of the frame
        engine.Tick(0.02);
        // The object converts to bool, false once destroyed, so the reference held since scene A
        // can still be asked.
        Assert.False(aThing);
        Assert.True(keeper);
        Assert.NotNull(GameObject.Find("b-thing"));
        Assert.Equal("B", engine.Scenes.ActiveScene);

        engine.Scenes.ReloadScene();
        engine.Tick(0.02);
        // Once for the load and once for the reload, so reloading runs the builder again.
        Assert.Equal(2, builtB);
        // Exactly one, so the reload removed the earlier b-thing before or while making the new
        // one.
        Assert.Single(engine.RootObjects, o => o.name == "b-thing");
        Assert.True(keeper);
    }

    [Fact]
    public void UnknownSceneIsRefused()
        => Assert.Throws<ArgumentException>(() => engine.Scenes.LoadScene("Nowhere"));
}

public class RandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 5)]
    public void WholeNumbersIncludeBothEnds(int min, int max)
    {
        // A fixed seed gives the same 2000 draws on every run, so the test cannot fail by chance
        // from one run to the next.
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Int(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        // Both ends count: -2 to 2 must yield 5 different values, and 5 to 5 just one. An
        // exclusive upper end would come out one short.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Fact]
    public void RealsStayInTheClosedRangeAndSeedsRepeat()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Float(-1.5f, 2.5f);
            Assert.InRange(v, -1.5f, 2.5f);
            // The two sources are drawn from in step, one draw each per round; an extra draw from
            // either would shift its sequence and break the match.
            Assert.Equal(v, b.Float(-1.5f, 2.5f));
        }
    }

    [Fact]
    public void PickIsUniformOverTheList()
    {
        var r = new RandomSource(3);
        var list = new[] { "a", "b", "c", "d" };
        var counts = list.ToDictionary(s => s, _ => 0);
        for (int i = 0; i < 8000; i++) counts[r.Pick(list)]++;
        // 8000 draws over 4 entries make 2000 each on average, and the band allows 15 percent
        // either way.
        Assert.All(counts.Values, c => Assert.InRange(c, 1700, 2300));
    }
}

public class TransformTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Compares by distance, as turning and scaling leave rounding errors that an exact comparison
    /// would trip over.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocalFollowTheParent()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Mathx.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // yaw 90 turns forward onto right; scale 2 doubles the offset
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        // The inverse undoes position, turn and scale together, and so returns the child's local
        // offset.
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));

        // Only the position changes; the turn and the scale stay, so the child keeps its world
        // offset of (2, 0, 0) and lands at (2, 5, 0).
        parent.transform.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.transform.position);

        // Keeping the world pose means the local values must take over what the parent gave, here
        // both the place and the turn onto X.
        child.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 5, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        // Compares the rotations and not the angles, since different triples can describe one
        // rotation: 350 degrees and -10 are the same turn.
        Assert.True(Mathx.Angle(q, Mathx.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void PitchTurnsForwardDownAndLookRotationFaces()
    {
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(90, 0, 0)));
        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(dir, Vector3.Transform(Vector3.UnitZ, Mathx.LookRotation(dir, Vector3.UnitY)));
    }

    [Fact]
    public void HasChangedIsSetForDescendantsWhenAnAncestorMoves()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        // Both flags are cleared after the objects are set up, so a true flag below can only come
        // from the move.
        b.transform.hasChanged = false;
        a.transform.hasChanged = false;
        a.transform.position = Vector3.One;
        Assert.True(b.transform.hasChanged);
    }

    // a moved hierarchy is marked once: moving it again while it is still marked must still reach a
    // grandchild whose watcher cleared its flag in between, and the world poses below must follow each move
    [Fact]
    public void MovingAMarkedHierarchyAgainReachesAGrandchildClearedInBetween()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        a.transform.position = Vector3.One;
        // A quarter turn about Y takes the grandchild's local (0, 0, 1) to (1, 0, 0), which puts
        // it at (3, 0, 0) once the root stands at (2, 0, 0).
        b.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Clears only the grandchild while its ancestors stay marked; a move that stopped at an
        // already marked ancestor would never set this flag again.
        c.transform.hasChanged = false;
        a.transform.position = new Vector3(2, 0, 0);
        Assert.True(c.transform.hasChanged);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.transform.position) < 1e-5f, c.transform.position.ToString());
        b.transform.localRotation = Quaternion.Identity;
        a.transform.position = Vector3.Zero;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), c.transform.position) < 1e-5f, c.transform.position.ToString());
    }
}

public class SystemLookupTests
{
    /// <summary>
    /// Known only to this test, so no engine can hold such a system until the test adds one.
    /// </summary>
    private interface IMarker { }
    private sealed class Marker : IMarker { }

    [Fact]
    public void EachEngineFindsItsOwnSystemsByKindAndOneAddedLaterIsFound()
    {
        using var a = new Rumbleyard.Platform.Engine();
        using var b = new Rumbleyard.Platform.Engine();
        // asked for before there is one: not found, and not remembered as missing
        Assert.Null(a.GetSystem<IMarker>());
        var mark = a.AddSystem(new Marker());
        Assert.Same(mark, a.GetSystem<IMarker>());
        // Found by its interface and by its own class alike, and AddSystem hands back the very
        // object it was given.
        Assert.Same(mark, a.GetSystem<Marker>());
        Assert.Null(b.GetSystem<IMarker>());
        // the engines' physics, input and drawing state are their own, turn by turn
        for (int i = 0; i < 3; i++)
        {
            Assert.NotSame(InputSystem.For(a), InputSystem.For(b));
            Assert.Same(InputSystem.For(a), a.GetSystem<InputSystem>());
            Assert.NotSame(RenderWorld.For(a), RenderWorld.For(b));
            Assert.NotSame(Rumbleyard.Platform.UI.UISystem.Get(a), Rumbleyard.Platform.UI.UISystem.Get(b));
            Assert.Same(PhysicsWorld.For(b), b.GetSystem<PhysicsWorld>());
        }
    }
}

public class DestroyedObjectTests
{
    [Fact]
    public void A_destroyed_object_is_gone_for_the_helpers_though_the_reference_is_not_null()
    {
        using var engine = new Rumbleyard.Platform.Engine();
        engine.MakeCurrent();
        var kept = new GameObject("kept");
        var gone = new GameObject("gone");
        // Takes effect within the call, so no tick is needed before the checks.
        EngineObject.DestroyImmediate(gone);
        GameObject? missing = null;
        Assert.True(gone is not null);               // the language's test lets it through
        Assert.False(EngineObject.Exists(gone));
        // The ?. operator tests the bare reference and would go on to a destroyed object; OrNull
        // turns that into a real null first.
        Assert.Null(gone.OrNull()?.name);
        Assert.False(EngineObject.Exists(missing));
        Assert.Null(missing.OrNull());
        Assert.True(EngineObject.Exists(kept));
        Assert.Same(kept, kept.OrNull());
    }
}

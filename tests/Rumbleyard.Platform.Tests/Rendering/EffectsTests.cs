/*
 * Exercises particle systems, trails, mesh renderers, billboards and blob shadows by stepping an
 * engine with fixed time steps and reading the state of the components. Objects are made inside
 * engine.Build, time then moves only through Tick or RunSeconds, and the expected counts follow
 * from the durations, lifetimes and rates set up in each test. The blob shadow tests run no frames
 * at all: they place blocks, refresh their draw matrices and call SceneRenderer.PlaceBlob
 * directly.
 */
using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

public class EffectsTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The setUp action runs in the same Build call, straight after the component is added, so its
    /// settings are in place before the first Tick. The object is named after the component type.
    /// </summary>
    private T Add<T>(Action<T>? setUp = null) where T : Component, new()
    {
        T? c = null;
        engine.Build(() => { c = new GameObject(typeof(T).Name).AddComponent<T>(); setUp?.Invoke(c); });
        Assert.NotNull(c);
        return c;
    }

    /// <summary>
    /// The times are chosen to separate the end of emission from the end of the effect. After about
    /// 0.62 s the 0.5 s duration is over but the 0.8 s particles still live, so it is neither
    /// emitting nor stopped; after about 1.02 s they are dead and it counts as stopped.
    /// </summary>
    [Fact]
    public void ABurstFinishesOnceItsParticlesHaveDied()
    {
        var ps = Add<ParticleSystem>(p =>
        {
            p.duration = 0.5f;
            p.startLifetimeMin = p.startLifetimeMax = 0.8f;
            p.bursts.Add(new ParticleBurst(0f, 20));
        });
        engine.Tick(1 / 60.0);
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isStopped);
        engine.RunSeconds(0.6);
        Assert.False(ps.isEmitting);     // past its duration
        Assert.False(ps.isStopped);      // but the sparks still fly
        engine.RunSeconds(0.4);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.isPlaying);

        ps.Play();                       // a pooled effect replays its bursts
        engine.Tick(1 / 60.0);
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void ALoopingEffectKeepsGoingUntilStoppedThenFadesOut()
    {
        var ps = Add<ParticleSystem>(p => { p.looping = true; p.duration = 0.3f; p.rateOverTime = 100; p.startLifetimeMin = p.startLifetimeMax = 0.25f; });
        engine.RunSeconds(2);
        Assert.True(ps.isEmitting);
        // 100 particles a second living 0.25 s each settle at about 25 alive; the range leaves
        // room for stepping.
        Assert.InRange(ps.particleCount, 15, 35);
        ps.Stop();
        Assert.False(ps.isStopped);
        // Stop without clear only ends emission, so the wait must outlast the 0.25 s lifetime
        // before isStopped turns true. With clear: true, further down, it is true at once.
        engine.RunSeconds(0.3);
        Assert.True(ps.isStopped);
        ps.Play();
        engine.RunSeconds(0.1);
        ps.Stop(clear: true);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void SwitchingAnEffectOffClearsItAndOnStartsItAfresh()
    {
        // The 2 s lifetime outlasts the whole test, so the particles can vanish only by being
        // cleared. Had the old ones survived the switch, the last count would be 20 instead of 10.
        var ps = Add<ParticleSystem>(p => { p.duration = 0.2f; p.bursts.Add(new ParticleBurst(0f, 10)); p.startLifetimeMin = p.startLifetimeMax = 2f; });
        engine.RunSeconds(0.5);
        Assert.Equal(10, ps.particleCount);
        Assert.False(ps.isEmitting);
        ps.gameObject.SetActive(false);
        Assert.True(ps.isStopped); // a pooled effect put away holds nothing
        ps.gameObject.SetActive(true);
        Assert.True(ps.isEmitting);
        engine.Tick(1 / 60.0);
        Assert.Equal(10, ps.particleCount); // the burst again, not the old sparks
    }

    /// <summary>
    /// The expected number is what remains of 100 requested particles: about 35 at level 0, 65 at
    /// level 1 and all of them at level 2, each give or take 10.
    /// </summary>
    [Theory]
    [InlineData(0, 35)]
    [InlineData(1, 65)]
    [InlineData(2, 100)]
    public void LowerQualityEmitsFewerParticles(int level, int expected)
    {
        QualitySettings.qualityLevel = level;
        // With playOnAwake off, only the Emit calls below add particles. The cap of 1000 is far
        // above the 100 requested and no time passes before the count, so neither the cap nor
        // ageing can hide the effect of the quality level.
        var ps = Add<ParticleSystem>(p => { p.playOnAwake = false; p.maxParticles = 1000; p.startLifetimeMin = p.startLifetimeMax = 5; });
        for (int i = 0; i < 10; i++) ps.Emit(10);
        Assert.InRange(ps.particleCount, expected - 10, expected + 10);
    }

    [Fact]
    public void ATrailForgetsOldPointsAndCanBeCleared()
    {
        var trail = Add<TrailRenderer>(t => { t.time = 0.2f; t.minVertexDistance = 0.01f; });
        // Ten steps of 0.02 s make 0.2 s, just the trail's time, and each move of 0.5 is well over
        // the minimum vertex distance. That gives about one point per tick, with the oldest on the
        // verge of expiring, hence 9 to 11.
        for (int i = 0; i < 10; i++)
        {
            trail.transform.position = new Vector3(i * 0.5f, 0, 0);
            engine.Tick(0.02);
        }
        Assert.InRange(trail.positionCount, 9, 11);
        engine.RunSeconds(0.3); // standing still: the old points age out
        Assert.InRange(trail.positionCount, 0, 1);
        // These five moves take only 0.1 s, so none of their points has aged out when Clear is
        // called and the zero afterwards is due to Clear alone.
        for (int i = 0; i < 5; i++) { trail.transform.position = new Vector3(0, i, 0); engine.Tick(0.02); }
        Assert.True(trail.positionCount >= 4);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    /// <summary>
    /// Switching the component or its object off and on must show in the render world at once,
    /// without a Tick. Destroy is checked only after a Tick, so the test asks for removal by the
    /// next frame and not sooner.
    /// </summary>
    [Fact]
    public void RenderersAreDrawnOnlyWhileEnabledAndAlive()
    {
        var world = RenderWorld.For(engine);
        var r = Add<MeshRenderer>(m => { m.mesh = Primitives.Cube(); m.material = new Material(); });
        Assert.Contains(r, world.Renderers);
        r.enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        r.enabled = true;
        r.gameObject.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        r.gameObject.SetActive(true);
        Assert.True(r.isVisible);
        EngineObject.Destroy(r.gameObject);
        engine.Tick(0.02);
        Assert.DoesNotContain(r, world.Renderers);
    }

    /// <summary>
    /// Setting material leaves a single entry whatever was there before, while reading it gives the
    /// first entry of materials. The bounds are in world space and follow the transform without a
    /// Tick: a unit cube scaled by (2, 1, 1) at x = 5 measures (2, 1, 1) around (5, 0, 0).
    /// </summary>
    [Fact]
    public void SwappingTheMaterialReplacesEveryEntry()
    {
        var hit = new Material(Color.red);
        var r = Add<MeshRenderer>(m => { m.mesh = Primitives.Cube(); m.material = new Material(); });
        r.material = hit;
        Assert.Same(hit, Assert.Single(r.materials));
        r.materials = new[] { new Material(Color.blue), hit };
        Assert.Equal(Color.blue, r.material.color);
        var bounds = r.bounds;
        r.transform.position = new Vector3(5, 0, 0);
        r.transform.localScale = new Vector3(2, 1, 1);
        Assert.Equal(new Vector3(2, 1, 1), r.bounds.size, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(5, 0, 0), r.bounds.center, new Vector3Comparer(1e-5f));
        Assert.NotEqual(bounds, r.bounds);
    }

    [Fact]
    public void BillboardsTurnToTheCameraAfterItHasMoved()
    {
        Camera? cam = null;
        Billboard? upright = null, facing = null;
        engine.Build(() =>
        {
            cam = new GameObject("cam").AddComponent<Camera>();
            cam.gameObject.AddComponent<MovesInLateUpdate>();
            upright = new GameObject("u").AddComponent<Billboard>();
            upright.upright = true;
            facing = new GameObject("f").AddComponent<Billboard>();
            facing.transform.position = new Vector3(0, 0, 5);
        });
        // A single Tick has to be enough, so the billboards must turn after LateUpdate has moved
        // the camera; turning earlier would leave them a frame behind. The camera then looks along
        // about (-0.71, -0.71, 0), which without its height becomes the (-1, 0, 0) expected of the
        // upright one.
        engine.Tick(0.02);
        // the camera moved to (10, 10, 0) in its LateUpdate; the upright one turns about Y only
        Assert.NotNull(upright);
        Assert.Equal(new Vector3(-1, 0, 0), upright.transform.forward, new Vector3Comparer(1e-4f));
        Assert.NotNull(cam);
        Assert.NotNull(facing);
        Assert.Equal(cam.transform.forward, facing.transform.forward, new Vector3Comparer(1e-4f));
    }

    private sealed class MovesInLateUpdate : Behaviour
    {
        protected internal override void LateUpdate()
        {
            // The position is set before LookAt, because the direction to the origin depends on
            // where the camera stands.
            transform.position = new Vector3(10, 10, 0);
            transform.LookAt(Vector3.Zero);
        }
    }
}

public class BlobShadowTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The position is given in world space even when there is a parent, and the box is centred on
    /// it, so the top lies at pos.Y + size.Y / 2: the floor's at 0, the table's at 1 + 0.1 = 1.1.
    /// </summary>
    private MeshRenderer Block(string name, Vector3 pos, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = pos;
        return MeshRenderer.AddTo(go, Primitives.Box(size), new Material());
    }

    /// <summary>
    /// A blob is placed 0.02 above the surface that takes it, so 0.02 means the floor and 1.12 the
    /// table. The pebble's top is at 0.1, so it would have given 0.12 had it been accepted. The
    /// floor ends at x = 10, which leaves nothing under x = 40.
    /// </summary>
    [Fact]
    public void ABlobLiesOnTheHighestWiderSurfaceBelowAndFadesWithHeight()
    {
        var receivers = new List<MeshRenderer>();
        engine.Build(() =>
        {
            receivers.Add(Block("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
            receivers.Add(Block("table", new Vector3(3, 1, 0), new Vector3(2, 0.2f, 2)));     // top at 1.1
            receivers.Add(Block("pebble", new Vector3(-3, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f))); // too small to take a blob
        });
        foreach (var recv in receivers) recv.UpdateDrawMatrix(); // placed for this frame, as the renderer does
        Assert.True(SceneRenderer.PlaceBlob(new Vector3(0, 1, 0), 0.5f, 0.6f, null, null, null, receivers, out var c, out float r, out float fade));
        Assert.Equal(new Vector3(0, 0.02f, 0), c, new Vector3Comparer(1e-4f));
        Assert.True(r > 0.6f && fade < 1f);
        Assert.True(SceneRenderer.PlaceBlob(new Vector3(3, 1.2f, 0), 0.5f, 0.6f, null, null, null, receivers, out c, out _, out float near));
        Assert.Equal(1.12f, c.Y, 3);                       // on the table, not the floor under it
        Assert.True(near > fade);                          // closer to its surface: darker
        Assert.True(SceneRenderer.PlaceBlob(new Vector3(-3, 0.5f, 0), 0.5f, 0.6f, null, null, null, receivers, out c, out _, out _));
        Assert.Equal(0.02f, c.Y, 3);                       // the pebble is narrower than the caster
        Assert.False(SceneRenderer.PlaceBlob(new Vector3(0, 7f, 0), 0.5f, 0.6f, null, null, null, receivers, out _, out _, out _)); // too high up
        Assert.False(SceneRenderer.PlaceBlob(new Vector3(40, 1f, 0), 0.5f, 0.6f, null, null, null, receivers, out _, out _, out _)); // off the edge
    }

    /// <summary>
    /// The belly is 3 wide and its top is at 1.25, between the figure's centre at 2 and the floor.
    /// It would win as the highest surface and put the blob at 1.27 unless it is left out, either
    /// by its BlobShadow group or by the transform it hangs from.
    /// </summary>
    [Fact]
    public void AFiguresOwnPartsAreNotGroundForItsBlob()
    {
        var receivers = new List<MeshRenderer>();
        BlobShadow? group = null;
        MeshRenderer? belly = null;
        engine.Build(() =>
        {
            receivers.Add(Block("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
            var fig = new GameObject("figure");
            fig.transform.position = new Vector3(0, 2, 0);
            group = fig.AddComponent<BlobShadow>();
            belly = Block("belly", new Vector3(0, 1, 0), new Vector3(3, 0.5f, 3), fig.transform); // wide part under the figure's centre
            receivers.Add(belly);
        });
        foreach (var recv in receivers) recv.UpdateDrawMatrix(); // the belly finds its group
        Assert.NotNull(belly);
        Assert.Same(group, belly.blobGroup);
        Assert.NotNull(group);
        Assert.True(SceneRenderer.PlaceBlob(group.transform.position, group.radius, group.radius, null, group, null, receivers, out var c, out _, out _));
        Assert.Equal(0.02f, c.Y, 3); // on the floor, through its own belly
        // the same when the parts are grouped by the object they hang from
        Assert.True(SceneRenderer.PlaceBlob(group.transform.position, 0.6f, 0.6f, null, null, group.transform, receivers, out c, out _, out _));
        Assert.Equal(0.02f, c.Y, 3);
    }
}

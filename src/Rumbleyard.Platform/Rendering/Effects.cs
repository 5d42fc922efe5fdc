using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>Small random numbers for effects, kept apart from the game's seeded randomness.</summary>
internal struct EffectRandom
{
    private uint state;

    /// <summary>A new stream, drawn from the running engine's own sequence of effect seeds.</summary>
    public static EffectRandom Create()
    {
        var seeds = Engine.Current.GetOrAddSystem(static () => new Seeds());
        return new() { state = seeds.last = seeds.last * 1664525u + 1013904223u | 1u };
    }

    // each engine seeds its effects in the order they are made, whatever other engines of the process do
    private sealed class Seeds
    {
        public uint last = 0x9E3779B9u;
    }

    public float Value()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state & 0xFFFFFF) / 16777216f;
    }

    public float Range(float min, float max) => min + (max - min) * Value();

    public Vector3 OnSphere()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>A timed burst of particles within a cycle of a particle effect.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Camera-facing particles shot from the object along its up axis within a spread angle, living
/// a while, fading from the start colour to the end colour and growing or shrinking. Plays bursts
/// and a continuous rate; it has finished (<see cref="isStopped"/>) once it no longer emits and no
/// particle is left. The number emitted follows the quality level.
/// </summary>
public sealed class ParticleSystem : EffectRenderer
{
    public float duration = 1f;
    public bool looping;
    public bool playOnAwake = true;
    public float startLifetimeMin = 0.6f, startLifetimeMax = 1f;
    public float startSpeedMin = 2f, startSpeedMax = 4f;
    public float startSizeMin = 0.2f, startSizeMax = 0.35f;
    /// <summary>Size at the end of a particle's life as a share of its start size.</summary>
    public float endSizeFactor = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Share of the world's gravity (9.81 down) applied to the particles.</summary>
    public float gravityModifier;
    /// <summary>Loss of speed per second (0 none).</summary>
    public float drag;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    /// <summary>Half-angle of the emission cone in degrees around the up axis (180: all round).</summary>
    public float spreadAngle = 25f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float shapeRadius;
    public EffectBlend blend = EffectBlend.Additive;
    public bool softParticles = true;
    public int maxParticles = 256;
    public readonly List<ParticleBurst> bursts = new();

    private struct Particle
    {
        public Vector3 position, velocity;
        public float age, life, size;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing, paused;
    private float cycleTime, rateCarry;
    private int nextBurst;
    private EffectRandom rng = EffectRandom.Create();

    public int particleCount => count;
    /// <summary>Still making new particles.</summary>
    public bool isEmitting => playing && !paused;
    /// <summary>Emitting or with particles still alive.</summary>
    public bool isPlaying => !paused && (playing || count > 0);
    public bool isPaused => paused;
    /// <summary>Finished: not emitting and no particle left.</summary>
    public bool isStopped => !playing && count == 0;
    public bool IsAlive() => playing || count > 0;

    /// <summary>Switching the object on starts the effect afresh (when it plays on awake); switching it off clears it.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) { Stop(clear: true); Play(); }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
    }

    public void Play()
    {
        EnsureBuffer();
        paused = false;
        if (playing) return;
        playing = true;
        cycleTime = 0;
        nextBurst = 0;
        rateCarry = 0;
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        paused = false;
        if (clear) count = 0;
    }

    public void Pause() => paused = true;
    public void Clear() => count = 0;

    /// <summary>Emits particles at once (scaled by the quality level).</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        int scaled = Scaled(n);
        for (int i = 0; i < scaled; i++) Spawn();
    }

    internal override void Prepared() => EnsureBuffer();

    private void EnsureBuffer()
    {
        int cap = Math.Clamp(maxParticles, 1, 10000);
        if (particles.Length != cap)
        {
            var old = particles;
            particles = new Particle[cap];
            count = Math.Min(count, cap);
            Array.Copy(old, particles, Math.Min(old.Length, count));
        }
    }

    private int Scaled(int n)
    {
        if (n <= 0) return 0;
        float share = world is null ? 1f : world.particleShare;
        float want = n * share;
        int whole = (int)want;
        if (rng.Value() < want - whole) whole++;
        return Math.Max(whole, 1);
    }

    private void Spawn()
    {
        if (count >= particles.Length) return;
        var t = transform;
        var up = t.up;
        Vector3 dir;
        if (spreadAngle >= 179f) dir = rng.OnSphere();
        else
        {
            // a random direction within the cone round the up axis
            float cosMax = MathF.Cos(spreadAngle * MathF.PI / 180f);
            float z = rng.Range(cosMax, 1f), a = rng.Range(0f, MathF.PI * 2f), r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            var local = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
            dir = Vector3.Transform(local, Mathx.FromToRotation(Vector3.UnitY, up));
        }
        ref var p = ref particles[count++];
        p.position = t.position + (shapeRadius > 0 ? rng.OnSphere() * shapeRadius * rng.Value() : Vector3.Zero);
        p.velocity = dir * rng.Range(startSpeedMin, startSpeedMax);
        p.age = 0;
        p.life = MathF.Max(0.01f, rng.Range(startLifetimeMin, startLifetimeMax));
        p.size = rng.Range(startSizeMin, startSizeMax);
    }

    protected internal override void Update()
    {
        if (paused) return;
        float dt = Time.deltaTime;
        if (playing)
        {
            EnsureBuffer();
            float before = cycleTime;
            cycleTime += dt;
            while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime)
            {
                if (bursts[nextBurst].time >= before || before == 0) Emit(bursts[nextBurst].count);
                nextBurst++;
            }
            if (rateOverTime > 0)
            {
                rateCarry += rateOverTime * dt * (world is null ? 1f : world.particleShare);
                while (rateCarry >= 1f) { rateCarry -= 1f; Spawn(); }
            }
            if (cycleTime >= duration)
            {
                if (looping) { cycleTime -= duration; nextBurst = 0; }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        float keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    internal override void Draw(IEffectBatch batch, in ViewInfo view)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float k = p.age / p.life;
            float s = p.size * Mathx.LerpUnclamped(1f, endSizeFactor, k) * 0.5f;
            var c = Color.Lerp(startColor, endColor, k);
            var r = view.right * s;
            var u = view.up * s;
            batch.Quad(p.position - r - u, p.position + r - u, p.position + r + u, p.position - r + u, c, blend, softParticles);
        }
    }
}

/// <summary>A fading ribbon left behind a moving object (projectiles, fast swings).</summary>
public sealed class TrailRenderer : EffectRenderer
{
    /// <summary>Seconds a point of the trail lasts.</summary>
    public float time = 0.4f;
    public float startWidth = 0.2f, endWidth;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.08f;
    public bool emitting = true;
    public EffectBlend blend = EffectBlend.Additive;

    private const int Capacity = 128;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly float[] times = new float[Capacity];
    private int head, count;

    public float width { get => startWidth; set => startWidth = value; }
    public Color color { get => startColor; set => startColor = value; }
    public int positionCount => count;

    /// <summary>Removes every point (a pooled projectile fired again starts without a trail).</summary>
    public void Clear() { count = 0; head = 0; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        // drop points older than the trail's time
        while (count > 0 && now - times[(head - count + Capacity) % Capacity] > time) count--;
        if (!emitting) return;
        var pos = transform.position;
        if (count > 0 && Vector3.DistanceSquared(points[(head - 1 + Capacity) % Capacity], pos) < minVertexDistance * minVertexDistance)
        {
            // keep the newest point on the object so the trail stays attached
            if (count > 1) { points[(head - 1 + Capacity) % Capacity] = pos; times[(head - 1 + Capacity) % Capacity] = now; }
            return;
        }
        points[head] = pos;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    internal override void Draw(IEffectBatch batch, in ViewInfo view)
    {
        if (count < 2) return;
        float now = Time.time;
        for (int i = 0; i < count - 1; i++)
        {
            int a = (head - count + i + Capacity) % Capacity, b = (a + 1) % Capacity;
            float ka = Mathx.Clamp01((now - times[a]) / MathF.Max(time, 1e-4f));
            float kb = Mathx.Clamp01((now - times[b]) / MathF.Max(time, 1e-4f));
            Ribbon.Segment(batch, view, points[a], points[b],
                Mathx.Lerp(startWidth, endWidth, ka), Mathx.Lerp(startWidth, endWidth, kb),
                Color.Lerp(startColor, endColor, ka), Color.Lerp(startColor, endColor, kb), blend);
        }
    }
}

/// <summary>Camera-facing strips between points.</summary>
internal static class Ribbon
{
    public static void Segment(IEffectBatch batch, in ViewInfo view, Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb, EffectBlend blend)
    {
        var along = b - a;
        var mid = (a + b) * 0.5f;
        var side = Vector3.Cross(along, view.position - mid);
        float len = side.Length();
        if (len < 1e-6f) return;
        side /= len;
        batch.Quad(a - side * (wa * 0.5f), a + side * (wa * 0.5f), b + side * (wb * 0.5f), b - side * (wb * 0.5f), ca, cb, blend);
    }
}

/// <summary>A strip through a list of points, facing the camera.</summary>
public sealed class LineRenderer : EffectRenderer
{
    private Vector3[] positions = new Vector3[2];
    private int n;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    /// <summary>Points are in world space (true) or in the object's own space.</summary>
    public bool useWorldSpace = true;
    public bool loop;
    public EffectBlend blend = EffectBlend.Alpha;

    public int positionCount
    {
        get => n;
        set
        {
            n = Math.Max(0, value);
            if (positions.Length < n) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)n) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)n ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        positionCount = ps.Length;
        ps.CopyTo(positions);
    }

    public float widthMultiplier { get => startWidth; set { startWidth = value; endWidth = value; } }

    internal override void Draw(IEffectBatch batch, in ViewInfo view)
    {
        int segs = loop ? n : n - 1;
        if (n < 2) return;
        var t = transform;
        for (int i = 0; i < segs; i++)
        {
            var a = positions[i];
            var b = positions[(i + 1) % n];
            if (!useWorldSpace) { a = t.TransformPoint(a); b = t.TransformPoint(b); }
            float ka = i / (float)segs, kb = (i + 1) / (float)segs;
            Ribbon.Segment(batch, view, a, b, Mathx.Lerp(startWidth, endWidth, ka), Mathx.Lerp(startWidth, endWidth, kb),
                Color.Lerp(startColor, endColor, ka), Color.Lerp(startColor, endColor, kb), blend);
        }
    }
}

/// <summary>
/// A flickering, jagged electric bolt from the object down to <see cref="endPoint"/> (world space),
/// a glowing halo round a bright core; the zig-zag is drawn anew every <see cref="flickerInterval"/>.
/// </summary>
public sealed class LightningBolt : EffectRenderer
{
    public Vector3 endPoint;
    /// <summary>The end follows this object when set.</summary>
    public Transform? target;
    public int segments = 14;
    /// <summary>Sideways wander as a share of the bolt's length.</summary>
    public float jaggedness = 0.08f;
    public float flickerInterval = 0.06f;
    public float width = 0.18f;
    public Color color = new(0.65f, 0.8f, 1f);
    public Color coreColor = Color.white;
    /// <summary>Forked side branches.</summary>
    public int branches = 2;

    private Vector3[] offsets = Array.Empty<Vector3>();
    private float sinceFlicker = float.MaxValue;
    private EffectRandom rng = EffectRandom.Create();
    private int branchFrom1, branchFrom2;
    private Vector3 branchDir1, branchDir2;

    protected internal override void Update()
    {
        sinceFlicker += Time.deltaTime;
        if (sinceFlicker >= flickerInterval) Regenerate();
    }

    private void Regenerate()
    {
        sinceFlicker = 0;
        int s = Math.Clamp(segments, 2, 64);
        if (offsets.Length != s + 1) offsets = new Vector3[s + 1];
        for (int i = 1; i < s; i++) offsets[i] = rng.OnSphere() * rng.Value();
        offsets[0] = offsets[s] = Vector3.Zero;
        branchFrom1 = 1 + (int)(rng.Value() * (s - 2));
        branchFrom2 = 1 + (int)(rng.Value() * (s - 2));
        branchDir1 = rng.OnSphere();
        branchDir2 = rng.OnSphere();
    }

    private Vector3 PointAt(int i, Vector3 a, Vector3 b, float len)
    {
        int s = offsets.Length - 1;
        return Vector3.Lerp(a, b, i / (float)s) + offsets[i] * (len * jaggedness);
    }

    internal override void Draw(IEffectBatch batch, in ViewInfo view)
    {
        if (offsets.Length < 3) Regenerate();
        var a = transform.position;
        var b = target is not null ? target.position : endPoint;
        float len = Vector3.Distance(a, b);
        if (len < 1e-4f) return;
        int s = offsets.Length - 1;
        var halo = color.WithAlpha(color.a * 0.35f);
        var from0 = PointAt(0, a, b, len);
        for (int i = 0; i < s; i++)
        {
            var p = from0;
            var q = PointAt(i + 1, a, b, len);
            Ribbon.Segment(batch, view, p, q, width * 3f, width * 3f, halo, halo, EffectBlend.Additive);
            Ribbon.Segment(batch, view, p, q, width, width, color, color, EffectBlend.Additive);
            Ribbon.Segment(batch, view, p, q, width * 0.35f, width * 0.35f, coreColor, coreColor, EffectBlend.Additive);
            from0 = q;
        }
        var down = (b - a) / len;
        for (int k = 0; k < Math.Min(branches, 2); k++)
        {
            int from = k == 0 ? branchFrom1 : branchFrom2;
            var dir = k == 0 ? branchDir1 : branchDir2;
            var p = PointAt(from, a, b, len);
            var q = p + Mathx.Normalized(down + dir * 0.9f) * (len * 0.18f);
            var m = (p + q) * 0.5f + dir * (len * jaggedness * 0.5f);
            Ribbon.Segment(batch, view, p, m, width * 0.6f, width * 0.4f, color, color, EffectBlend.Additive);
            Ribbon.Segment(batch, view, m, q, width * 0.4f, 0f, color, color.WithAlpha(0), EffectBlend.Additive);
        }
    }
}

/// <summary>Text shown in the world at its object (floating "+3" labels and the like), facing the camera.</summary>
public sealed class TextMesh : EffectRenderer
{
    /// <summary>The font file 3D text uses; unset: a font shipped with the program, else Raylib's own.</summary>
    public static string? FontFile;

    public string text = "";
    public Color color = Color.white;
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Height of the letters in world units (times the object's scale).</summary>
    public float characterSize = 0.5f;
    /// <summary>Turns to the camera (true) or lies in the object's own XY plane, read from behind the object (as a camera with the object's rotation sees it).</summary>
    public bool faceCamera = true;

    internal override void Draw(IEffectBatch batch, in ViewInfo view)
    {
        if (string.IsNullOrEmpty(text)) return;
        var t = transform;
        float h = characterSize * MathF.Abs(t.lossyScale.Y);
        if (faceCamera) batch.Text(text, t.position, view.right, view.up, h, color, outlineColor);
        else batch.Text(text, t.position, t.right, t.up, h, color, outlineColor);
    }
}

/// <summary>Keeps its object turned toward the main camera (after every LateUpdate).</summary>
public sealed class Billboard : RenderWorldMember
{
    /// <summary>Turn only about the world's up axis, staying upright.</summary>
    public bool upright;

    internal override void Join(RenderWorld w) => RenderWorld.Add(w.billboards, this);
    internal override void Leave(RenderWorld w) => RenderWorld.Remove(w.billboards, this);

    internal void Face(Camera cam)
    {
        var ct = cam.transform;
        if (upright)
        {
            var d = transform.position - ct.position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-8f) transform.rotation = Mathx.LookRotation(d, Vector3.UnitY);
        }
        else transform.rotation = ct.rotation;
    }
}

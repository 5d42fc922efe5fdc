namespace Rumbleyard.Platform;

/// <summary>
/// A sound held in memory as floating-point samples in -1..1 (interleaved when there is more than
/// one channel). The game's sounds are made in code (<see cref="SoundSynth"/>), so clips come from
/// <see cref="Create"/> rather than from files.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int frequency;
    public readonly int channels;
    private readonly int frames;
    private float[]? data;
    // a clip made on first use keeps its recipe until then
    private Func<float[]>? make;
    private readonly object gate = new();

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => frames;
    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float length => samples / (float)frequency;
    internal double lengthExact => samples / (double)frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        frames = data.Length / channels;
    }

    private AudioClip(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        this.name = name;
        this.frames = frames;
        this.channels = channels;
        this.frequency = frequency;
        this.make = make;
    }

    /// <summary>Makes a clip of the given samples; they are copied, and clamped to -1..1.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        CheckFormat(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        var copy = new float[samples.Length];
        samples.CopyTo(copy);
        return new AudioClip(name ?? "", Clamped(copy), channels, frequency);
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> sample frames whose samples are made the first time anything reads
    /// them (a sound device loading it, <see cref="GetData"/>, <see cref="Prepare"/>); its length is known at
    /// once. A long piece of music made this way costs nothing in a run that never plays it aloud.
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        CheckFormat(channels, frequency);
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new AudioClip(name ?? "", frames, channels, frequency, make);
    }

    private static void CheckFormat(int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be 1000..192000");
    }

    private static float[] Clamped(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            samples[i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
        }
        return samples;
    }

    /// <summary>Makes the samples now if they are not made yet (safe from any thread).</summary>
    public void Prepare() => _ = Samples;

    private float[] Samples
    {
        get
        {
            var ready = Volatile.Read(ref data);
            if (ready is not null) return ready;
            lock (gate)
            {
                if (data is not null) return data;
                var made = make!() ?? [];
                if (made.Length != frames * channels)
                    throw new InvalidOperationException($"clip '{name}' was made with {made.Length} samples instead of {frames * channels}");
                var clamped = Clamped(made);
                Volatile.Write(ref data, clamped);
                make = null;
                return clamped;
            }
        }
    }

    /// <summary>Copies samples starting at a frame into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetFrames)
    {
        var d = Samples;
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(into.Length, d.Length - start);
        d.AsSpan(start, n).CopyTo(into);
        return n;
    }

    internal ReadOnlySpan<float> Data => Samples;

    public override string ToString() => $"{name} ({length:0.###} s)";
}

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
    private readonly float[] data;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => data.Length / channels;
    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float length => samples / (float)frequency;
    internal double lengthExact => samples / (double)frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Makes a clip of the given samples; they are copied, and clamped to -1..1.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be 1000..192000");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float s = samples[i];
            copy[i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name ?? "", copy, channels, frequency);
    }

    /// <summary>Copies samples starting at a frame into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(into.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(into);
        return n;
    }

    internal ReadOnlySpan<float> Data => data;

    public override string ToString() => $"{name} ({length:0.###} s)";
}

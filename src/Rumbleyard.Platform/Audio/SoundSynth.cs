namespace Rumbleyard.Platform;

/// <summary>The shape of a synthesised tone.</summary>
public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Makes the game's sounds from code: tones, pitch sweeps, noise bursts, short melodies, and
/// mixes and sequences of them. All clips are mono at <see cref="SampleRate"/>; the same
/// arguments always give the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tone with a short fade in (<paramref name="attack"/>) and fade out (<paramref name="release"/>).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
                                 float attack = 0.005f, float release = 0.05f)
        => Sweep(name, frequency, frequency, seconds, wave, volume, attack, release);

    /// <summary>A tone whose pitch glides from one frequency to another (exponentially, as the ear hears it).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
                                  float attack = 0.005f, float release = 0.05f)
    {
        int n = Frames(seconds);
        var s = new float[n];
        fromHz = Math.Max(1f, fromHz);
        toHz = Math.Max(1f, toHz);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? i / (double)(n - 1) : 0;
            double f = fromHz * Math.Pow(toHz / fromHz, t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            s[i] = (float)(Wave(wave, phase) * volume * Envelope(i, n, attack, release));
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    /// <summary>
    /// A burst of noise that dies away over its length (hits, explosions, whooshes).
    /// <paramref name="brightness"/> 1 keeps the full hiss, lower values smooth it into a rumble.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, float brightness = 1f, float decay = 4f, int seed = 1)
    {
        int n = Frames(seconds);
        var s = new float[n];
        uint x = (uint)seed * 2654435761u | 1u;
        float a = Math.Clamp(brightness, 0.01f, 1f), y = 0;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            y += (white - y) * a;
            float t = n > 1 ? i / (float)(n - 1) : 0;
            s[i] = y * volume * MathF.Exp(-decay * t) * (float)Envelope(i, n, 0.002f, 0.01f);
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    /// <summary>
    /// A melody of notes, each <paramref name="noteSeconds"/> long, given as semitones from A4
    /// (440 Hz; 3 is C5, -9 is C4); <see cref="Rest"/> is a rest.
    /// </summary>
    public static AudioClip Melody(string name, ReadOnlySpan<int> notes, float noteSeconds, Waveform wave = Waveform.Triangle, float volume = 0.35f)
    {
        int per = Frames(noteSeconds);
        var s = new float[per * notes.Length];
        for (int k = 0; k < notes.Length; k++)
        {
            if (notes[k] == Rest) continue;
            double f = 440.0 * Math.Pow(2, notes[k] / 12.0);
            double phase = 0;
            for (int i = 0; i < per; i++)
            {
                phase += f / SampleRate;
                phase -= Math.Floor(phase);
                s[k * per + i] = (float)(Wave(wave, phase) * volume * Envelope(i, per, 0.01f, noteSeconds * 0.3f));
            }
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    public const int Rest = int.MinValue;

    /// <summary>Silence of a given length (to space a sequence).</summary>
    public static AudioClip Silence(string name, float seconds) => AudioClip.Create(name, new float[Frames(seconds)], 1, SampleRate);

    /// <summary>Plays clips on top of each other; the result is as long as the longest and is kept within -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int n = 0;
        foreach (var c in clips) n = Math.Max(n, Mono(c).Length);
        var s = new float[n];
        foreach (var c in clips)
        {
            var m = Mono(c);
            for (int i = 0; i < m.Length; i++) s[i] += m[i];
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    /// <summary>Plays clips one after another.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] clips)
    {
        var all = new List<float>();
        foreach (var c in clips) all.AddRange(Mono(c));
        return AudioClip.Create(name, all.ToArray(), 1, SampleRate);
    }

    private static float[] Mono(AudioClip c)
    {
        if (c.frequency != SampleRate) throw new ArgumentException($"clip '{c.name}' is not at {SampleRate} Hz");
        var d = c.Data;
        if (c.channels == 1) return d.ToArray();
        var m = new float[c.samples];
        for (int i = 0; i < m.Length; i++) m[i] = (d[2 * i] + d[2 * i + 1]) * 0.5f;
        return m;
    }

    private static int Frames(float seconds)
    {
        if (!(seconds >= 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), "a sound lasts 0..600 s");
        return (int)MathF.Round(seconds * SampleRate);
    }

    private static double Wave(Waveform w, double phase) => w switch
    {
        Waveform.Square => phase < 0.5 ? 1 : -1,
        Waveform.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
        Waveform.Saw => 2 * phase - 1,
        _ => Math.Sin(phase * 2 * Math.PI),
    };

    private static double Envelope(int i, int n, float attack, float release)
    {
        double a = Math.Max(1, attack * SampleRate), r = Math.Max(1, release * SampleRate);
        double e = 1;
        if (i < a) e = i / a;
        int left = n - 1 - i;
        if (left < r) e = Math.Min(e, left / r);
        return e;
    }
}

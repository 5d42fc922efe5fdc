using System.Collections.Generic;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>
/// The match music: four cheerful loops written note by note and synthesised here, each with its own
/// tempo, key, instruments and groove. Every loop ends where it began, so it repeats without a seam.
/// Made once per process on first use.
/// </summary>
public static class MusicTracks
{
    // the clips hold nothing of an engine and never change, so every engine of the process shares them
    private static readonly Lazy<AudioClip[]> made = new(Clips);

    private static AudioClip[] Clips()
    {
        var songs = Songs();
        var clips = new AudioClip[songs.Length];
        for (int i = 0; i < songs.Length; i++) clips[i] = songs[i].Clip();
        return clips;
    }

    /// <summary>
    /// The tracks (the profile's music list). Each is played into its samples the first time it is heard
    /// (or by <see cref="Warm"/>), so a run without a sound device never spends time making music.
    /// </summary>
    public static IReadOnlyList<AudioClip> All => made.Value;

    /// <summary>True once the track list is there (its samples may still be made on first use).</summary>
    public static bool Ready => made.IsValueCreated;

    /// <summary>Starts making the tracks' samples away from the main thread, so the first match does not wait for them.</summary>
    public static void Warm()
    {
        var clips = All;
        ThreadPool.QueueUserWorkItem(static c => Parallel.ForEach(c, static clip => clip.Prepare()), clips, false);
    }

    /// <summary>The written songs (notes and instruments) the tracks are made from.</summary>
    public static Song[] Songs() => [Bounce(), Sneak(), Derby(), Sunny()];

    // C major, 128 beats a minute: a square-wave hook over a bouncing bass, I - V - vi - IV
    private static Song Bounce()
    {
        var s = new Song("Backyard Bounce", 128, 16, 0, Song.Major);
        int[] roots = [0, 7, 9, 5];
        for (int bar = 0; bar < 16; bar++)
        {
            int root = roots[bar % 4];
            double b = bar * 4;
            for (int k = 0; k < 4; k++)
            {
                s.Note(b + k, 0.5, 36 + root + (k % 2 == 1 ? 12 : 0), Voice.Bass, 0.5);
                s.Drum(b + k, k % 2 == 0 ? Voice.Kick : Voice.Snare, 0.7);
                s.Drum(b + k + 0.5, Voice.Hat, 0.25);
            }
            s.Chord(b, 4, 60 + root, Voice.Pad, 0.16, s.Triad(root));
        }
        // the hook, answered by a second phrase; eight bars of each
        int[] hook = [12, 12, 14, 16, -1, 14, 12, 9, 7, 7, 9, 12, -1, 9, 7, 4];
        int[] answer = [16, 17, 19, 21, 19, 17, 16, 14, 12, 14, 16, 14, 12, 11, 12, -1];
        for (int rep = 0; rep < 4; rep++)
        {
            var line = rep % 2 == 0 ? hook : answer;
            for (int i = 0; i < line.Length; i++)
                if (line[i] >= 0) s.Note(rep * 16 + i, 0.9, 60 + line[i], Voice.Lead, 0.34);
        }
        return s;
    }

    // A minor, 100 beats a minute with a swing: plucked strings tiptoeing over a walking bass
    private static Song Sneak()
    {
        var s = new Song("Tiptoe Tussle", 100, 16, 9, Song.Minor);
        int[] roots = [0, 5, 3, 7]; // i - iv - III - v
        int[] walk = [0, 7, 12, 7];
        for (int bar = 0; bar < 16; bar++)
        {
            int root = roots[bar % 4];
            double b = bar * 4;
            for (int k = 0; k < 4; k++)
            {
                s.Note(b + k, 0.8, 36 + root + walk[k], Voice.Bass, 0.45);
                if (k == 0 || k == 2) s.Drum(b + k, Voice.Kick, 0.5);
                s.Drum(b + k + 0.66, Voice.Hat, 0.18);
            }
            s.Drum(b + 3, Voice.Snare, 0.35);
        }
        int[] tune = [0, 3, 7, 3, 8, 7, 3, 2, 0, 2, 3, 5, 7, -1, 5, 3];
        for (int rep = 0; rep < 4; rep++)
            for (int i = 0; i < tune.Length; i++)
            {
                if (tune[i] < 0) continue;
                int shift = rep == 2 ? 12 : 0;
                s.Note(rep * 16 + i, 0.5, 60 + tune[i] + shift, Voice.Pluck, 0.4);
                s.Note(rep * 16 + i + 0.66, 0.3, 72 + tune[i] + shift, Voice.Pluck, 0.14);
            }
        return s;
    }

    // G major, 150 beats a minute: racing chip-tune arpeggios over a driving saw bass
    private static Song Derby()
    {
        var s = new Song("Tin Can Derby", 150, 16, 7, Song.Major);
        int[] roots = [0, 5, 9, 7];
        for (int bar = 0; bar < 16; bar++)
        {
            int root = roots[bar % 4];
            double b = bar * 4;
            int[] triad = s.Triad(root);
            for (int k = 0; k < 8; k++)
            {
                s.Note(b + k * 0.5, 0.4, 36 + root, Voice.Bass, 0.42);
                s.Note(b + k * 0.5, 0.25, 60 + root + triad[k % 3], Voice.Chip, 0.2);
                s.Note(b + k * 0.5 + 0.25, 0.25, 72 + root + triad[(k + 1) % 3], Voice.Chip, 0.12);
            }
            for (int k = 0; k < 4; k++)
            {
                s.Drum(b + k, Voice.Kick, 0.7);
                if (k % 2 == 1) s.Drum(b + k, Voice.Snare, 0.6);
                s.Drum(b + k + 0.5, Voice.Hat, 0.3);
            }
        }
        int[] tune = [12, -1, 11, 12, 14, -1, 16, 14, 12, -1, 9, 7, 9, 11, 12, -1];
        for (int rep = 1; rep < 4; rep += 2)
            for (int i = 0; i < tune.Length; i++)
                if (tune[i] >= 0) s.Note(rep * 16 + i, 0.85, 60 + tune[i], Voice.Lead, 0.3);
        return s;
    }

    // F major, 112 beats a minute: offbeat ska chords and a wooden marimba tune
    private static Song Sunny()
    {
        var s = new Song("Sunny Slapstick", 112, 16, 5, Song.Major);
        int[] roots = [0, 9, 2, 7];
        for (int bar = 0; bar < 16; bar++)
        {
            int root = roots[bar % 4];
            double b = bar * 4;
            int[] triad = root is 9 or 2 ? [0, 3, 7] : [0, 4, 7];
            for (int k = 0; k < 4; k++)
            {
                s.Note(b + k, 0.45, 36 + root + (k == 2 ? 7 : 0), Voice.Bass, 0.5);
                s.Chord(b + k + 0.5, 0.3, 60 + root, Voice.Pluck, 0.12, triad);
                if (k == 0) s.Drum(b + k, Voice.Kick, 0.6);
                if (k == 2) s.Drum(b + k, Voice.Snare, 0.45);
            }
        }
        int[] tune = [7, 9, 12, 9, 7, 4, 5, 7, 9, 7, 5, 4, 2, 4, 5, -1, 7, 12, 11, 12, 14, 12, 9, 7, 5, 7, 9, 7, 4, 2, 0, -1];
        for (int rep = 0; rep < 2; rep++)
            for (int i = 0; i < tune.Length; i++)
                if (tune[i] >= 0) s.Note(rep * 32 + i, 0.8, 72 + tune[i], Voice.Marimba, 0.38);
        return s;
    }
}

/// <summary>The instruments the songs are played on.</summary>
public enum Voice { Lead, Pluck, Bass, Pad, Chip, Marimba, Kick, Snare, Hat }

/// <summary>A song written as notes on a beat grid, rendered into one looping clip.</summary>
public sealed class Song
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11], Minor = [0, 2, 3, 5, 7, 8, 10];

    public readonly string name;
    public readonly double bpm;
    public readonly int bars;
    /// <summary>The key's tonic as a pitch class (0 is C) and its scale.</summary>
    public readonly int key;
    public readonly int[] scale;

    /// <summary>A played note: when (beats), how long (beats), which pitch (MIDI number, 60 is middle C), on what, how loud.</summary>
    public readonly record struct Played(double beat, double length, int pitch, Voice voice, double volume);

    public readonly List<Played> notes = new();

    public Song(string name, double bpm, int bars, int key, int[] scale)
    {
        this.name = name;
        this.bpm = bpm;
        this.bars = bars;
        this.key = key;
        this.scale = scale;
    }

    public double Beats => bars * 4;
    public double Seconds => Beats * 60.0 / bpm;

    /// <summary>A note; pitches are written in C (60 is middle C) and moved to the song's key.</summary>
    public void Note(double beat, double length, int pitch, Voice voice, double volume)
        => notes.Add(new Played(beat, length, pitch + key, voice, volume));

    public void Drum(double beat, Voice voice, double volume) => notes.Add(new Played(beat, 0.25, 0, voice, volume));

    public void Chord(double beat, double length, int root, Voice voice, double volume, int[] intervals)
    {
        foreach (int i in intervals) Note(beat, length, root + i, voice, volume);
    }

    /// <summary>The triad of the scale built on a degree given in semitones from the tonic.</summary>
    public int[] Triad(int rootSemitones)
    {
        int degree = Array.IndexOf(scale, ((rootSemitones % 12) + 12) % 12);
        if (degree < 0) return [0, 4, 7];
        int third = scale[(degree + 2) % 7] - scale[degree], fifth = scale[(degree + 4) % 7] - scale[degree];
        return [0, (third + 12) % 12, (fifth + 12) % 12];
    }

    private int Frames => (int)Math.Round(Seconds * SoundSynth.SampleRate);

    /// <summary>The song as a clip whose samples are played the first time they are needed.</summary>
    public AudioClip Clip() => AudioClip.Deferred(name, Frames, 1, SoundSynth.SampleRate, Samples);

    /// <summary>Plays every note into one buffer; what rings past the end wraps round to the start, so the loop is seamless.</summary>
    private float[] Samples()
    {
        int rate = SoundSynth.SampleRate;
        int n = Frames;
        var buf = new float[n];
        double beatSec = 60.0 / bpm;
        uint noise = 0x9E3779B9u ^ (uint)name.Length;
        foreach (var p in notes)
        {
            int start = (int)Math.Round(p.beat * beatSec * rate) % n;
            double len = p.length * beatSec;
            Render(buf, start, len, p, rate, ref noise);
        }
        float peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        float gain = peak > 0 ? 0.8f / peak : 0;
        for (int i = 0; i < n; i++) buf[i] *= gain;
        return buf;
    }

    private static void Render(float[] buf, int start, double length, Played p, int rate, ref uint noise)
    {
        int n = buf.Length;
        double f = 440.0 * Math.Pow(2, (p.pitch - 69) / 12.0);
        // how long the sound rings: drums and plucks die away by themselves
        double ring = p.voice switch
        {
            Voice.Kick => 0.22, Voice.Snare => 0.16, Voice.Hat => 0.05,
            Voice.Pluck => Math.Max(length, 0.35), Voice.Marimba => Math.Max(length, 0.5),
            _ => length + 0.06,
        };
        int count = (int)(ring * rate);
        double phase = 0, lp = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)rate;
            double v;
            switch (p.voice)
            {
                case Voice.Kick:
                {
                    double kf = 45 + 110 * Math.Exp(-t * 30);
                    phase += kf / rate;
                    v = Math.Sin(phase * 2 * Math.PI) * Math.Exp(-t * 14);
                    break;
                }
                case Voice.Snare:
                case Voice.Hat:
                {
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    double white = noise / (double)uint.MaxValue * 2 - 1;
                    if (p.voice == Voice.Hat)
                    {
                        lp += (white - lp) * 0.5;
                        v = (white - lp) * Math.Exp(-t * 70);
                    }
                    else
                    {
                        phase += 190.0 / rate;
                        v = (white * 0.7 + Math.Sin(phase * 2 * Math.PI) * 0.5) * Math.Exp(-t * 22);
                    }
                    break;
                }
                default:
                {
                    double vib = p.voice == Voice.Lead ? 1 + 0.004 * Math.Sin(t * 2 * Math.PI * 5.5) : 1;
                    phase += f * vib / rate;
                    phase -= Math.Floor(phase);
                    double raw = p.voice switch
                    {
                        Voice.Lead => phase < 0.3 ? 1 : -0.45,
                        Voice.Chip => phase < 0.5 ? 1 : -1,
                        Voice.Bass => 0.6 * (2 * phase - 1) + 0.6 * Math.Sin(phase * 2 * Math.PI),
                        Voice.Marimba => Math.Sin(phase * 2 * Math.PI) + 0.25 * Math.Sin(phase * 8 * Math.PI) * Math.Exp(-t * 30),
                        _ => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase, // pluck and pad: a soft triangle
                    };
                    // a gentle low-pass takes the buzz off the square and saw waves
                    double cut = p.voice is Voice.Lead or Voice.Bass ? 0.25 : p.voice == Voice.Chip ? 0.5 : 1;
                    lp += (raw - lp) * cut;
                    v = lp * Envelope(p.voice, t, length);
                    break;
                }
            }
            int at = start + i;
            if (at >= n) at -= n;
            buf[at] += (float)(v * p.volume);
        }
    }

    private static double Envelope(Voice voice, double t, double length)
    {
        switch (voice)
        {
            case Voice.Pluck: return Math.Min(1, t / 0.004) * Math.Exp(-t * 7);
            case Voice.Marimba: return Math.Min(1, t / 0.003) * Math.Exp(-t * 6);
            case Voice.Pad:
            {
                double a = Math.Min(1, t / 0.25), r = t > length ? Math.Max(0, 1 - (t - length) / 0.06) : 1;
                return a * r;
            }
            default:
            {
                double a = Math.Min(1, t / 0.01);
                double d = 0.75 + 0.25 * Math.Exp(-t * 8);
                double r = t > length ? Math.Max(0, 1 - (t - length) / 0.06) : 1;
                return a * d * r;
            }
        }
    }
}

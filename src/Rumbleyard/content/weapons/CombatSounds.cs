/*
 * Synthesises the combat clips from noise, sweeps and tones, and hands them out through static
 * accessors. Whichever accessor is called first makes the lazy field run Make, which builds the
 * whole set, shots included; later calls read the same stored record. No setup call is needed, but
 * that first caller waits for all the synthesis.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Weapons;

/// <summary>The sounds of fighting, made once per process: swishes, hits, criticals and the shots of each projectile kind.</summary>
public static class CombatSounds
{
    // the clips hold nothing of an engine and never change, so every engine of the process shares them
    private sealed record Sounds(AudioClip Swish, AudioClip Hit, AudioClip Critical, AudioClip[] Shots);
    /// <summary>
    /// Lazy's default mode lets one thread run Make while others wait; an exception from Make is
    /// kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Sounds> made = new(Make);

    private static Sounds Make()
    {
        var swish = SoundSynth.Noise("Swish", 0.16f, 0.35f, 0.5f, 6f, seed: 11);
        var hit = SoundSynth.Mix("Hit",
            SoundSynth.Noise("HitThud", 0.14f, 0.55f, 0.25f, 14f, seed: 5),
            SoundSynth.Sweep("HitKnock", 180f, 70f, 0.12f, Waveform.Sine, 0.5f));
        var critical = SoundSynth.Mix("Critical",
            SoundSynth.Noise("CriticalCrack", 0.25f, 0.6f, 0.8f, 9f, seed: 9),
            SoundSynth.Sweep("CriticalRing", 900f, 300f, 0.3f, Waveform.Square, 0.2f));
        // The array is sized by the number of enum members but indexed by their values, so the
        // values must run from 0 without gaps: with nine members, one valued 9 would overrun
        // indexes 0 to 8 and make the whole set fail.
        var shots = new AudioClip[Enum.GetValues<ProjectileKind>().Length];
        foreach (var kind in Enum.GetValues<ProjectileKind>())
        {
            // A kind without its own arm gets the plain shot, so a newly added kind still has a
            // clip.
            shots[(int)kind] = kind switch
            {
                ProjectileKind.Bubble => SoundSynth.Sweep("ShotBubble", 300f, 900f, 0.12f, Waveform.Sine, 0.35f),
                ProjectileKind.Freeze => SoundSynth.Noise("ShotFreeze", 0.2f, 0.3f, 1f, 5f, seed: 21),
                ProjectileKind.Poison => SoundSynth.Sweep("ShotPoison", 500f, 200f, 0.1f, Waveform.Triangle, 0.3f),
                ProjectileKind.Sonic => SoundSynth.Sweep("ShotSonic", 200f, 1400f, 0.25f, Waveform.Square, 0.25f),
                ProjectileKind.Air => SoundSynth.Noise("ShotAir", 0.2f, 0.35f, 0.35f, 3f, seed: 23),
                ProjectileKind.Trail => SoundSynth.Mix("ShotTrail", SoundSynth.Noise("ShotTrailHiss", 0.3f, 0.3f, 0.6f, 4f, seed: 25), SoundSynth.Sweep("ShotTrailWhine", 600f, 1200f, 0.3f, Waveform.Saw, 0.15f)),
                ProjectileKind.Bomb => SoundSynth.Mix("ShotBomb", SoundSynth.Noise("ShotBombThump", 0.2f, 0.5f, 0.2f, 10f, seed: 27), SoundSynth.Sweep("ShotBombPop", 150f, 60f, 0.15f, Waveform.Sine, 0.5f)),
                ProjectileKind.Bounce => SoundSynth.Sweep("ShotBounce", 700f, 350f, 0.08f, Waveform.Triangle, 0.35f),
                _ => SoundSynth.Mix("ShotPlain", SoundSynth.Noise("ShotPlainPop", 0.08f, 0.45f, 0.7f, 18f, seed: 29), SoundSynth.Tone("ShotPlainClick", 1100f, 0.03f, Waveform.Square, 0.15f)),
            };
        }
        return new Sounds(swish, hit, critical, shots);
    }

    public static AudioClip Swish() => made.Value.Swish;
    public static AudioClip Hit() => made.Value.Hit;
    public static AudioClip Critical() => made.Value.Critical;
    /// <summary>
    /// A value cast from outside the enum's range throws here instead of falling back to the plain
    /// shot.
    /// </summary>
    public static AudioClip Shot(ProjectileKind kind) => made.Value.Shots[(int)kind];
}

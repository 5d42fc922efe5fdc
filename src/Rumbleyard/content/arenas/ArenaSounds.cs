using Rumbleyard.Frontend;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>The arena's sounds, made once per process: the jump pad's spring and a bursting item's bang.</summary>
public static class ArenaSounds
{
    private static readonly Lazy<AudioClip> spring = new(() => SoundSynth.Sweep("JumpPad", 180f, 720f, 0.28f, Waveform.Sine, 0.45f));
    private static readonly Lazy<AudioClip> bang = new(() => SoundSynth.Mix("Burst",
        SoundSynth.Noise("BurstCrack", 0.35f, 0.6f, 0.4f, 7f, seed: 41),
        SoundSynth.Sweep("BurstThump", 120f, 40f, 0.3f, Waveform.Sine, 0.55f)));

    public static AudioClip Spring => spring.Value;
    public static AudioClip Bang => bang.Value;

    /// <summary>A sound source on an object that plays <paramref name="clip"/> in the world (once when the object appears, with <paramref name="playOnAwake"/>), each object at a pitch of its own.</summary>
    internal static AudioSource On(GameObject go, AudioClip clip, bool playOnAwake)
    {
        var au = go.AddComponent<AudioSource>();
        au.clip = clip;
        au.playOnAwake = playOnAwake;
        au.spatialBlend = 1f;
        go.AddComponent<RandomPitch>();
        return au;
    }
}

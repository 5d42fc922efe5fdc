using System.Collections.Generic;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>The profile's own sounds, made once per process: the button click, reload, notices and purchase chime, and the fighters' cries.</summary>
public static class ProfileSounds
{
    // the clips hold nothing of an engine and never change, so every engine of the process shares them
    private sealed record Sounds(AudioClip Click, AudioClip Reload, AudioClip[] Notices, AudioClip[] Cries);
    private static readonly Lazy<Sounds> made = new(Make);

    private static Sounds Make()
    {
        var click = SoundSynth.Tone("ButtonClick", 1320f, 0.05f, Waveform.Triangle, 0.35f, 0.002f, 0.03f);
        var reload = SoundSynth.Mix("Reload",
            SoundSynth.Noise("ReloadRattle", 0.18f, 0.3f, 0.6f, 9f, seed: 7),
            SoundSynth.Sweep("ReloadClack", 420f, 260f, 0.12f, Waveform.Square, 0.18f));
        AudioClip[] notices =
        [
            SoundSynth.Melody("NoticeSoft", [7, 12], 0.09f, Waveform.Sine, 0.3f),
            SoundSynth.Melody("NoticeAlert", [3, -2, 3], 0.08f, Waveform.Square, 0.2f),
            // the purchase and reward chime
            SoundSynth.Melody("Purchase", [3, 7, 10, 15], 0.075f, Waveform.Triangle, 0.35f),
        ];
        AudioClip[] cries =
        [
            SoundSynth.Sweep("CryOof", 320f, 170f, 0.22f, Waveform.Saw, 0.25f),
            SoundSynth.Sweep("CryHup", 260f, 420f, 0.16f, Waveform.Square, 0.2f),
            SoundSynth.Sweep("CryWah", 480f, 220f, 0.3f, Waveform.Triangle, 0.3f),
            SoundSynth.Sweep("CryEep", 700f, 980f, 0.12f, Waveform.Sine, 0.25f),
        ];
        return new Sounds(click, reload, notices, cries);
    }

    /// <summary>Gives a profile its sounds.</summary>
    public static void Fill(GameData g)
    {
        var s = made.Value;
        g.buttonClick = s.Click;
        g.reloadSound = s.Reload;
        g.notification = new List<AudioClip>(s.Notices);
        g.goblinVoice = new List<AudioClip>(s.Cries);
    }
}

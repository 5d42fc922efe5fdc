using System.Collections.Generic;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>The profile's own sounds, made once per process: the button click, reload, notices and purchase chime, and the fighters' cries.</summary>
public static class ProfileSounds
{
    private static AudioClip click, reload;
    private static AudioClip[] notices, cries;
    private static readonly object gate = new();

    private static void Make()
    {
        if (click != null) return;
        click = SoundSynth.Tone("ButtonClick", 1320f, 0.05f, Waveform.Triangle, 0.35f, 0.002f, 0.03f);
        reload = SoundSynth.Mix("Reload",
            SoundSynth.Noise("ReloadRattle", 0.18f, 0.3f, 0.6f, 9f, seed: 7),
            SoundSynth.Sweep("ReloadClack", 420f, 260f, 0.12f, Waveform.Square, 0.18f));
        notices =
        [
            SoundSynth.Melody("NoticeSoft", [7, 12], 0.09f, Waveform.Sine, 0.3f),
            SoundSynth.Melody("NoticeAlert", [3, -2, 3], 0.08f, Waveform.Square, 0.2f),
            // the purchase and reward chime
            SoundSynth.Melody("Purchase", [3, 7, 10, 15], 0.075f, Waveform.Triangle, 0.35f),
        ];
        cries =
        [
            SoundSynth.Sweep("CryOof", 320f, 170f, 0.22f, Waveform.Saw, 0.25f),
            SoundSynth.Sweep("CryHup", 260f, 420f, 0.16f, Waveform.Square, 0.2f),
            SoundSynth.Sweep("CryWah", 480f, 220f, 0.3f, Waveform.Triangle, 0.3f),
            SoundSynth.Sweep("CryEep", 700f, 980f, 0.12f, Waveform.Sine, 0.25f),
        ];
    }

    /// <summary>Gives a profile its sounds.</summary>
    public static void Fill(GameData g)
    {
        lock (gate) Make();
        g.buttonClick = click;
        g.reloadSound = reload;
        g.notification = new List<AudioClip>(notices);
        g.goblinVoice = new List<AudioClip>(cries);
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>
/// Where sounds go. Timing never depends on it: the audio system keeps every voice's place in
/// its clip itself, so a run without a sound device behaves exactly like one with it.
/// </summary>
internal interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool IsAudible { get; }
    /// <summary>Starts a clip from its beginning; returns a voice handle (0 if it cannot be played).</summary>
    int Start(AudioClip clip, float volume, float pitch, float pan);
    void Set(int voice, float volume, float pitch, float pan);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
}

/// <summary>Plays nothing; used headless and when no sound device opens. It keeps a note of the last clips it was asked to play.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public const int Remembered = 64;
    private readonly AudioClip?[] ring = new AudioClip?[Remembered];
    private int next, count;

    public bool IsAudible => false;

    public int Start(AudioClip clip, float volume, float pitch, float pan)
    {
        ring[next] = clip;
        next = (next + 1) % Remembered;
        if (count < Remembered) count++;
        return 0;
    }

    /// <summary>The clips asked for, oldest first (at most <see cref="Remembered"/>).</summary>
    public void CopyPlayed(List<AudioClip> into)
    {
        into.Clear();
        for (int i = 0; i < count; i++) into.Add(ring[(next - count + i + Remembered) % Remembered]!);
    }

    public void Set(int voice, float volume, float pitch, float pan) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void Dispose() { }
}

/// <summary>
/// Plays through Raylib's sound device. Each clip is loaded once as a sound; every voice playing it
/// uses an alias of that sound (aliases share the samples), taken from a small pool per clip.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipSounds
    {
        public Sound sound;
        public readonly List<Sound> aliases = new();
        public readonly List<bool> busy = new();
    }

    private readonly List<(ClipSounds clip, int alias)> voices = new() { default }; // handle 0 means none
    private readonly Stack<int> freeHandles = new();
    // what this device made of each clip: clips outlive a device (a game's sounds are made once per
    // process), the device's sounds do not
    private readonly Dictionary<AudioClip, ClipSounds> loaded = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null when there is none (no sound card, no server).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            // the sound libraries underneath print dozens of lines when there is no device; the game says it in one
            if (!Raylib.IsAudioDeviceReady()) QuietStandardError.While(Raylib.InitAudioDevice);
            if (!Raylib.IsAudioDeviceReady()) return null;
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public bool IsAudible => true;

    private unsafe ClipSounds Load(AudioClip clip)
    {
        if (loaded.TryGetValue(clip, out var cs)) return cs;
        var data = clip.Data;
        short* buf = (short*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length), sizeof(short));
        try
        {
            for (int i = 0; i < data.Length; i++) buf[i] = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), -32768, 32767);
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = buf,
            };
            cs = new ClipSounds { sound = Raylib.LoadSoundFromWave(wave) };
        }
        finally
        {
            NativeMemory.Free(buf);
        }
        loaded.Add(clip, cs);
        return cs;
    }

    public int Start(AudioClip clip, float volume, float pitch, float pan)
    {
        if (clip.samples == 0) return 0;
        var cs = Load(clip);
        int a = cs.busy.IndexOf(false);
        if (a < 0)
        {
            cs.aliases.Add(Raylib.LoadSoundAlias(cs.sound));
            cs.busy.Add(false);
            a = cs.aliases.Count - 1;
        }
        cs.busy[a] = true;
        var s = cs.aliases[a];
        Apply(s, volume, pitch, pan);
        Raylib.PlaySound(s);
        int h;
        if (freeHandles.Count > 0) { h = freeHandles.Pop(); voices[h] = (cs, a); }
        else { h = voices.Count; voices.Add((cs, a)); }
        return h;
    }

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.01f, 4f));
        Raylib.SetSoundPan(s, Math.Clamp(0.5f + 0.5f * pan, 0f, 1f));
    }

    private bool TryGet(int voice, out Sound s)
    {
        s = default;
        if (voice <= 0 || voice >= voices.Count || voices[voice].clip is null) return false;
        var (cs, a) = voices[voice];
        s = cs.aliases[a];
        return true;
    }

    public void Set(int voice, float volume, float pitch, float pan) { if (TryGet(voice, out var s)) Apply(s, volume, pitch, pan); }
    public void Pause(int voice) { if (TryGet(voice, out var s)) Raylib.PauseSound(s); }
    public void Resume(int voice) { if (TryGet(voice, out var s)) Raylib.ResumeSound(s); }

    public void Stop(int voice)
    {
        if (!TryGet(voice, out var s)) return;
        Raylib.StopSound(s);
        var (cs, a) = voices[voice];
        cs.busy[a] = false;
        voices[voice] = default;
        freeHandles.Push(voice);
    }

    public void Dispose()
    {
        foreach (var cs in loaded.Values)
        {
            foreach (var a in cs.aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(cs.sound);
        }
        loaded.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

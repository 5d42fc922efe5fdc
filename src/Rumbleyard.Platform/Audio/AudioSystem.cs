using System.Numerics;
using Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>
/// The engine's audio: keeps time for every sound that plays (after the frame's LateUpdate, on
/// real time), works out how loud each is heard, and passes the sounds to the sound device when
/// one is open. Headless runs, and window runs without a sound device, use a silent device; sounds
/// then still take exactly as long as they would with one.
/// </summary>
public sealed class AudioSystem : ILateFrameSystem, IDisposable
{

    private readonly Engine engine;
    private IAudioBackend? backend;
    private readonly List<AudioSource> active = new();
    private readonly Stack<AudioVoice> spare = new();
    private AudioListener? listener;
    internal float listenerVolume = 1f;
    internal bool paused;
    private double lastNow = double.NaN;

    private AudioSystem(Engine engine) { this.engine = engine; }

    /// <summary>The audio of an engine, made on first use (it then runs in every frame).</summary>
    public static AudioSystem For(Engine engine) => engine.GetOrAddSystem(static e => new AudioSystem(e));

    /// <summary>Whether sounds reach a real device (false headless and without a sound card).</summary>
    public bool IsAudible => Backend.IsAudible;

    /// <summary>
    /// The last clips started on the silent device (oldest first; empty with a real sound device), so a
    /// run without sound can still tell what it would have played.
    /// </summary>
    public List<AudioClip> SilentlyPlayed()
    {
        var list = new List<AudioClip>();
        (Backend as SilentAudioBackend)?.CopyPlayed(list);
        return list;
    }

    /// <summary>Sounds playing or waiting to start.</summary>
    public int PlayingSourceCount => active.Count;

    private IAudioBackend Backend
    {
        get
        {
            if (backend is not null) return backend;
            if (!engine.Options.Headless && Raylib.IsWindowReady())
            {
                var real = RaylibAudioBackend.TryOpen();
                if (real is not null) return backend = real;
                Log.Info("no sound device could be opened; the game runs silent");
            }
            return backend = new SilentAudioBackend();
        }
    }

    internal void Register(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        active.Add(s);
    }

    internal AudioVoice StartVoice(AudioSource s, AudioClip clip, float volumeScale, bool loop)
    {
        var v = spare.Count > 0 ? spare.Pop() : new AudioVoice();
        v.clip = clip;
        v.position = 0;
        v.volumeScale = volumeScale;
        v.loop = loop;
        v.userPaused = false;
        v.devicePaused = false;
        v.startFrame = engine.Time.frameCount;
        float loud = Loudness(s, volumeScale, out float pan);
        v.handle = Backend.Start(clip, loud, s.pitch, pan);
        if (Held(s) && v.handle != 0) { Backend.Pause(v.handle); v.devicePaused = true; }
        s.voices.Add(v);
        Register(s);
        return v;
    }

    internal void EndVoice(AudioSource s, int index)
    {
        var v = s.voices[index];
        if (v.handle != 0) Backend.Stop(v.handle);
        v.handle = 0;
        s.voices.RemoveAt(index);
        if (ReferenceEquals(s.main, v)) s.main = null;
        v.clip = null!;
        spare.Push(v);
    }

    internal void SetUserPause(AudioVoice v, bool pause)
    {
        v.userPaused = pause;
    }

    internal void SetPaused(bool value)
    {
        paused = value;
    }

    internal void SetListener(AudioListener l) => listener = l;
    internal void ClearListener(AudioListener l) { if (ReferenceEquals(listener, l)) listener = null; }

    private bool Held(AudioSource s) => paused && !s.ignoreListenerPause;

    /// <summary>How loud a source is heard, and where it sits left (-1) to right (1).</summary>
    internal float Loudness(AudioSource s, float volumeScale, out float pan)
    {
        pan = 0;
        if (s.mute) return 0;
        float v = s.volume * volumeScale * (s.ignoreListenerVolume ? 1f : listenerVolume);
        var l = listener;
        if (s.spatialBlend > 0 && l is not null && l && s)
        {
            Vector3 d = s.transform.position - l.transform.position;
            float dist = d.Length();
            float min = Math.Max(1e-3f, s.minDistance), max = Math.Max(min, s.maxDistance);
            float g;
            if (s.rolloffMode == AudioRolloffMode.Linear)
                g = dist <= min ? 1 : dist >= max ? 0 : 1 - (dist - min) / (max - min);
            else
                g = dist <= min ? 1 : dist >= max ? 0 : min / dist;
            v *= 1 + (g - 1) * s.spatialBlend;
            if (dist > 1e-4f) pan = Vector3.Dot(d / dist, l.transform.right) * s.spatialBlend;
        }
        return v;
    }

    void ILateFrameSystem.OnLateFrame(Engine e)
    {
        double now = e.Time.unscaledTimeAsDouble;
        // the clock's own double time, so that many short frames add up to exactly the time that passed
        double dt = double.IsNaN(lastNow) ? e.Time.unscaledDeltaTime : Math.Max(0, now - lastNow);
        lastNow = now;
        long frame = e.Time.frameCount;
        var dev = Backend;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            if (s.destroyed)
            {
                for (int k = s.voices.Count - 1; k >= 0; k--) EndVoice(s, k);
                Drop(i, s);
                continue;
            }
            bool held = Held(s);
            if (!held && s.Waiting && s.DueToStart(now)) s.StartDelayed();
            float pitch = s.pitch;
            for (int k = s.voices.Count - 1; k >= 0; k--)
            {
                var v = s.voices[k];
                bool stop = held || v.userPaused;
                if (v.handle != 0 && stop != v.devicePaused)
                {
                    if (stop) dev.Pause(v.handle); else dev.Resume(v.handle);
                    v.devicePaused = stop;
                }
                if (stop || v.startFrame >= frame) continue;
                v.position += dt * pitch;
                double len = v.clip.lengthExact;
                if (v.position + 1e-7 >= len)
                {
                    if (v.loop && len > 0)
                    {
                        v.position %= len;
                        if (v.handle != 0) dev.Stop(v.handle);
                        float l0 = Loudness(s, v.volumeScale, out float p0);
                        v.handle = dev.Start(v.clip, l0, pitch, p0);
                    }
                    else
                    {
                        EndVoice(s, k);
                        continue;
                    }
                }
                if (v.handle != 0)
                {
                    float loud = Loudness(s, v.volumeScale, out float pan);
                    dev.Set(v.handle, loud, pitch, pan);
                }
            }
            if (s.voices.Count == 0 && !s.Waiting) Drop(i, s);
        }
    }

    private void Drop(int i, AudioSource s)
    {
        s.registered = false;
        active.RemoveAt(i);
    }

    public void Dispose()
    {
        backend?.Dispose();
        backend = null;
    }
}

using System.Numerics;

namespace Rumbleyard.Platform;

/// <summary>How a spatial sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance (as sound fades in the open), silent past the maximum.</summary>
    Logarithmic,
    /// <summary>Falls in a straight line from full at the minimum distance to silent at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object: one clip at a time through <see cref="Play"/>, plus any number of
/// overlapping <see cref="PlayOneShot"/>s. Sounds run on real time (the game's time scale does not
/// slow them); pitch changes speed and length alike, so a 1 s clip at pitch 2 is over in 0.5 s.
/// With <see cref="spatialBlend"/> above 0 the volume fades with distance from the listener.
/// Whether a sound device exists or not, a source reports itself playing for as long as its sound lasts.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    private float volumeValue = 1f, pitchValue = 1f, blendValue;
    public bool loop;
    public bool mute;
    /// <summary>Start <see cref="clip"/> when the source is enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Keep playing while the listener pauses the game's audio (menu sounds over an advert, for instance).</summary>
    public bool ignoreListenerPause;
    public bool ignoreListenerVolume;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    public float volume { get => volumeValue; set => volumeValue = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed, 0..3; 0 holds the sound where it is.</summary>
    public float pitch { get => pitchValue; set => pitchValue = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f); }
    /// <summary>0 plays the sound flat (music, the interface); 1 places it fully at the object.</summary>
    public float spatialBlend { get => blendValue; set => blendValue = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    internal readonly List<AudioVoice> voices = new(2);
    internal AudioVoice? main;
    private AudioSystem? system;
    internal bool registered;
    private double delayUntil = double.NaN;

    private AudioSystem Sys => system ??= AudioSystem.For(gameObject.engine);

    /// <summary>True while anything started on this source (the clip or a one-shot) still sounds, or waits to.</summary>
    public bool isPlaying
    {
        get
        {
            if (!double.IsNaN(delayUntil)) return false;
            foreach (var v in voices) if (!v.userPaused) return true;
            return false;
        }
    }

    /// <summary>Seconds into <see cref="clip"/> of the playing sound.</summary>
    public float time
    {
        get => main is not null ? (float)main.position : 0f;
        set { if (main is not null && main.clip.length > 0) main.position = Math.Clamp(value, 0f, main.clip.length); }
    }

    /// <summary>The loudness this source is heard at now (its volume, fading with distance, the listener's volume; 0 while muted).</summary>
    public float audibleVolume => Sys.Loudness(this, 1f, out _);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Plays <see cref="clip"/> from the start, cutting off the clip it was playing (not the one-shots).</summary>
    public void Play()
    {
        delayUntil = double.NaN;
        StopMain();
        if (clip is null || !isActiveAndEnabledOrWaking) return;
        main = Sys.StartVoice(this, clip, 1f, loop);
    }

    /// <summary>Plays <see cref="clip"/> after a delay in real seconds.</summary>
    public void PlayDelayed(float seconds)
    {
        StopMain();
        if (clip is null || !isActiveAndEnabledOrWaking) return;
        delayUntil = gameObject.engine.Time.unscaledTimeAsDouble + Math.Round(Math.Max(0, seconds), 6);
        Sys.Register(this);
    }

    /// <summary>Plays a clip once over whatever this source is playing; <paramref name="volumeScale"/> scales its loudness.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabledOrWaking) return;
        Sys.StartVoice(this, oneShot, Math.Clamp(volumeScale, 0f, 1f), false);
    }

    /// <summary>Stops everything this source plays.</summary>
    public void Stop()
    {
        delayUntil = double.NaN;
        main = null;
        if (system is null) return;
        for (int i = voices.Count - 1; i >= 0; i--) system.EndVoice(this, i);
    }

    /// <summary>Holds the clip where it is until <see cref="UnPause"/>.</summary>
    public void Pause() { if (main is not null) Sys.SetUserPause(main, true); }
    public void UnPause() { if (main is not null) Sys.SetUserPause(main, false); }

    /// <summary>Plays a clip once at a point in the world, on a short-lived object.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.clip = clip;
        s.Play();
        Destroy(go, clip.length + 0.1f);
        return s;
    }

    // a source created inside a build has not woken yet, but may be told to play
    private bool isActiveAndEnabledOrWaking => !destroyed && enabled && gameObject.activeInHierarchy;

    private void StopMain()
    {
        if (main is null) return;
        int i = voices.IndexOf(main);
        main = null;
        if (i >= 0) Sys.EndVoice(this, i);
    }

    internal bool DueToStart(double now)
    {
        if (double.IsNaN(delayUntil) || now + 1e-9 < delayUntil) return false;
        delayUntil = double.NaN;
        return true;
    }

    internal bool Waiting => !double.IsNaN(delayUntil);

    internal void StartDelayed()
    {
        if (clip is not null) main = Sys.StartVoice(this, clip, 1f, loop);
    }
}

/// <summary>
/// Where the game is heard from (one per scene; the last one enabled wins), and the master
/// controls over all game audio: <see cref="volume"/> and <see cref="pause"/>.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1 of everything the game plays.</summary>
    public static float volume
    {
        get => AudioSystem.For(Engine.Current).listenerVolume;
        set => AudioSystem.For(Engine.Current).listenerVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every game sound where it is (an advert is on screen); sources that ignore the pause go on.</summary>
    public static bool pause
    {
        get => AudioSystem.For(Engine.Current).paused;
        set => AudioSystem.For(Engine.Current).SetPaused(value);
    }

    protected internal override void OnEnable() => AudioSystem.For(gameObject.engine).SetListener(this);
    protected internal override void OnDisable() => AudioSystem.For(gameObject.engine).ClearListener(this);
}

/// <summary>One sound being played by a source.</summary>
internal sealed class AudioVoice
{
    public AudioClip clip = null!;
    public double position;
    public float volumeScale;
    public bool loop;
    public bool userPaused;
    public bool devicePaused;
    public long startFrame;
    public int handle;
}

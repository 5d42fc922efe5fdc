using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Frontend;

/// <summary>
/// The background music: one player on the profile object (its second child), so it outlives every
/// scene. Each match starts a random track, never the one before when there is a choice; the menu is
/// silent. Turning music off keeps the next track from starting and leaves a playing one alone.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioSource? au;
    public GameData? gameData;
    public int selectedMusic = -1;
    /// <summary>The profile plays the game's own tracks (made in the background at start-up and added once ready).</summary>
    public bool shippedMusic = true;
    private bool tracksIn;
    // the music draws from its own numbers, so whether it plays (or is switched off) never changes how a seeded match goes
    private RandomSource random = null!; // made in Awake

    protected override void Awake()
    {
        gameData = GetComponentInParent<GameData>() ?? GameData.gameData;
        au = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        au.playOnAwake = false;
        au.loop = true;
        au.volume = 0.55f;
        selectedMusic = -1;
        random = new RandomSource(Engine.Current.Options.Seed ^ 0x5EED);
        // room for the game's tracks, so taking them in later (whenever they are ready) allocates nothing
        if (gameData != null && gameData.musicBg.Capacity < 8) gameData.musicBg.Capacity = 8;
    }

    /// <summary>The music player of a profile (on its object's second child), made there when missing.</summary>
    public static MusicPlayer? Of(GameData? gd)
    {
        if (gd == null) return null;
        var t = gd.transform;
        if (t.childCount < 2) return null;
        var holder = t.GetChild(1).gameObject;
        return holder.GetComponent<MusicPlayer>() ?? holder.AddComponent<MusicPlayer>();
    }

    protected override void Update()
    {
        if (!tracksIn && shippedMusic && MusicTracks.Ready) TakeTracks();
    }

    private void TakeTracks()
    {
        tracksIn = true;
        if (gameData != null && shippedMusic && gameData.musicBg.Count == 0) gameData.musicBg.AddRange(MusicTracks.All);
    }

    /// <summary>Starts a new random track unless music is off or a track is playing.</summary>
    public void PlayMusic()
    {
        if (gameData == null || au == null) return;
        if (!tracksIn) TakeTracks();
        var tracks = gameData.musicBg;
        if (tracks.Count == 0 || au.isPlaying || gameData.musicMute != 0) return;
        int pick = random.Int(0, tracks.Count - 1);
        if (tracks.Count > 1)
            while (pick == selectedMusic) pick = random.Int(0, tracks.Count - 1);
        selectedMusic = pick;
        au.clip = tracks[pick];
        au.Play();
        Log.Info("music: " + tracks[pick].name);
    }

    /// <summary>Stops the track and starts a new one.</summary>
    public void ResetMusic()
    {
        StopMusic();
        PlayMusic();
    }

    public void StopMusic() => au?.Stop();
}

/// <summary>
/// Gives its object's sound a random pitch from 0.8 to 1.2, so repeated effects (every burst's bang,
/// each jump pad, each launcher) do not sound the same.
/// </summary>
public sealed class RandomPitch : Behaviour
{
    protected override void Start()
    {
        var au = GetComponent<AudioSource>();
        if (au != null) au.pitch = Pitches.Of(Engine.Current).random.Float(0.8f, 1.2f);
    }

    // the pitches draw from their own numbers, so a sound never changes how a seeded match goes
    private sealed class Pitches
    {
        public readonly RandomSource random;
        private Pitches(int seed) => random = new RandomSource(seed ^ 0x7A1C);
        public static Pitches Of(Engine engine) => engine.GetOrAddSystem(static e => new Pitches(e.Options.Seed));
    }
}

/// <summary>Keeps the match's listener with the fighter the camera follows, so the fight is heard from there.</summary>
public sealed class SoundListener : Behaviour
{
    public MainScript? mainScript;
    public Vector3 velocity;

    protected override void Start() => mainScript = MainScript.mainScript;

    protected override void FixedUpdate()
    {
        if (mainScript == null || mainScript.camTarget == null) return;
        float t = Math.Clamp(Time.fixedDeltaTime * 10f, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, mainScript.camTarget.position, t);
    }
}

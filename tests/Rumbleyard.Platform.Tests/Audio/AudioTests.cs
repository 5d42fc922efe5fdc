/*
 * Checks sound playback by timing, the loudness heard at a distance, the synthesised clips and
 * clips whose samples are made on demand. Playback runs on a device that is not audible: sources
 * are built by Source, stepped in 0.01 s frames, and SecondsUntilSilent measures how long they
 * report playing. The synthesiser tests read samples straight from clips and need no engine. The
 * deferred-clip tests join the two, playing a clip first and reading its samples afterwards.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.AudioTests;

public class SilentAudioTests : IDisposable
{
    /// <summary>
    /// 100 frames make one second, so frame counts in these tests read as hundredths of a second.
    /// </summary>
    private const double Frame = 0.01;
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    /// <summary>
    /// The names of these two clips give their lengths: one second and a tenth of a second.
    /// </summary>
    private readonly AudioClip second = SoundSynth.Tone("beep", 440, 1f);
    private readonly AudioClip tenth = SoundSynth.Noise("hit", 0.1f);

    /// <summary>
    /// Makes this test's engine the current one before a test body uses static members such as
    /// AudioListener.pause.
    /// </summary>
    public SilentAudioTests() => engine.MakeCurrent();
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// playOnAwake and the clip are set inside Build, so they are in place when the source wakes.
    /// Without a clip argument the one-second tone is used.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        AudioSource? s = null;
        engine.Build(() =>
        {
            s = new GameObject("Speaker").AddComponent<AudioSource>();
            s.playOnAwake = playOnAwake;
            s.clip = clip ?? second;
        });
        Assert.NotNull(s);
        return s;
    }

    /// <summary>Runs frames until the source falls silent; returns the real seconds that took.</summary>
    private double SecondsUntilSilent(AudioSource s, double limit = 10)
    {
        // Uses unscaled time, so the measure also works with the game's time scale at 0. The limit
        // ends the loop for a sound that does not stop, so the test fails on its number instead of
        // hanging. A source that is already silent gives 0.
        double start = engine.Time.unscaledTimeAsDouble;
        while (s.isPlaying && engine.Time.unscaledTimeAsDouble - start < limit) engine.Tick(Frame);
        return engine.Time.unscaledTimeAsDouble - start;
    }

    /// <summary>
    /// A one-second clip lasts 1 / pitch seconds: at 1.25 that is 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    [InlineData(1.25f, 0.8)]
    public void A_clip_plays_for_its_length_over_the_pitch(float pitch, double seconds)
    {
        Assert.False(AudioSystem.For(engine).IsAudible);
        var s = Source();
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(seconds, SecondsUntilSilent(s), 2);
    }

    /// <summary>
    /// The clip is first left to run out, so the second start can come only from switching the
    /// object on again. Disabling just the component must then cut the sound short.
    /// </summary>
    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_is_enabled_and_disabling_stops_it()
    {
        var s = Source(tenth, playOnAwake: true);
        Assert.True(s.isPlaying);
        Assert.Equal(0.1, SecondsUntilSilent(s), 2);
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void The_game_time_scale_does_not_slow_sounds()
    {
        var s = Source();
        engine.Time.timeScale = 0;
        s.Play();
        Assert.Equal(1.0, SecondsUntilSilent(s), 2);
    }

    /// <summary>
    /// Two 0.1 s one-shots begun together fall silent after 0.1 s, not 0.2 s, which shows that they
    /// overlap instead of queueing.
    /// </summary>
    [Fact]
    public void One_shots_overlap_the_clip_and_each_other_and_Stop_ends_them_all()
    {
        var s = Source();
        s.PlayOneShot(tenth);
        s.PlayOneShot(tenth, 0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.1, SecondsUntilSilent(s), 2);

        s.Play();
        engine.RunFrames(50, Frame);
        s.PlayOneShot(second);                  // a second sound on top, 0.5 s after the clip began
        s.Play();                               // restarting the clip leaves the one-shot alone
        // The one-shot and the restarted clip both begin at 0.5 s and last 1 s, so both end at 1.5
        // s. These 90 frames reach 1.4 s, leaving 0.1 s.
        engine.RunFrames(90, Frame);
        Assert.True(s.isPlaying);
        Assert.Equal(0.1, SecondsUntilSilent(s), 2);

        s.Play();
        s.PlayOneShot(second);
        s.Stop();
        Assert.False(s.isPlaying);
        s.PlayOneShot(null);                    // nothing to play is no fault
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The clip is held at 0.4 s for 3 s of frames and then plays its remaining 0.6 s. The menu
    /// source ignores the pause, so its 0.1 s sound runs out in the meantime.
    /// </summary>
    [Fact]
    public void Pausing_all_game_audio_holds_every_sound_where_it_is()
    {
        var s = Source();
        var menu = Source(tenth);
        menu.ignoreListenerPause = true;
        s.Play();
        engine.RunFrames(40, Frame);
        AudioListener.pause = true;
        menu.Play();                            // a menu sound plays through the pause
        engine.RunFrames(300, Frame);
        Assert.True(s.isPlaying);               // a held sound still counts as playing
        Assert.Equal(0.4f, s.time, 2);
        Assert.False(menu.isPlaying);
        AudioListener.pause = false;
        Assert.Equal(0.6, SecondsUntilSilent(s), 2);
    }

    /// <summary>
    /// 0.35 s of a 0.1 s loop is three rounds and 0.05 s. Unlike a pause of the listener, pausing
    /// the source itself makes isPlaying false, and its position must not move during the 20 frames
    /// that follow.
    /// </summary>
    [Fact]
    public void A_paused_source_is_silent_until_unpaused_and_a_looped_clip_goes_round()
    {
        var s = Source(tenth);
        s.loop = true;
        s.Play();
        engine.RunFrames(35, Frame);
        Assert.True(s.isPlaying);
        Assert.Equal(0.05f, s.time, 2);
        s.Pause();
        Assert.False(s.isPlaying);
        engine.RunFrames(20, Frame);
        s.UnPause();
        Assert.Equal(0.05f, s.time, 2);
        s.loop = false;                         // the running loop carries on until it is stopped or restarted
        // 1 s is ten times the clip's length, so a loop that ended with its current round would be
        // silent by now.
        engine.RunFrames(100, Frame);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// isPlaying is false during the 0.2 s wait, so the wait is stepped by a fixed 20 frames;
    /// SecondsUntilSilent would return 0 at once.
    /// </summary>
    [Fact]
    public void A_delayed_play_waits_then_plays_the_clip()
    {
        var s = Source(tenth);
        s.PlayDelayed(0.2f);
        Assert.False(s.isPlaying);
        engine.RunFrames(20, Frame);
        Assert.True(s.isPlaying);
        Assert.Equal(0.1, SecondsUntilSilent(s), 2);
    }

    /// <summary>
    /// isPlaying is read on the destroyed object after one tick, and the audio system's own count
    /// after a second one, to show that the source is not kept in its list.
    /// </summary>
    [Fact]
    public void Destroying_the_object_ends_its_sounds()
    {
        var s = Source();
        s.Play();
        UnityLikeDestroy(s.gameObject);
        engine.Tick(Frame);
        Assert.False(s.isPlaying);
        engine.Tick(Frame);
        Assert.Equal(0, AudioSystem.For(engine).PlayingSourceCount);
    }

    private static void UnityLikeDestroy(GameObject go) => EngineObject.Destroy(go);

    /// <summary>
    /// Heard loudness is 0.8 x master x a blend between 1 and the distance factor. Half blended at
    /// distance 4 the factor is 1/4, so 0.8 x (0.5 + 0.5 x 0.25) = 0.5. The linear row has (50.5 -
    /// 1) / (496 - 1) = 0.1 of the way gone, so 0.8 x 0.9 = 0.72.
    /// </summary>
    public static IEnumerable<object[]> Loudness => new[]
    {
        // spatial blend, rolloff, distance to the listener, listener volume, muted, heard loudness (source volume 0.8)
        new object[] { 0f, AudioRolloffMode.Logarithmic, 50f, 1f, false, 0.8f },      // flat: distance does not matter
        new object[] { 1f, AudioRolloffMode.Logarithmic, 0.5f, 1f, false, 0.8f },     // inside the minimum distance
        new object[] { 1f, AudioRolloffMode.Logarithmic, 4f, 1f, false, 0.2f },       // min / distance
        new object[] { 0.5f, AudioRolloffMode.Logarithmic, 4f, 1f, false, 0.5f },     // half blended
        new object[] { 1f, AudioRolloffMode.Logarithmic, 600f, 1f, false, 0f },       // past the maximum
        new object[] { 1f, AudioRolloffMode.Linear, 50.5f, 1f, false, 0.72f },        // a tenth of the way from 1 to 496
        new object[] { 0f, AudioRolloffMode.Logarithmic, 1f, 0.5f, false, 0.4f },     // the master volume
        new object[] { 0f, AudioRolloffMode.Logarithmic, 1f, 1f, true, 0f },          // muted
    };

    /// <summary>
    /// Neither Play nor a frame is needed: audibleVolume is worked out from the current settings
    /// and positions when it is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loudness))]
    public void Spatial_sources_fade_with_distance_from_the_listener(float blend, AudioRolloffMode mode, float distance, float master, bool muted, float heard)
    {
        // The listener keeps its starting place at the origin, so the source's z below is its
        // distance.
        engine.Build(() => new GameObject("Ears").AddComponent<AudioListener>());
        var s = Source();
        s.volume = 0.8f;
        s.spatialBlend = blend;
        s.rolloffMode = mode;
        // 496 makes the linear fade span 495 units from a minimum distance of 1, which puts the
        // row's 50.5 at exactly a tenth.
        s.maxDistance = mode == AudioRolloffMode.Linear ? 496f : 500f;
        s.mute = muted;
        s.transform.position = new Vector3(0, 0, distance);
        AudioListener.volume = master;
        Assert.Equal(heard, s.audibleVolume, 3);
    }
}

public class SoundSynthTests
{
    /// <summary>
    /// Covers length, sample range, soft ends and repeatability of the generators, then how joined
    /// clips add up.
    /// </summary>
    [Fact]
    public void Synthesised_sounds_have_the_asked_length_stay_in_range_and_repeat_exactly()
    {
        var clips = new[]
        {
            SoundSynth.Tone("t", 880, 0.25f, Waveform.Square, 0.9f),
            SoundSynth.Sweep("s", 200, 1200, 0.5f, Waveform.Saw),
            SoundSynth.Noise("n", 0.3f, 1f, 0.3f),
            SoundSynth.Melody("m", new[] { 0, 3, SoundSynth.Rest, 7 }, 0.2f),
        };
        // In the order of the clips above. The melody has four steps of 0.2 s, and the rest counts
        // as a step, giving 0.8 s.
        float[] lengths = { 0.25f, 0.5f, 0.3f, 0.8f };
        for (int i = 0; i < clips.Length; i++)
        {
            Assert.Equal(lengths[i], clips[i].length, 3);
            var buf = new float[clips[i].samples];
            clips[i].GetData(buf, 0);
            Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
            // Rules out a clip that would pass the range check by being silent.
            Assert.Contains(buf, v => Math.Abs(v) > 0.1f);
            Assert.True(Math.Abs(buf[0]) < 0.05f && Math.Abs(buf[^1]) < 0.05f, "sounds fade in and out without a click");
        }
        // Noise made again from the same arguments must match sample for sample, so its randomness
        // has to start from a fixed state.
        var again = new float[clips[2].samples];
        SoundSynth.Noise("n", 0.3f, 1f, 0.3f).GetData(again, 0);
        var first = new float[clips[2].samples];
        clips[2].GetData(first, 0);
        Assert.Equal(first, again);

        // A mix lasts as long as its longest part, here 0.5 s rather than 0.25 s; a sequence adds
        // its parts, 0.25 + 0.5 + 0.3 = 1.05 s.
        var mixed = SoundSynth.Mix("mix", clips[0], clips[1]);
        Assert.Equal(0.5f, mixed.length, 3);
        Assert.Equal(1.05f, SoundSynth.Sequence("seq", clips[0], SoundSynth.Silence("gap", 0.5f), clips[2]).length, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Tone("bad", 440, -1));
    }
}

public class DeferredClipTests
{
    /// <summary>
    /// The length comes from the declared counts, 4410 / 44100 = 0.1 s, so the clip can be timed
    /// and played before its samples exist. The factory counts its runs, which must be 0 after
    /// silent playback and 1 after reading.
    /// </summary>
    [Fact]
    public void A_deferred_clip_plays_silently_unmade_and_is_made_once_when_its_samples_are_read()
    {
        int made = 0;
        var clip = AudioClip.Deferred("song", 4410, 1, 44100, () =>
        {
            // Interlocked, because the reads below come from several threads and a second run of
            // the factory must not be miscounted.
            Interlocked.Increment(ref made);
            var s = new float[4410];
            for (int i = 0; i < s.Length; i++) s[i] = i % 2 == 0 ? 2f : float.NaN; // clamped like any clip
            return s;
        });
        Assert.Equal(0.1f, clip.length, 5);
        using (var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true, Headless = true }))
        {
            engine.MakeCurrent();
            AudioSource? source = null;
            engine.Build(() => { source = new GameObject("Speaker").AddComponent<AudioSource>(); source.clip = clip; });
            Assert.NotNull(source);
            source.Play();
            engine.RunFrames(20, 0.01);
            Assert.False(source.isPlaying);
        }
        Assert.Equal(0, made); // the silent device never reads a sample

        var buffers = new float[4][];
        // Four readers ask at the same time, each into its own buffer. One runs the factory and
        // the others must get the same finished samples: 2 clamped to 1, and NaN turned into 0.
        Parallel.For(0, 4, k => { buffers[k] = new float[clip.samples]; clip.GetData(buffers[k], 0); });
        Assert.Equal(1, made);
        Assert.All(buffers, b => Assert.Equal([1f, 0f, 1f], b[..3]));
    }

    /// <summary>
    /// 100 samples in 2 channels need 200 values and the factory returns 150. The mismatch shows
    /// when Prepare makes the samples, not when the clip is declared, and the message names the
    /// clip so that it can be found.
    /// </summary>
    [Fact]
    public void A_deferred_clip_made_with_the_wrong_length_says_so()
    {
        var clip = AudioClip.Deferred("short", 100, 2, 44100, () => new float[150]);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Prepare());
        Assert.Contains("'short'", e.Message);
    }
}

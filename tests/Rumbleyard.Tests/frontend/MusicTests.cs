/*
 * Drives the music player, match music, generated loops and sound effects through an engine and
 * checks what reaches the audio sources. The player tests share Setup, which swaps the profile's
 * track list for a known number of synthetic tones, so selectedMusic can be checked as an index.
 * The match test goes through the real menu instead, pressing buttons and running frames before it
 * looks at the player. The loop test reads raw samples and notes, and the pitch test compares two
 * runs from one seed.
 */
using System.Numerics;
using Rumbleyard.Content.Arenas;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Frontend;

public class MusicPlayerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it; each test does so with a using
    /// straight after the call.
    /// </summary>
    private static (GameFixture game, GameData gd, MusicPlayer player) Setup(int tracks)
    {
        var game = new GameFixture();
        var gd = game.CreateProfile();
        game.Frames(1);
        var player = MusicPlayer.Of(gd);
        Assert.NotNull(player);
        player.shippedMusic = false;
        gd.musicBg.Clear();
        // Each tone is a separate clip, so a test can tell by reference which one plays. Four
        // tracks give 220, 270, 320 and 370.
        for (int i = 0; i < tracks; i++) gd.musicBg.Add(SoundSynth.Tone("track" + i, 220 + 50 * i, 1f));
        return (game, gd, player);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Two_matches_in_a_row_never_start_with_the_same_track(int tracks)
    {
        var (game, gd, player) = Setup(tracks);
        using var _ = game;
        var seen = new HashSet<int>();
        // No track has index -1, so the first round passes the comparison with the previous pick.
        int last = -1;
        // With two tracks the no-repeat rule forces strict alternation. With four, if the pick is
        // even among the other three, the chance of 60 rounds missing a given track is about
        // (2/3)^59, far too small to make the count below flaky.
        for (int i = 0; i < 60; i++)
        {
            player.ResetMusic();
            Assert.NotNull(player.au);
            Assert.True(player.au.isPlaying);
            Assert.NotEqual(last, player.selectedMusic);
            Assert.Same(gd.musicBg[player.selectedMusic], player.au.clip);
            last = player.selectedMusic;
            seen.Add(last);
        }
        Assert.Equal(tracks, seen.Count);
    }

    [Fact]
    public void A_single_track_plays_every_time_and_a_playing_track_is_left_alone()
    {
        var (game, gd, player) = Setup(1);
        using var _ = game;
        // With one track the no-repeat rule has to give way, or the second reset would have
        // nothing to play.
        for (int i = 0; i < 3; i++) { player.ResetMusic(); Assert.Equal(0, player.selectedMusic); }
        player.PlayMusic(); // already playing: nothing new starts
        Assert.Equal(0, player.selectedMusic);
    }

    [Fact]
    public void With_music_off_nothing_starts_and_a_reset_only_stops_the_track()
    {
        var (game, gd, player) = Setup(3);
        using var _ = game;
        player.PlayMusic();
        Assert.NotNull(player.au);
        Assert.True(player.au.isPlaying);
        // Muted only after a track has started, because the test separates two effects: the flag
        // alone stops nothing, while a reset stops the track and then starts no other.
        gd.musicMute = 1;
        game.Frames(2);
        Assert.True(player.au.isPlaying); // switching off leaves the playing track alone
        player.ResetMusic();
        Assert.False(player.au.isPlaying);
        player.PlayMusic();
        Assert.False(player.au.isPlaying);
    }

    [Fact]
    public void An_empty_track_list_plays_nothing()
    {
        var (game, _, player) = Setup(0);
        using var __ = game;
        player.ResetMusic();
        Assert.NotNull(player.au);
        Assert.False(player.au.isPlaying);
        Assert.Equal(-1, player.selectedMusic);
    }
}

public class MatchMusicTests
{
    [Fact]
    public void A_match_from_the_menu_plays_a_game_track_practice_and_the_menu_stay_silent()
    {
        using var run = new GameRun();
        var menu = run.ToMenu();
        var gd = run.gd;
        // This same player is checked in the match, back at the menu and in practice, so it has to
        // outlive the scene changes.
        var player = MusicPlayer.Of(gd);
        Assert.NotNull(player);
        Assert.NotNull(player.au);
        Assert.False(player.au.isPlaying);
        Assert.NotNull(menu.startBtn);
        menu.startBtn.Press();
        run.engine.RunFrames(3);
        Assert.True(player.au.isPlaying);
        var track = player.au.clip;
        Assert.Contains(track, MusicTracks.All);
        Assert.Contains(track, AudioSystem.For(run.engine).SilentlyPlayed()); // what the silent device was asked to play

        Assert.NotNull(MainScript.mainScript);
        MainScript.mainScript.MainMenu();
        run.engine.RunFrames(3);
        Assert.False(player.au.isPlaying);
        Assert.NotNull(MainMenuCanvas.mmc);
        Assert.NotNull(MainMenuCanvas.mmc.practiceBtn);
        MainMenuCanvas.mmc.practiceBtn.Press();
        run.engine.RunFrames(3);
        // Confirms that practice really opened; otherwise the silence checked next could just be
        // the menu's.
        Assert.Equal(StageScene.Name, run.Scene);
        Assert.False(player.au.isPlaying);
    }
}

public class MusicTrackTests
{
    [Fact]
    public void There_are_four_distinct_loops_in_key_at_a_sound_level()
    {
        var songs = MusicTracks.Songs();
        var clips = MusicTracks.All;
        Assert.True(clips.Count >= 4);
        Assert.Equal(songs.Length, clips.Count);
        Assert.Equal(songs.Length, songs.Select(s => s.name).Distinct().Count());
        // Two songs may share a tempo or a key, but not both.
        Assert.Equal(songs.Length, songs.Select(s => (s.bpm, s.key)).Distinct().Count());
        for (int i = 0; i < clips.Count; i++)
        {
            var song = songs[i];
            var c = clips[i];
            Assert.InRange(c.length, 20f, 45f);
            var data = new float[c.samples];
            c.GetData(data, 0);
            double sum = 0;
            float peak = 0, jump = 0;
            for (int k = 0; k < data.Length; k++)
            {
                Assert.True(float.IsFinite(data[k]));
                sum += data[k] * data[k];
                peak = MathF.Max(peak, MathF.Abs(data[k]));
                // Keeps the largest step between neighbouring samples, the yardstick for the loop
                // seam below. Sample 0 has no predecessor and is skipped.
                if (k > 0) jump = MathF.Max(jump, MathF.Abs(data[k] - data[k - 1]));
            }
            double rms = Math.Sqrt(sum / data.Length);
            Assert.InRange(peak, 0.5f, 0.81f);
            // Bounds the average loudness as well as the peak: a steady sine peaking at 0.8 would
            // have an rms of about 0.57 and fail.
            Assert.InRange(rms, 0.05, 0.4);
            // the loop's end runs into its start no harder than any two neighbouring samples inside it
            Assert.True(MathF.Abs(data[^1] - data[0]) <= jump, $"{song.name} clicks where it loops");
            foreach (var n in song.notes)
            {
                if (n.voice is Voice.Kick or Voice.Snare or Voice.Hat) continue;
                // C#'s remainder keeps the sign, so 12 is added before the second one. A pitch 2
                // below the key gives -2, then 10, the same step of the scale as 10 above it.
                int pc = ((n.pitch - song.key) % 12 + 12) % 12;
                Assert.True(song.scale.Contains(pc), $"{song.name}: pitch {n.pitch} at beat {n.beat} is out of key");
                Assert.InRange(n.beat, 0, song.Beats);
            }
        }
    }
}

public class RandomPitchTests
{
    [Fact]
    public void Every_bursts_bang_plays_at_a_pitch_of_its_own_and_leaves_the_games_numbers_alone()
    {
        // Plays one short game from a fixed seed, with or without eight blasts, and returns the
        // next five random numbers. Whatever the blasts took from Rng would shift those numbers,
        // so equal results show they took nothing.
        int[] Draws(bool bursts)
        {
            using var game = new GameFixture(seed: 7);
            game.Frames(1);
            var sources = new List<AudioSource>();
            if (bursts)
                for (int i = 0; i < 8; i++)
                    sources.Add(EngineObject.Instantiate(ArenaTemplates.BombBlast, new Vector3(i * 10, 0, 0), Quaternion.Identity).Must<AudioSource>());
            game.Frames(2);
            if (bursts)
            {
                var played = AudioSystem.For(game.engine).SilentlyPlayed();
                Assert.Equal(8, played.Count(c => c == ArenaSounds.Bang)); // what the silent device was asked to play
                Assert.All(sources, s => Assert.InRange(s.pitch, 0.8f, 1.2f));
                // Seven of eight leaves room for one chance coincidence.
                Assert.True(sources.Select(s => s.pitch).Distinct().Count() >= 7, "the bangs share their pitch");
            }
            return Enumerable.Range(0, 5).Select(_ => Rng.Int(0, 1000)).ToArray();
        }
        Assert.Equal(Draws(bursts: false), Draws(bursts: true)); // a sound never changes how a seeded match goes
    }
}

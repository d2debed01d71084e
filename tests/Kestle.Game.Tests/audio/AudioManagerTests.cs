/*
 * Checks how the audio manager starts, refuses, varies and stops sounds inside a running game
 * session. Some tests use the manager of the main scene; others add a second one with clips of
 * known length, which follows the same sound setting. They call the manager, let frames pass where
 * time matters, and then read the state of the audio sources, so nothing has to be heard.
 */
using Kestle.Engine.Audio;
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.audio;

public sealed class AudioManagerTests
{
    private static readonly string[] GameMoments =
    [
        SoundTags.CLICK, SoundTags.CUBE_TAKEN, SoundTags.CUBE_PUNCHED, SoundTags.OBSTACLE_HIT,
        SoundTags.GATE, SoundTags.CASH, SoundTags.WIN, SoundTags.LOSE,
    ];

    /// <summary>
    /// The sound setting goes in as saved preferences, 1 for on and 0 for off, so it is in force
    /// from the first frame. Three frames pass before a test gets the session.
    /// </summary>
    private static PlaySession Open(string sound = "1")
    {
        var s = PlaySession.Open(prefs: $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"SOUND":{{sound}},"VIBRATION":1}""");
        s.Frames(3);
        return s;
    }

    /// <summary>
    /// Silent samples at 1000 a second, so 0.5 s is an array of 500. Only the length matters to
    /// these tests.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("test", new float[(int)(seconds * 1000)], 1000);

    /// <summary>A second manager with sounds of the test's own, under the running game controller.</summary>
    private static AudioManager Extra(PlaySession s, params Sound[] sounds)
    {
        // The sounds must be set before the manager is initialised; tests read their sources as
        // soon as this returns.
        var manager = s.Runtime.CreateObject("extra audio").AddComponent<AudioManager>();
        manager.setSounds(sounds);
        manager.initializeVirtual();
        return manager;
    }

    /// <summary>
    /// Takes the first match, the same one the manager plays when two sounds share a tag.
    /// </summary>
    private static Sound Find(AudioManager m, string tag) => m.Sounds.First(x => x.tag == tag);

    [Fact]
    public void Every_moment_of_the_game_has_a_synthesised_sound_in_the_main_scene_that_plays_by_its_tag()
    {
        using var s = Open();
        var audio = s.Game.AudioManager!;
        Assert.Equal(Manager.Status.Ready, audio.CurrentStatus);
        Assert.Equal(0, s.Runtime.Log.ErrorCount);
        foreach (string tag in GameMoments)
        {
            var sound = Find(audio, tag);
            Assert.NotNull(sound.source?.Clip);
            Assert.Equal(audio.Transform, sound.source!.Transform.Parent);
            // Compared before the sound is played, because playing may draw a varied pitch and
            // volume.
            Assert.Equal((sound.volume, sound.pitch), (sound.source.Volume, sound.source.Pitch));
            audio.play(tag);
            Assert.True(sound.source.IsPlaying, tag);
        }
        // None of these sounds may loop or outlast 90 frames, or the check below fails.
        s.Frames(90);
        Assert.All(GameMoments, tag => Assert.False(Find(audio, tag).source!.IsPlaying, tag));
    }

    [Fact]
    public void With_sound_off_no_operation_plays_and_switching_it_off_silences_a_loop()
    {
        using var s = Open();
        var m = Extra(s, new Sound { tag = "hum", clip = Clip(2f), loop = true }, new Sound { tag = "tick", clip = Clip(5f) });
        var hum = Find(m, "hum").source!;
        var tick = Find(m, "tick").source!;
        m.play("hum");
        // At 60 frames a second this is 2.5 s, longer than the 2 s clip, so only looping keeps it
        // playing.
        s.Frames(150);
        Assert.True(hum.IsPlaying);

        s.Game.GameSettings.setSound(false);
        s.Frames(1);
        Assert.False(hum.IsPlaying);
        // Each way of starting a sound is tried with values that differ from the defaults, so a
        // call that was refused but still changed the source would show below.
        m.play("tick");
        m.play("tick", 1.5f, 0.5f);
        m.playWithOffset("tick", 2f);
        m.playWithRandomOffset("tick");
        m.playPitch("tick", 2f, 3f, 0.5f);
        // Leaves time for a pitch slide of 0.5 s to show itself, had one been started.
        s.Frames(40);
        Assert.False(tick.IsPlaying);
        Assert.Equal((1f, 1f, 0f), (tick.Pitch, tick.Volume, tick.Time));
        Assert.False(m.SoundOn);

        s.Game.GameSettings.setSound(true);
        m.play("tick");
        Assert.True(tick.IsPlaying);
    }

    [Fact]
    public void Sound_saved_as_off_keeps_the_game_silent_from_the_start()
    {
        using var s = Open(sound: "0");
        var audio = s.Game.AudioManager!;
        audio.play(SoundTags.WIN);
        Assert.False(audio.SoundOn);
        Assert.Equal(0, s.Runtime.Audio.PlayingCount);
    }

    [Fact]
    public void An_unknown_tag_is_warned_about_once_and_plays_nothing()
    {
        using var s = Open();
        var log = new MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        var audio = s.Game.AudioManager!;
        // Four different calls share one unknown tag and must produce one warning between them,
        // not one each.
        audio.play("fanfare");
        audio.playWithRandomOffset("fanfare");
        audio.playPitch("fanfare", 1f, 2f, 0.2f);
        audio.stop("fanfare");
        s.Frames(30);
        Assert.Single(log.Entries, e => e.Message.Contains("no sound is tagged \"fanfare\"", StringComparison.Ordinal) && e.Level == LogLevel.Warning);
        Assert.Equal(0, s.Runtime.Audio.PlayingCount);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }

    [Fact]
    public void A_clip_name_the_synthesiser_does_not_know_is_reported_with_the_object_and_field()
    {
        using var s = Open();
        var log = new MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        // The sink is attached first because the bad clip name is reported while the manager is
        // being set up.
        var m = Extra(s, new Sound { tag = "ok", clipName = ClipSynth.Coin }, new Sound { tag = "odd", clipName = "trumpet" });
        Assert.True(log.Contains("extra audio (AudioManager): _sounds[1] \"odd\" names no known clip \"trumpet\"", LogLevel.Error));
        m.play("odd");
        m.play("ok");
        Assert.Equal(1, s.Runtime.Audio.PlayingCount);
        // The only entry is the one from setup: playing the sound that has no clip adds nothing to
        // the log.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Only_the_first_of_two_sounds_with_one_tag_is_played_and_stopped()
    {
        using var s = Open();
        var m = Extra(s, new Sound { tag = "twin", clip = Clip(3f) }, new Sound { tag = "twin", clip = Clip(3f) });
        m.play("twin");
        Assert.Equal((true, false), (m.Sounds[0].source!.IsPlaying, m.Sounds[1].source!.IsPlaying));
        // The second twin is started through its own source, since the tag cannot reach it;
        // stopping by tag must then leave it playing.
        m.Sounds[1].source!.Play();
        m.stop("twin");
        Assert.Equal((false, true), (m.Sounds[0].source!.IsPlaying, m.Sounds[1].source!.IsPlaying));
    }

    [Fact]
    public void A_pitch_and_volume_given_to_play_stay_for_later_plays()
    {
        using var s = Open();
        var m = Extra(s, new Sound { tag = "t", clip = Clip(0.5f), volume = 0.8f });
        var source = m.Sounds[0].source!;
        Assert.Equal(0.8f, source.Volume);
        m.play("t", 1.5f, 0.5f);
        s.Frames(30);
        Assert.False(source.IsPlaying);
        m.play("t");
        // The plain play keeps 1.5 and 0.5 and does not go back to the sound's own volume of 0.8.
        Assert.Equal((true, 1.5f, 0.5f), (source.IsPlaying, source.Pitch, source.Volume));
    }

    [Fact]
    public void Play_with_an_offset_starts_there_and_a_random_offset_falls_in_the_first_80_percent_of_the_clip()
    {
        using var s = Open();
        var m = Extra(s, new Sound { tag = "long", clip = Clip(10f) });
        var source = m.Sounds[0].source!;
        m.playWithOffset("long", 3f);
        // Read before any frame passes, so the time is still exactly the offset.
        Assert.Equal((true, 3f), (source.IsPlaying, source.Time));

        var starts = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            m.playWithRandomOffset("long");
            starts.Add(source.Time);
        }
        Assert.All(starts, t => Assert.InRange(t, 0f, 8f));
        // The offsets must spread over the range and not only stay inside it. If they are even
        // over 0 to 8 s, the chance that 200 draws all miss the first second is (7/8)^200, far
        // below one in a billion.
        Assert.True(starts.Min() < 1f && starts.Max() > 7f, $"offsets from {starts.Min()} to {starts.Max()}");
    }

    [Fact]
    public void Play_pitch_slides_the_pitch_in_game_time_and_leaves_it_at_the_end()
    {
        using var s = Open();
        var m = Extra(s, new Sound { tag = "rise", clip = Clip(5f) });
        var source = m.Sounds[0].source!;
        m.playPitch("rise", 1f, 2f, 1f);
        Assert.Equal((true, 1f), (source.IsPlaying, source.Pitch));
        s.Frames(30);
        Assert.InRange(source.Pitch, 1.05f, 1.95f);
        // The second call starts the slide again from 1. After 15 more frames a first slide left
        // running would be at about 1.75 if it were linear, above the limit of 1.6.
        m.playPitch("rise", 1f, 2f, 1f);
        s.Frames(15);
        Assert.InRange(source.Pitch, 1.1f, 1.6f);
        // With the 15 before, 70 frames have passed since the restart, more than the 60 a slide of
        // one second takes, so the pitch rests exactly at its end.
        s.Frames(55);
        Assert.Equal(2f, source.Pitch);
    }

    [Fact]
    public void Varied_sounds_draw_pitch_and_volume_within_their_ranges_from_the_seeded_generator()
    {
        // Each call opens a new session, so the generator starts over and two calls must return
        // identical lists.
        static List<(float Pitch, float Volume)> Draws()
        {
            using var s = Open();
            var m = Extra(s, new Sound { tag = "v", clip = Clip(1f), pitch = 1.2f, pitchVariation = 0.1f, volume = 0.7f, volumeVariation = 0.2f });
            var source = m.Sounds[0].source!;
            var draws = new List<(float, float)>();
            for (int i = 0; i < 100; i++)
            {
                m.play("v");
                draws.Add((source.Pitch, source.Volume));
            }
            return draws;
        }

        var first = Draws();
        Assert.All(first, d =>
        {
            // The variation goes both ways: 1.2 with 0.1 gives 1.1 to 1.3, and 0.7 with 0.2 gives
            // 0.5 to 0.9.
            Assert.InRange(d.Pitch, 1.1f, 1.3f);
            Assert.InRange(d.Volume, 0.5f, 0.9f);
        });
        Assert.True(first.Select(d => d.Pitch).Distinct().Count() > 50, "the pitch hardly varies");
        Assert.True(first.Max(d => d.Pitch) > 1.27f && first.Min(d => d.Pitch) < 1.13f, "the pitch does not cover its range");
        Assert.Equal(first, Draws());
    }
}

/*
 * Checks what a game sees of an AudioSource with no sound device present: whether it is in use or
 * paused, where its time stands, and how volume, pitch, loop and the listener act on it. Playback
 * is driven by frames alone, so tests call Seconds to run 1/60 s frames and compare times with two
 * decimals. Where the source does not show enough, the mixer's list of voices is read through
 * Mixer. Each test gets its own host and its own folder of silent WAV files, and Dispose removes
 * both. Some tests change static settings such as the listener's volume, which outlive the source
 * they are tried on.
 */
using Loom;

namespace Loom.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loom-audio-clips", Guid.NewGuid().ToString("N"));
    private readonly TestHost _host = new();

    public AudioSourceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        // The folder is removed after the host is gone, so nothing is still running on its clips.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A silent mono clip of the given length, read through the real file reader.</summary>
    private AudioClip Clip(float seconds, string name = "clip")
    {
        var path = Path.Combine(_dir, name + ".wav");
        // At 1000 frames per second the length is set to the millisecond. Clips made under one
        // name in a test share one file, so a test that needs two different clips passes a second
        // name.
        File.WriteAllBytes(path, SoundBytes.Wav(rate: 1000, frames: (int)MathF.Round(seconds * 1000)));
        return AudioClip.FromFile(name, path);
    }

    private AudioSource Source(float clipSeconds = 1f, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        // The clip is set after the component has been added to an active object, so there is
        // nothing to play on awake and the source starts out idle. Tests can therefore count on
        // their own Play being the first.
        source.Clip = Clip(clipSeconds);
        source.Loop = loop;
        return source;
    }

    private static AudioSystem Mixer => EngineSystems.Get<AudioSystem>();

    /// <summary>
    /// Time is rounded to whole frames: 0.5 s runs 30 frames and 0.1 s runs 6. Lengths that are not
    /// a multiple of 1/60 s come out slightly off, which is why times are compared loosely.
    /// </summary>
    private void Seconds(float s) => _host.Frames((int)MathF.Round(s / Frame), Frame);

    // Steps: play, pause, unpause, stop, or a number of seconds to run.
    [Theory]
    [InlineData("play", true, false)]
    [InlineData("play pause", true, true)]
    [InlineData("play pause 3", true, true)]
    [InlineData("play pause unpause", true, false)]
    [InlineData("play pause unpause 1.5", false, false)]
    [InlineData("play stop", false, false)]
    [InlineData("play pause stop", false, false)]
    [InlineData("pause", false, false)]
    [InlineData("unpause", false, false)]
    [InlineData("play 0.5", true, false)]
    [InlineData("play 1.5", false, false)]
    [InlineData("play pause play", true, false)]
    public void Play_pause_and_stop_leave_the_source_in_use_or_free(string steps, bool playing, bool paused)
    {
        var source = Source();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "play": source.Play(); break;
                case "pause": source.Pause(); break;
                case "unpause": source.UnPause(); break;
                case "stop": source.Stop(); break;
                // The invariant culture keeps "1.5" readable on machines whose decimal sign is a
                // comma.
                default: Seconds(float.Parse(step, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(paused, source.IsPaused);
    }

    [Fact]
    public void A_paused_source_holds_its_time_and_goes_on_from_there()
    {
        var source = Source(2f);
        source.Play();
        Seconds(0.5f);
        source.Pause();
        // The pause is longer than the 2 s clip, so a clock that ran on would have ended it.
        Seconds(5f);
        Assert.Equal(0.5f, source.Time, 2);

        source.UnPause();
        Seconds(0.5f);
        Assert.Equal(1f, source.Time, 2);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stopping_or_replaying_starts_the_time_over()
    {
        var source = Source(2f);
        source.Play();
        Seconds(0.5f);
        source.Play();
        // No frame has run since the second Play, so the time is exactly 0 and needs no tolerance.
        Assert.Equal(0f, source.Time);
        Seconds(0.25f);
        Assert.Equal(0.25f, source.Time, 2);

        source.Stop();
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// A looping clip of 1 s keeps the remainder: after 3.25 s it has gone round three times and
    /// stands at 0.25. Without the loop it ends, and its time reads 0 and not the clip's length.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, false, 0f)]
    [InlineData(true, 1.5f, true, 0.5f)]
    [InlineData(true, 3.25f, true, 0.25f)]
    public void A_clip_ends_or_starts_over_at_its_end(bool loop, float after, bool playing, float time)
    {
        var source = Source(1f, loop);
        source.Play();
        Seconds(after);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 2);
    }

    [Fact]
    public void Turning_the_loop_off_ends_the_clip_at_its_next_end()
    {
        var source = Source(1f, loop: true);
        source.Play();
        Seconds(1.5f);
        // At this point the clip is at 0.5 s in its second round. Another 0.4 s brings it to 0.9,
        // still playing, and 0.2 s more takes it over the end at 1.
        source.Loop = false;
        Seconds(0.4f);
        Assert.True(source.IsPlaying);
        Seconds(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_overlaps_the_clip_keeps_the_source_in_use_and_never_loops()
    {
        var source = Source(1f, loop: true);
        var shot = Clip(0.5f, "shot");
        source.PlayOneShot(shot);
        source.PlayOneShot(shot, 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, Mixer.Voices.Count);
        // The second argument scales the one-shot on top of the source's own volume, which is 1
        // here.
        Assert.Equal(0.5f, Mixer.Voices[1].OutputVolume, 3);

        // The source is set to loop and its own clip was not started, so it is in use only through
        // the one-shots. Both are 0.5 s long and must be over after 0.6 s.
        Seconds(0.6f);
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(shot);
        // Stop takes the one-shot along with the main clip, which is why the list of voices ends
        // up empty.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(Mixer.Voices);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(10f, 1.5f)] // held to the highest pitch, 3
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)] // no backwards play: held
    public void Pitch_sets_the_speed_of_the_time(float pitch, float timeAfterHalfASecond)
    {
        // The clip is long enough that no row reaches its end: the fastest moves 3 × 0.5 = 1.5 s.
        // A held source, at pitch 0 or below, still counts as playing.
        var source = Source(5f);
        source.Pitch = pitch;
        source.Play();
        Seconds(0.5f);

        Assert.Equal(timeAfterHalfASecond, source.Time, 2);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sounds_run_on_real_time_not_on_the_game_time_scale()
    {
        var source = Source(5f);
        Time.TimeScale = 0f;
        source.Play();
        Seconds(0.5f);
        Assert.Equal(0.5f, source.Time, 2);
    }

    [Fact]
    public void Bad_numbers_are_refused_with_a_log_line()
    {
        using var log = new LogCapture();
        var source = Source();
        // A valid value other than the default goes in first, so that keeping the old value can be
        // told apart from falling back to 1.
        source.Volume = 0.4f;
        source.Volume = float.NaN;
        source.Pitch = float.PositiveInfinity;
        // Time can only be moved while a clip plays, so the source has to be started for the bad
        // time to be looked at.
        source.Play();
        source.Time = float.NaN;
        AudioListener.Volume = float.NaN;

        Assert.Equal(0.4f, source.Volume);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(0f, source.Time);
        Assert.Equal(1f, AudioListener.Volume);
        // One line each for volume, pitch, time and listener volume. The lines are filtered by
        // word because playing without a device writes a line of its own.
        Assert.Equal(4, log.Containing("refused").Count());
    }

    [Fact]
    public void Setting_the_time_moves_the_playing_clip()
    {
        var source = Source(1f);
        source.Play();
        source.Time = 0.75f;
        // 0.75 + 0.2 = 0.95 is still inside the clip of 1 s, and the next 0.1 s ends it.
        Seconds(0.2f);
        Assert.Equal(0.95f, source.Time, 2);
        Seconds(0.1f);
        Assert.False(source.IsPlaying);

        source.Time = 0.5f; // not playing: nothing to move
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void The_listener_volume_scales_every_sound_and_zero_mutes()
    {
        var source = Source();
        source.Volume = 0.8f;
        source.Play();
        var voice = Assert.Single(Mixer.Voices);
        Assert.Equal(0.8f, voice.OutputVolume, 4);

        AudioListener.Volume = 0.5f;
        // No frames run in this test, so the output volume must be worked out from the current
        // settings when it is read and not stored at the start of the voice.
        Assert.Equal(0.4f, voice.OutputVolume, 4);

        AudioListener.Volume = 0f;
        Assert.Equal(0f, voice.OutputVolume);
        Assert.True(source.IsPlaying);

        AudioListener.Volume = 3f;
        // Values above 1 are held to 1, so the voice comes back to the source's own 0.8.
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0.8f, voice.OutputVolume, 4);
    }

    [Fact]
    public void The_listener_pause_holds_every_source_which_stays_in_use()
    {
        var source = Source();
        source.Play();
        Seconds(0.25f);
        AudioListener.Pause = true;
        // Twice the length of the clip passes under the pause, so a running clock would have ended
        // the source.
        Seconds(2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 2);

        AudioListener.Pause = false;
        Seconds(0.25f);
        Assert.Equal(0.5f, source.Time, 2);
    }

    [Fact]
    public void The_listener_goes_back_to_full_volume_for_the_next_run()
    {
        AudioListener.Volume = 0.3f;
        AudioListener.Pause = true;
        // The listener's settings are static and would otherwise carry over. The check comes after
        // a second host has started, so it covers shutdown and start together.
        _host.Host.Shutdown();

        using var next = new TestHost();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_a_disabled_source_does_not_start()
    {
        using var log = new LogCapture();
        var source = Source();
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        // The source is still inactive, so this Play is turned down with one log line and not put
        // off until it becomes active.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(log.Containing("disabled"));
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_becomes_active()
    {
        var obj = new SceneObject("Speaker");
        // The object is inactive while the component is added and given its clip. Activating it is
        // then the moment at which there is something to play, unlike in Source.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);

        obj.SetActive(false);
        source.PlayOnAwake = false;
        obj.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_the_same_clip_keeps_playing()
    {
        var source = Source();
        source.Play();
        // Assigning the clip it already has must change nothing, so code may set it repeatedly
        // without cutting the sound.
        source.Clip = source.Clip;
        Assert.True(source.IsPlaying);

        source.Clip = Clip(1f, "other");
        // The new clip is not started in place of the old one: that takes another Play.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_sounds_run_silently_after_one_log_line()
    {
        using var log = new LogCapture();
        for (var i = 0; i < 3; i++)
        {
            Source().Play();
            Seconds(0.1f);
        }

        Assert.False(Mixer.DeviceOpen);
        // The whole log is checked here, so three sources over several frames may leave nothing
        // but the one line about the device.
        Assert.Single(log.Lines);
        Assert.Contains("no audio device", log.Lines[0].Message);
    }
}

/*
 * Checks which calls the audio system makes on its output device as sources play, move, loop,
 * pause, end and shut down. A RecordingAudioDevice is put in through the static DeviceOverride
 * before the host is built, and it keeps a list of the voices started on it. Tests act on an
 * AudioSource, run frames of 1/60 s, and then look at those recorded voices. Two clocks matter:
 * the source's own time, which frames advance, and the device's, which a test ends by hand through
 * Sounding. Clips are real WAV files in a temporary folder that belongs to one test instance.
 */
using Loom;

namespace Loom.Tests.Audio;

/// <summary>What reaches the sound card: a sound for a clip played once from its start, a stream for everything else.</summary>
public sealed class AudioDeviceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder, with its random name,
    /// and the recorded voices are not shared between tests.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loom-audio-device", Guid.NewGuid().ToString("N"));
    private readonly RecordingAudioDevice _card = new();
    private readonly TestHost _host;

    public AudioDeviceTests()
    {
        Directory.CreateDirectory(_dir);
        AudioSystem.DeviceOverride = _card;
        _host = new TestHost();
    }

    public void Dispose()
    {
        // The host goes first, while the recording device is still in place to be closed. The
        // override is static and must be cleared, or later tests in the process would play into
        // this card.
        _host.Dispose();
        AudioSystem.DeviceOverride = null;
        Directory.Delete(_dir, recursive: true);
    }

    private static AudioSystem Mixer => EngineSystems.Get<AudioSystem>();

    private AudioClip Clip(float seconds, string name = "clip")
    {
        var path = Path.Combine(_dir, name + ".wav");
        // At 1000 frames per second one frame is a millisecond, so 0.06 s becomes 60 frames. The
        // name is also the file name: a second clip with the same name in one test overwrites the
        // first one's file.
        File.WriteAllBytes(path, SoundBytes.Wav(rate: 1000, frames: (int)MathF.Round(seconds * 1000)));
        return AudioClip.FromFile(name, path);
    }

    private AudioSource Source(float clipSeconds, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        // Playing on awake is turned off so that the first voice on the card comes from the test's
        // own call.
        source.PlayOnAwake = false;
        source.Clip = Clip(clipSeconds);
        source.Loop = loop;
        return source;
    }

    private void Frames(int n) => _host.Frames(n, Frame);

    // How a clip starts, and what the card is left playing at the end of the frame.
    [Theory]
    [InlineData(0.06f, false, "play", false)] // a button click, shorter than one streamed piece
    [InlineData(1.3f, false, "play", false)]
    [InlineData(1.3f, false, "one-shot", false)]
    [InlineData(1.3f, true, "one-shot", false)] // a one-shot never loops, whatever its source does
    [InlineData(1f, true, "play", true)]
    [InlineData(AudioSystem.LongestSound + 2f, false, "play", true)]
    [InlineData(2f, false, "play at 0.5", true)] // a sound only plays from its start
    [InlineData(1f, false, "play then loop", true)]
    public void A_clip_played_once_from_its_start_is_a_sound_and_any_other_is_streamed(float seconds, bool loop, string how, bool streamed)
    {
        var source = Source(seconds, loop);
        switch (how)
        {
            case "play": source.Play(); break;
            // The one-shot gets its own file name, so that it does not overwrite the file of the
            // source's clip. That clip is not played in this case, which leaves the one-shot as
            // the only voice.
            case "one-shot": source.PlayOneShot(Clip(seconds, "shot")); break;
            case "play at 0.5": source.Play(); source.Time = 0.5f; break;
            case "play then loop": source.Play(); source.Loop = true; break;
        }

        // The device has it at once, so a click is not held back for the rest of the frame.
        Assert.NotEmpty(_card.Started);
        Frames(1);
        var live = Assert.Single(_card.Started, v => !v.IsClosed);
        Assert.Equal(streamed, live.IsStream);
        // A sound that has to move or go round is streamed on from where it has got to.
        Assert.Equal(how switch { "play at 0.5" => 0.5 + Frame, "play then loop" => Frame, _ => 0.0 }, live.From, 3);
        // Moving or looping after Play replaces the sound that had already begun, which makes two
        // voices, the first of them closed. The other cases settle on one voice from the start,
        // also the clip that is too long for a sound.
        Assert.Equal(how == "play" || how == "one-shot" ? 1 : 2, _card.Started.Count);
    }

    [Fact]
    public void An_ended_sound_plays_out_on_the_device_and_is_freed_once_it_has()
    {
        var source = Source(0.06f);
        source.Play();
        // Five frames are about 0.083 s and the clip is 0.06 s, so the source's clock runs out in
        // the fourth frame while the recorded voice still reports that it sounds.
        Frames(5);
        Assert.False(source.IsPlaying); // its clock has run out
        var sound = Assert.Single(_card.Started);
        Assert.False(sound.IsClosed); // the device started it later than the clock did
        Assert.Equal(1, Mixer.PlayingOut);

        // This stands for the device reaching the end. The mixer asks about it during a frame, so
        // one more frame is needed before the voice is closed.
        sound.Sounding = false;
        Frames(1);
        Assert.True(sound.IsClosed);
        Assert.Equal(0, Mixer.PlayingOut);
    }

    [Fact]
    public void A_sound_that_the_device_never_finishes_is_cut_after_the_limit()
    {
        var source = Source(0.06f);
        source.Play();
        Frames(5);
        var sound = Assert.Single(_card.Started);
        // It ended in the fourth frame.
        Frames((int)MathF.Round(AudioSystem.PlayOutLimit / Frame) - 5);
        Assert.False(sound.IsClosed);
        Frames(5);
        Assert.True(sound.IsClosed);
    }

    [Fact]
    public void Stopping_silences_at_once_also_within_the_frame_the_voice_started_in()
    {
        var source = Source(1f);
        source.Play();
        Frames(1);
        // Unlike a clip that ends by itself, a stopped one is closed without a frame in between
        // and does not join the voices playing out.
        source.Stop();
        Assert.True(Assert.Single(_card.Started).IsClosed);
        Assert.Equal(0, Mixer.PlayingOut);

        source.Play();
        // Play reaches the device at once, so the voice exists already when Stop comes. It must be
        // closed and not started again by the frame that follows.
        source.Stop();
        Frames(1);
        Assert.Equal(2, _card.Started.Count);
        Assert.All(_card.Started, v => Assert.True(v.IsClosed));
    }

    [Fact]
    public void A_sound_that_moves_or_becomes_a_loop_goes_on_as_a_stream_from_where_it_is()
    {
        var source = Source(2f);
        source.Play();
        Frames(1);
        source.Time = 1.2f;
        Frames(1);
        Assert.Equal(2, _card.Started.Count);
        Assert.True(_card.Started[0].IsClosed);
        Assert.True(_card.Started[1].IsStream);
        // The stream starts during the frame after the move, when the time has advanced by that
        // frame: 1.2 + 1/60, about 1.217.
        Assert.Equal(1.2 + Frame, _card.Started[1].From, 2);

        var other = Source(2f);
        other.Play();
        Frames(30);
        other.Loop = true;
        Frames(1);
        // Voices are listed in the order they started. The first source took 0 and 1 and is still
        // streaming, so the second source's sound is 2 and the stream replacing it is 3.
        var sound = _card.Started[2];
        var stream = _card.Started[3];
        Assert.True(sound.IsClosed);
        Assert.True(stream.IsStream);
        Assert.True(stream.StartedLooping);
        Assert.Equal(other.Time, stream.From, 2);

        // A stream just moves.
        other.Time = 0.1f;
        // No frame has run since the time was set, so the seek is passed to the open stream
        // directly, and the count shows that no new voice was needed.
        Assert.Equal(0.1, stream.SeekedTo!.Value, 3);
        Assert.Equal(4, _card.Started.Count);
    }

    [Fact]
    public void The_device_follows_volume_pitch_and_pauses_every_frame()
    {
        var source = Source(3f);
        source.Volume = 0.8f;
        source.Play();
        Frames(1);
        var v = Assert.Single(_card.Started);
        Assert.Equal((0.8f, 1f, true), (v.Volume, v.Pitch, v.Running));

        AudioListener.Volume = 0.5f;
        source.Pitch = 1.5f;
        Frames(1);
        // The device gets the product of source and listener volume: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, v.Volume, 4);
        Assert.Equal(1.5f, v.Pitch);

        source.Pause();
        Frames(1);
        Assert.False(v.Running);
        source.UnPause();
        // The source is no longer paused itself, so here the listener's pause alone has to hold
        // the voice.
        AudioListener.Pause = true;
        Frames(1);
        Assert.False(v.Running);
        AudioListener.Pause = false;
        source.Pitch = 0f; // held
        Frames(1);
        Assert.False(v.Running);
    }

    [Fact]
    public void A_placeholder_clip_plays_silently_without_reaching_the_device()
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Placeholder("missing");
        source.Play();
        Frames(1);
        Assert.Empty(_card.Started);
    }

    [Fact]
    public void A_device_that_does_not_open_leaves_the_game_silent_after_one_warning()
    {
        using var log = new LogCapture();
        var none = new RecordingAudioDevice(opens: false);
        // The override is swapped after the host was built but before a first sound is played,
        // which is early enough for the system to use it: DeviceOpen stays false below.
        AudioSystem.DeviceOverride = none;
        for (var i = 0; i < 3; i++)
        {
            Source(0.5f).Play();
            Frames(2);
        }

        // Three sources play, each with frames after it, yet the failed opening is reported once
        // and not per sound.
        Assert.False(Mixer.DeviceOpen);
        Assert.Empty(none.Started);
        Assert.Single(log.Containing("no audio device could be opened"));
    }

    [Fact]
    public void Shutting_down_frees_every_voice_and_closes_the_device()
    {
        var looped = Source(1f, loop: true);
        looped.Play();
        var shot = Source(0.06f);
        shot.Play();
        Frames(5); // the short one is playing out
        // Both kinds of leftover are present here: a looping stream that is still playing, and a
        // sound whose source has ended but whose voice the device has not finished.
        _host.Host.Shutdown();
        Assert.All(_card.Started, v => Assert.True(v.IsClosed));
        Assert.True(_card.Closed);
    }
}

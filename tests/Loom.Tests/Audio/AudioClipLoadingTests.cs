/*
 * Checks how audio clips are found by resource path, what is read from their files, and what
 * stands in when a file is missing or damaged. Tests write small files into a temporary content
 * folder, start a host on that folder, and load either a scene that names the clip or the clip
 * itself. The folder must be filled before the load, and the log capture opened before it too, or
 * the line about a bad file would be missed. The last test reads the repository's own content
 * instead and holds the game's sounds to limits on format, length and size.
 */
using Loom;

namespace Loom.Tests.Audio;

public class AudioClipLoadingTests
{
    /// <summary>
    /// Two objects name the same clip, which lets a test see that a bad file is reported once and
    /// not per user. "Speaker" sets its fields explicitly, with playOnAwake off, while "Ambience"
    /// leaves them out and so shows the defaults.
    /// </summary>
    private const string SpeakerScene = """
        {"objects": [{"name": "Speaker", "components": [{"type": "Loom.AudioSource",
          "fields": {"clip": {"asset": "Sounds/click"}, "volume": 0.5, "loop": true, "playOnAwake": false}}]},
          {"name": "Ambience", "components": [{"type": "Loom.AudioSource", "fields": {"clip": {"asset": "Sounds/click"}}}]}]}
        """;

    [Fact]
    public void A_scene_names_its_clip_by_resource_path()
    {
        // Using variables are disposed in reverse order, so the host goes before the folder it
        // reads from.
        using var content = new ContentFolder();
        content.Write("Sounds/click.wav", SoundBytes.Wav(rate: 22050, frames: 11025));
        content.Write("Scenes/Test.scene.json", SpeakerScene);
        using var host = new TestHost(contentPath: content.Root);

        Assert.NotNull(SceneManager.LoadScene("Test"));
        var source = SceneObject.Find("Speaker")!.GetComponent<AudioSource>()!;

        Assert.Equal("Sounds/click", source.Clip!.Name);
        // 11025 frames at 22050 per second make 0.5 s.
        Assert.Equal(0.5f, source.Clip.Length, 4);
        Assert.Equal(22050, source.Clip.Frequency);
        Assert.Equal(1, source.Clip.Channels);
        Assert.Equal(0.5f, source.Volume);
        Assert.True(source.Loop);
        Assert.False(source.IsPlaying);
        // Nothing calls Play here: leaving out playOnAwake means the source starts with the scene.
        Assert.True(SceneObject.Find("Ambience")!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void An_ogg_clip_is_found_and_knows_its_length()
    {
        using var content = new ContentFolder();
        content.Write("Sounds/music.ogg", SoundBytes.Ogg(channels: 2, rate: 44100, samples: 441000));
        using var host = new TestHost(contentPath: content.Root);

        var clip = Resources.Load<AudioClip>("Sounds/music")!;

        Assert.False(clip.IsPlaceholder);
        // The length follows from the sample position of the last page: 441000 / 44100 = 10 s.
        Assert.Equal(10f, clip.Length, 3);
        Assert.Equal(2, clip.Channels);
    }

    /// <summary>
    /// A null text writes no file, and the log line can then name only the resource path. With a
    /// damaged file there is a real file to point at, so the line names it with folder and
    /// extension.
    /// </summary>
    [Theory]
    [InlineData(null, "Sounds/click")]
    [InlineData("not a sound file at all", "content/Sounds/click.wav")]
    public void A_missing_or_damaged_file_gives_a_silent_clip_one_log_line_and_the_scene_still_loads(string? fileText, string named)
    {
        using var content = new ContentFolder();
        if (fileText is not null)
        {
            content.Write("Sounds/click.wav", fileText);
        }

        content.Write("Scenes/Test.scene.json", SpeakerScene);
        using var host = new TestHost(contentPath: content.Root);
        using var log = new LogCapture();

        Assert.NotNull(SceneManager.LoadScene("Test"));
        var source = SceneObject.Find("Speaker")!.GetComponent<AudioSource>()!;

        Assert.True(source.Clip!.IsPlaceholder);
        // With a length of 0, one frame is enough to end the clip when it does not loop. The loop
        // flag has to be cleared first below, because the scene turned it on for this source.
        Assert.Equal(0f, source.Clip.Length);
        // One line for the file, whichever objects use it (the other is the headless run's audio line).
        var line = Assert.Single(log.Lines, l => l.Message.Contains("click"));
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains(named, line.Message);

        // The silent clip plays and ends like any other, or holds while it loops.
        source.Loop = false;
        source.Play();
        host.Frames(1);
        Assert.False(source.IsPlaying);
        source.Loop = true;
        source.Play();
        // Looping over a length of 0 must neither end the source nor hang the frame, so several
        // frames are run.
        host.Frames(3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_placeholder_is_reported_once_however_often_it_is_asked_for()
    {
        using var content = new ContentFolder();
        using var host = new TestHost(contentPath: content.Root);
        using var log = new LogCapture();

        var a = Resources.Load<AudioClip>("Sounds/none");
        var b = Resources.Load<AudioClip>("Sounds/none");

        // The second load hands back the same placeholder object, which is why there is no second
        // report. No source plays in this test, so the log holds that one line and nothing about
        // audio output.
        Assert.Same(a, b);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("hit_1")]
    [InlineData("hit_2")]
    [InlineData("hit_3")]
    [InlineData("coin")]
    [InlineData("sling_stretch")]
    [InlineData("sling_release")]
    [InlineData("engine")]
    [InlineData("whoosh")]
    [InlineData("win")]
    [InlineData("lose")]
    public void The_game_sounds_are_small_mono_22050_hz_clips(string name)
    {
        using var host = new TestHost(repositoryContent: true);
        using var log = new LogCapture();

        var clip = Resources.Load<AudioClip>("Sounds/" + name)!;

        // A missing or unreadable file would give a placeholder and a log line, so these two
        // checks come before the figures are looked at.
        Assert.Empty(log.Lines);
        Assert.False(clip.IsPlaceholder);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.03f, 2f);
        // The size is that of the file on disk, from 1 to 102400 bytes. For 16-bit mono at 22050
        // Hz the longest clip allowed, 2 s, takes 88200 bytes plus its headers and still fits.
        Assert.InRange(new FileInfo(clip.File!).Length, 1, 100 * 1024);
    }
}

/*
 * Drives a VideoPlayer through simulated 60 Hz frames and checks its time, current frame, events
 * and log lines. Clips are JSON files that list frames and a duration, written to a temporary
 * content folder which the test host reads; a clip reaches the player as a loaded resource or
 * through an address. The player moves on only when the host runs frames, so a test first sets up
 * the player and its handlers, then lets time pass, then looks at the result. A recurring rule is
 * that a clip that cannot be played still reports its end, so code waiting for that event goes on.
 */
using Loom;
using Loom.UI;

namespace Loom.Tests.Audio;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// The step in seconds that Seconds hands to the host for each simulated frame.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly ContentFolder _content = new();
    private readonly TestHost _host;

    /// <summary>
    /// The field initializer has already made the folder, so the host can be given its root here.
    /// Splash shows four frames in 2 seconds, 0.5 seconds each; Still holds a single frame for 1.5
    /// seconds.
    /// </summary>
    public VideoPlayerTests()
    {
        _content.Write("Video/Splash.video.json", """{"frames": ["Video/Splash/0", "Video/Splash/1", "Video/Splash/2", "Video/Splash/3"], "duration": 2}""");
        _content.Write("Video/Still.video.json", """{"frames": ["Video/Logo"], "duration": 1.5}""");
        _host = new TestHost(contentPath: _content.Root);
    }

    /// <summary>
    /// The host goes first because it works on the folder that is removed after it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Turns seconds into whole frames, so 1.1 becomes 66 frames. Rounding matters because the
    /// float quotient can fall just below a whole number, and a plain cast would then drop a frame.
    /// </summary>
    private void Seconds(float s) => _host.Frames((int)MathF.Round(s / Frame), Frame);

    /// <summary>
    /// Sets the clip and looping while the object is inactive, so that activating it finds them in
    /// place. With a clip given, the player is already playing on return, without a call to Play.
    /// </summary>
    private static VideoPlayer Player(string? clip, bool loop = false)
    {
        var obj = new SceneObject("Screen");
        obj.SetActive(false);
        var player = obj.AddComponent<VideoPlayer>();
        player.Clip = clip is null ? null : Resources.Load<VideoClip>(clip);
        player.IsLooping = loop;
        obj.SetActive(true);
        return player;
    }

    [Fact]
    public void A_frame_sequence_steps_through_its_frames_and_reports_its_end_once()
    {
        var player = Player("Video/Splash");
        var ends = 0;
        player.LoopPointReached += p => { Assert.Same(player, p); ends++; };
        Assert.True(player.IsPlaying);
        Assert.Equal("Video/Splash/0", player.CurrentFramePath);

        // At 0.5 seconds a frame, 1.1 seconds falls in frame 2, which covers 1.0 to 1.5.
        Seconds(1.1f);
        Assert.Equal(2, player.Frame);
        Assert.Equal("Video/Splash/2", player.CurrentFramePath);
        Assert.Equal(0, ends);

        // The total is now 2.05 seconds, just past the end. The player stops but stays on its last
        // frame, 3, instead of going back to 0.
        Seconds(0.95f);
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal(3, player.Frame);

        // More time after the end must not raise the event again.
        Seconds(3f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_looping_clip_reports_every_loop_point_and_keeps_playing()
    {
        var player = Player("Video/Still", loop: true);
        var ends = 0;
        player.LoopPointReached += _ => ends++;

        // Loop points fall at 1.5 and 3.0 seconds, which gives two reports and leaves 3.25 - 3.0 =
        // 0.25 seconds on the clock.
        Seconds(3.25f);

        Assert.Equal(2, ends);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25f, player.Time, 2);
        Assert.Equal("Video/Logo", player.CurrentFramePath);
    }

    [Fact]
    public void Pausing_holds_the_time_and_play_goes_on()
    {
        var player = Player("Video/Splash");
        Seconds(0.5f);
        player.Pause();
        // Longer than the whole 2-second clip, so a clock that kept running would have reached the
        // end.
        Seconds(4f);
        // A paused player still counts as playing; IsPlaying alone does not tell whether time
        // moves.
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5f, player.Time, 2);

        player.Play();
        Seconds(0.5f);
        Assert.Equal(1f, player.Time, 2);
    }

    [Fact]
    public void The_frame_changes_are_announced_for_the_drawing_side()
    {
        var player = Player(null);
        var frames = new List<int>();
        // Subscribed before the clip is set and started, so the list also catches the announcement
        // of frame 0.
        player.FrameChanged += p => frames.Add(p.Frame);
        player.Clip = Resources.Load<VideoClip>("Video/Splash");
        player.Play();

        Seconds(2.1f);

        Assert.Equal([0, 1, 2, 3], frames);
    }

    /// <summary>
    /// A null text means that no file is written. The second value is what the log line must name:
    /// the file when it is missing or is not JSON, otherwise the field at fault.
    /// </summary>
    [Theory]
    [InlineData(null, "Video/Missing.video.json")]
    [InlineData("{\"frames\": [\"a\"]}", "duration")]
    [InlineData("{\"frames\": [\"a\"], \"duration\": -1}", "duration")]
    [InlineData("{\"frames\": \"a\", \"duration\": 1}", "frames")]
    [InlineData("{ not json", "Video/Missing.video.json")]
    public void A_missing_or_damaged_clip_plays_as_empty_and_ends_at_once(string? text, string named)
    {
        if (text is not null)
        {
            _content.Write("Video/Missing.video.json", text);
        }

        // Capturing starts before Player is called, because the clip is loaded in there.
        using var log = new LogCapture();
        var player = Player("Video/Missing");
        var ends = 0;
        // The handler is added after the player became active, so the end has to arrive during the
        // frame that follows, not during activation.
        player.LoopPointReached += _ => ends++;
        _host.Frames(1);

        Assert.Equal(1, ends);
        Assert.Equal(0f, player.Length);
        Assert.Contains(named, Assert.Single(log.Lines).Message);
    }

    [Theory]
    [InlineData("mp4", "is an MP4 video, which this player cannot decode")]
    [InlineData("webm", "is a WebM video, which this player cannot decode")]
    [InlineData("text", "is damaged")]
    [InlineData(null, "is missing")]
    public void A_file_at_the_address_that_cannot_be_played_is_reported_with_its_one_log_line_and_ends_at_once(string? kind, string reason)
    {
        // The file gets no extension in its name, so the kind has to be told from these leading
        // bytes.
        byte[]? bytes = kind switch
        {
            "mp4" => [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0],
            "webm" => [0x1A, 0x45, 0xDF, 0xA3, 0x9F, 0x42, 0x86, 0x81, 0x01, 0x42, 0xF7, 0x81],
            "text" => "{ not json"u8.ToArray(),
            _ => null,
        };
        // For the null case the path points to a file that is not created.
        var file = bytes is null ? Path.Combine(_content.Root, "Downloads", "gone") : _content.Write("Downloads/square", bytes);
        using var log = new LogCapture();
        var player = Player(null);
        var errors = new List<string>();
        var ends = 0;
        player.ErrorReceived += (p, problem) =>
        {
            Assert.Same(player, p);
            errors.Add(problem);
        };
        player.LoopPointReached += _ => ends++;
        player.Source = VideoSource.Url;
        player.Url = file;

        player.Play();
        _host.Frames(1);

        var line = Assert.Single(log.Lines).Message;
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // Listeners get the same text as the log, and get it once.
        Assert.Equal([line], errors);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_playable_address_reports_no_error()
    {
        var player = Player(null);
        var errors = 0;
        player.ErrorReceived += (_, _) => errors++;
        player.Source = VideoSource.Url;
        player.Url = "Video/Splash.video.json";
        player.Play();
        _host.Frames(2);
        Assert.Equal(0, errors);
    }

    /// <summary>
    /// Builds a frame entry as a quoted JSON string holding a data URI, ready to be placed in the
    /// frames array.
    /// </summary>
    private static string Carried(byte[] picture, string kind = "png") => $"\"data:image/{kind};base64,{Convert.ToBase64String(picture)}\"";

    [Fact]
    public void A_clip_file_that_carries_its_frames_plays_them_without_content_paths()
    {
        // A downloaded clip is one file in a cache folder: its pictures travel inside it.
        var file = _content.Write("Downloads/square", System.Text.Encoding.UTF8.GetBytes(
            $"{{\"frames\": [{Carried(TestImages.Png(6, 4, 255, 0, 0))}, {Carried(TestImages.Png(6, 4, 0, 0, 255))}, {Carried(TestImages.Jpeg, "jpeg")}], \"duration\": 3}}"));
        // Three frames in 3 seconds last one second each, so the checks below, at 0, 1.1 and 2.1
        // seconds, see the first PNG, the second PNG and the JPEG.
        var player = Player(null);
        var picture = new SceneObject("Picture");
        picture.AddComponent<RectTransform>();
        var screen = picture.AddComponent<RawImage>();
        // The image takes its texture from the player, so the two must match after each change of
        // frame.
        screen.VideoPlayer = player;
        player.Source = VideoSource.Url;
        player.Url = file;
        player.Play();

        // Embedded frames have no content path; code that draws them has to use the texture.
        Assert.Null(player.CurrentFramePath);
        var first = player.CurrentFrameTexture!;
        Assert.Equal((6, 4), (first.Width, first.Height));
        Assert.Same(first, screen.MainTexture);
        Seconds(1.1f);
        Assert.NotSame(first, player.CurrentFrameTexture);
        Assert.Same(player.CurrentFrameTexture, screen.MainTexture);
        Seconds(1f);
        Assert.Equal((8, 6), (player.CurrentFrameTexture!.Width, player.CurrentFrameTexture.Height));
    }

    /// <summary>
    /// Frames are counted from 0 in the messages: the good PNG is frame 0 and the bad entry is
    /// frame 1.
    /// </summary>
    [Theory]
    [InlineData("\"data:image/png;base64,@@@\"", "frame 1 is not valid base64")]
    [InlineData("\"data:image/png;base64,AAAA\"", "frame 1 is neither a PNG nor a JPEG picture")]
    [InlineData("\"data:text/html;base64,AAAA\"", "frame 1 carries something other than")]
    public void A_carried_frame_that_is_no_picture_makes_the_clip_damaged(string frame, string reason)
    {
        var file = _content.Write("Downloads/bad", System.Text.Encoding.UTF8.GetBytes(
            $"{{\"frames\": [{Carried(TestImages.Png(2, 2))}, {frame}], \"duration\": 1}}"));
        using var log = new LogCapture();
        var player = Player(null);
        player.Source = VideoSource.Url;
        player.Url = file;
        player.Play();

        // One bad frame empties the whole clip, the good picture included. No host frame has run
        // yet, so the file is read and judged within Play.
        Assert.Equal(0, player.FrameCount);
        Assert.Null(player.CurrentFrameTexture);
        Assert.Contains(reason, Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void Playing_with_nothing_set_still_ends_so_nobody_waits_forever()
    {
        var player = Player(null);
        var ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Play();
        _host.Frames(1);
        Assert.True(ended);
    }

    [Fact]
    public void An_address_names_a_clip_file_in_content_or_on_disk()
    {
        var player = Player(null);
        player.Source = VideoSource.Url;
        player.Url = "Video/Splash.video.json";
        player.Play();
        Assert.Equal(2f, player.Length);

        // Changing the address takes effect at the next Play, which replaces the clip; the length
        // is known as soon as Play returns.
        player.Url = Path.Combine(_content.Root, "Video", "Still.video.json");
        player.Play();
        Assert.Equal(1.5f, player.Length);
    }

    [Fact]
    public void A_player_is_held_by_the_time_it_has_not_been_shown()
    {
        // Started during a frame's updates, it counts from then on, not from the frame's start.
        var obj = new SceneObject("Starter");
        var player = obj.AddComponent<VideoPlayer>();
        player.Clip = Resources.Load<VideoClip>("Video/Splash");
        player.PlayOnAwake = false;
        obj.AddComponent<StartsVideoInUpdate>().Player = player;
        // The 0.5 seconds of this frame had passed before Play was called inside it, so they do
        // not count. The next frame adds its full 0.5.
        _host.Frames(1, 0.5f);
        Assert.Equal(0f, player.Time);
        _host.Frames(1, 0.5f);
        Assert.Equal(0.5f, player.Time, 3);
    }

    private sealed class StartsVideoInUpdate : Component
    {
        public VideoPlayer? Player;
        private bool _done;

        protected internal override void Update()
        {
            // Play runs in the first update alone, so that the second frame measures undisturbed
            // time.
            if (!_done)
            {
                _done = true;
                Player!.Play();
            }
        }
    }
}

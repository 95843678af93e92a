namespace Loom;

public enum VideoSource
{
    /// <summary>Plays <see cref="VideoPlayer.Clip"/>.</summary>
    VideoClip = 0,

    /// <summary>Plays the clip description file at <see cref="VideoPlayer.Url"/>.</summary>
    Url = 1,
}

/// <summary>
/// Shows a <see cref="VideoClip"/> (a still or a frame sequence with a duration) on the real-time clock and raises
/// <see cref="LoopPointReached"/> each time it reaches the clip's end; without looping it then stops. It has no sound.
/// The frame to show is <see cref="Frame"/> / <see cref="CurrentFramePath"/>; <see cref="FrameChanged"/> tells the
/// drawing side when it changes, to put it into <see cref="RenderTarget"/>.
/// </summary>
public sealed class VideoPlayer : Component
{
    [SerializeField] private VideoClip? clip;
    [SerializeField] private VideoSource source;
    [SerializeField] private string url = string.Empty;
    [SerializeField] private bool isLooping;
    [SerializeField] private bool playOnAwake = true;

    private VideoClip? _playing;
    private bool _isPlaying;
    private bool _paused;
    private double _time;
    private int _frame = -1;
    private bool _fresh;
    private float _startClock;

    /// <summary>Raised with this player each time the end of the clip is reached.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>
    /// Raised with this player and the logged reason when the file at <see cref="Url"/> cannot be played (missing,
    /// damaged, or a kind this player cannot decode); the play then goes on as an empty clip that ends at once.
    /// </summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised with this player when the frame to show changes (also at the start of a play).</summary>
    public event Action<VideoPlayer>? FrameChanged;

    public VideoClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public VideoSource Source
    {
        get => source;
        set => source = value;
    }

    /// <summary>A clip description file: a path inside content/ or a full path on disk.</summary>
    public string Url
    {
        get => url;
        set => url = value ?? string.Empty;
    }

    public bool IsLooping
    {
        get => isLooping;
        set => isLooping = value;
    }

    /// <summary>Plays whenever the player becomes enabled and active.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>
    /// What the frames are drawn into: a <see cref="RenderTexture"/> gets each new frame stretched over it when the
    /// frame is drawn (it keeps the last one after the play ends); anything else is only held.
    /// </summary>
    public object? RenderTarget { get; set; }

    // What the drawing side last put into the render target, so a frame is drawn into it once.
    internal Texture? DrawnFrame;
    internal RenderTexture? DrawnTarget;

    /// <summary>Started and not yet ended or stopped; a paused player counts as playing.</summary>
    public bool IsPlaying => _isPlaying;

    public bool IsPaused => _isPlaying && _paused;

    /// <summary>Seconds into the clip that is playing.</summary>
    public float Time => (float)_time;

    /// <summary>The index of the frame to show; -1 before the first play and after a stop.</summary>
    public int Frame => _frame;

    public int FrameCount => (_playing ?? CurrentSourceClip())?.FrameCount ?? 0;

    /// <summary>Seconds; the length of the clip playing, else of the clip set.</summary>
    public float Length => (_playing ?? CurrentSourceClip())?.Length ?? 0f;

    /// <summary>The texture path of <see cref="Frame"/>, or null when there is none or the clip carries the frame inside it.</summary>
    public string? CurrentFramePath => _playing is { } c && _frame >= 0 && _frame < c.FrameCount && !c.IsInlineFrame(_frame) ? c.Frames[_frame] : null;

    /// <summary>The picture of <see cref="Frame"/> when the clip carries it inside its file; null otherwise.</summary>
    public Texture2D? CurrentFrameTexture => _playing?.FrameTexture(_frame);

    /// <summary>
    /// Goes on after a pause; otherwise starts the clip (or the file at the address) from the beginning. With no clip
    /// or an unreadable address it plays an empty clip, so whoever waits for the end is not left waiting.
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"VideoPlayer on \"{Name}\": Play ignored, the player is disabled or its object inactive.");
            return;
        }

        if (_isPlaying && _paused)
        {
            _paused = false;
            return;
        }

        var next = source == VideoSource.Url ? FromUrl() : clip;
        if (next is null)
        {
            EngineLog.Warning($"VideoPlayer on \"{Name}\": nothing to play; it ends at once.");
            next = VideoClip.Placeholder(Name);
        }

        _playing = next;
        _isPlaying = true;
        _paused = false;
        _time = 0;
        _fresh = true;
        _startClock = global::Loom.Time.UnscaledTime;
        _frame = -1;
        ShowFrame(0);
        if (next.Problem is { } problem && source == VideoSource.Url)
        {
            ErrorReceived?.Invoke(this, problem);
        }
    }

    /// <summary>The picture of the frame to show, carried in the clip or loaded from its texture path; null when there is none.</summary>
    internal Texture? CurrentFramePicture()
    {
        if (CurrentFrameTexture is { } carried)
        {
            return carried;
        }

        return CurrentFramePath is { } path ? Resources.Load<Texture>(path) : null;
    }

    public void Pause()
    {
        if (_isPlaying)
        {
            _paused = true;
        }
    }

    /// <summary>Ends the play; the time goes back to 0.</summary>
    public void Stop()
    {
        _isPlaying = false;
        _paused = false;
        _time = 0;
        _frame = -1;
    }

    protected internal override void OnEnable()
    {
        RenderSystem.Instance.Videos.Add(this);
        if (playOnAwake && (source == VideoSource.Url ? url.Length > 0 : clip is not null))
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Instance.Videos.Remove(this);
        Stop();
    }

    protected internal override void Update()
    {
        if (!_isPlaying || _playing is null)
        {
            return;
        }

        var now = global::Loom.Time.UnscaledTime;
        if (_paused)
        {
            _startClock = now;
            return;
        }

        // A play started during this frame was not on screen for the part of the frame before it.
        _time += _fresh ? MathF.Max(0f, now - _startClock) : global::Loom.Time.UnscaledDeltaTime;
        _fresh = false;
        var length = _playing.Length;
        if (_time < length)
        {
            ShowFrame(_time);
            return;
        }

        if (isLooping)
        {
            _time = length > 0f ? _time % length : 0.0;
            ShowFrame(_time);
        }
        else
        {
            _time = length;
            _isPlaying = false;
            ShowFrame(length);
        }

        LoopPointReached?.Invoke(this);
    }

    private void ShowFrame(double at)
    {
        var c = _playing!;
        var frame = c.FrameCount == 0 ? -1 : c.Length <= 0f ? 0 : (int)Math.Clamp(Math.Floor(at / c.Length * c.FrameCount), 0, c.FrameCount - 1);
        if (frame != _frame)
        {
            _frame = frame;
            FrameChanged?.Invoke(this);
        }
    }

    private VideoClip? CurrentSourceClip() => source == VideoSource.Url ? null : clip;

    private VideoClip? FromUrl()
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return null;
        }

        if (Path.IsPathRooted(url))
        {
            return VideoClip.FromFile(url, url);
        }

        return Resources.Load<VideoClip>(url.EndsWith(VideoClip.Extension, StringComparison.Ordinal) ? url[..^VideoClip.Extension.Length] : url);
    }
}

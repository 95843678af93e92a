namespace Loom.UI;

/// <summary>
/// Shows any texture: a picture, a camera's render texture (the 3D views inside screens), or the frame a
/// <see cref="Loom.VideoPlayer"/> is showing. <see cref="UvRect"/> picks the part shown (v = 0 at the bottom).
/// </summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = Rect.Unit;
    [SerializeField] private VideoPlayer? _videoPlayer;

    private string? _framePath;
    private Texture? _frame;

    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>When set and showing a frame, that frame is drawn instead of <see cref="Texture"/>.</summary>
    public VideoPlayer? VideoPlayer
    {
        get => _videoPlayer;
        set => _videoPlayer = value;
    }

    public override Texture? MainTexture
    {
        get
        {
            if (_videoPlayer is not null && _videoPlayer && _videoPlayer.CurrentFrameTexture is { } carried)
            {
                return carried;
            }

            if (_videoPlayer is not null && _videoPlayer && _videoPlayer.CurrentFramePath is { } path)
            {
                if (!ReferenceEquals(path, _framePath))
                {
                    _framePath = path;
                    _frame = Resources.Load<Texture>(path);
                }

                if (_frame is not null)
                {
                    return _frame;
                }
            }

            return _texture;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, _uvRect.Min, _uvRect.Max, color);
    }
}

/*
 * Renders a camera into a texture that this component owns and shows that texture on a list of raw
 * images. Prepare runs once, from Start or from the first StartRender, and leaves the camera
 * switched off; StartRender and StopRender then switch it on and off. The texture outlives a stop
 * and is reused by the next start unless the requested resolution has changed. With
 * startStopOnEnable set, enabling and disabling the component drive the same pair once Start has
 * run.
 */
using Loom;
using Loom.UI;

/// <summary>A live preview of a camera on raw images, drawn into a texture of its own.</summary>
public sealed class RenderToTextureScript : Component
{
    [Serializable]
    public struct ResolutionStruct
    {
        public int width;
        public int height;
        public int antiAliasing;

        public ResolutionStruct(int width, int height) : this(width, height, 1)
        {
        }

        public ResolutionStruct(int width, int height, int antiAliasing)
        {
            this.width = width;
            this.height = height;
            this.antiAliasing = antiAliasing;
        }
    }

    public bool startStopOnEnable;
    public Camera? previewCamera;
    public List<RawImage> previewTexture = new();
    public ResolutionStruct renderResolution = new(512, 512, 1);

    [NonSerializedField] private bool isStartDone;
    [NonSerializedField] private bool isReady;
    [NonSerializedField] private RenderTexture? previewRender;
    [NonSerializedField] private int previewAntiAliasing;

    public bool isRendering { get; private set; }

    /// <summary>The texture the camera draws into; none before preparation.</summary>
    public RenderTexture? PreviewRender => previewRender;

    /// <summary>The anti-aliasing the current texture was made with.</summary>
    public int PreviewAntiAliasing => previewAntiAliasing;

    protected override void Start()
    {
        Prepare();
        isStartDone = true;
    }

    protected override void OnEnable()
    {
        if (startStopOnEnable && isStartDone)
        {
            StartRender();
        }
    }

    protected override void OnDisable()
    {
        if (startStopOnEnable && isStartDone)
        {
            StopRender();
        }
    }

    protected override void OnDestroy() => previewRender?.Release();

    public void StartRender(int width, int height, int antiAliasing)
    {
        // The resolution is stored even while rendering, but StartRender then returns early, so
        // the new size takes effect at the next start after a stop.
        renderResolution = new ResolutionStruct(width, height, antiAliasing);
        StartRender();
    }

    public void StartRender()
    {
        if (isRendering || previewCamera is null)
        {
            return;
        }

        // Must come before the camera is enabled below, because a first Prepare switches the
        // camera off.
        Prepare();
        isRendering = true;
        var r = renderResolution;
        if (previewRender is null || previewRender.Width != r.width || previewRender.Height != r.height || previewAntiAliasing != r.antiAliasing)
        {
            previewRender?.Release();
            previewRender = MakeTexture(r);
        }

        previewCamera.Enabled = true;
        previewCamera.TargetTexture = previewRender;
        foreach (var image in previewTexture)
        {
            if (image is null)
            {
                continue;
            }

            image.Enabled = true;
            image.Texture = previewCamera.TargetTexture;
        }
    }

    public void StopRender()
    {
        if (!isRendering)
        {
            return;
        }

        isRendering = false;
        if (previewCamera is not null)
        {
            // The images are left alone and keep their reference to the texture, which stays
            // allocated for the next start.
            previewCamera.TargetTexture = null;
            previewCamera.Enabled = false;
        }
    }

    private void Prepare()
    {
        // Without a camera isReady stays false, so one assigned later is still prepared by
        // StartRender.
        if (isReady || previewCamera is null)
        {
            return;
        }

        isReady = true;
        previewRender = MakeTexture(renderResolution);
        // These two modes do not clear colour, so earlier frames would remain in the texture. The
        // replacement clears to white with zero alpha, which leaves the preview's background
        // transparent.
        if (previewCamera.ClearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth)
        {
            previewCamera.ClearFlags = CameraClearFlags.SolidColor;
            previewCamera.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        }

        previewCamera.Enabled = false;
    }

    private RenderTexture MakeTexture(ResolutionStruct r)
    {
        previewAntiAliasing = r.antiAliasing;
        // A zero or negative size becomes 1, so 0 x 256 gives a 1 x 256 texture.
        return new RenderTexture(Math.Max(1, r.width), Math.Max(1, r.height));
    }
}

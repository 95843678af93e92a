using Kestrane.Utility;
using Loom;

namespace Kestrane.CrossPromo;

/// <summary>
/// A campaign video played into a render target the holder supplies, on a video player added to the holder's scene
/// object. With the default settings it plays campaign after campaign of its placement, each with its own impression,
/// and hides when none is ready. Shown through <see cref="Show(RenderTexture, SceneObject, Action{EmbeddedSquare})"/>.
/// </summary>
public class EmbeddedSquare : AdBase
{
    protected string assetUrl;
    protected bool isVideo;
    protected DisplayedAdInfo currentlyDisplayedAdInfo;
    protected bool isDestroyed;
    protected VideoPlayer? videoPlayer;
    protected SceneObject? hostSceneObject;
    protected RenderTexture? renderTexture;
    protected Action<EmbeddedSquare>? hideElementDisplayingAd;

    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo info)
    {
        this.assetUrl = assetUrl;
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = info;
    }

    /// <summary>The square dispatches its impression by itself each time it starts a video.</summary>
    public bool AutoExecuteImpression { get; set; } = true;

    /// <summary>At the end of a video the next campaign of the placement follows.</summary>
    public bool AutoDisplayNextCreation { get; set; } = true;

    /// <summary>Without the automatic next campaign, the video loops.</summary>
    public bool LoopCreationInManualMode { get; set; } = true;

    public string AssetUrl => assetUrl;

    public bool IsVideo => isVideo;

    public DisplayedAdInfo DisplayedAdInfo => currentlyDisplayedAdInfo;

    public bool IsDestroyed => isDestroyed;

    public VideoPlayer? VideoPlayer => videoPlayer;

    /// <summary>Plays the campaign into <paramref name="targetTexture"/> on a player added to <paramref name="host"/>; from any thread.</summary>
    public void Show(RenderTexture targetTexture, SceneObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        if (isDestroyed)
        {
            WebViewAd.CanBeUsed(isDestroyed);
            RaiseShowFailed();
            return;
        }

        if (hideElementDisplayingAdHandler is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(hideElementDisplayingAdHandler)));
            return;
        }

        if (!host)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(host)));
            return;
        }

        if (targetTexture is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(targetTexture)));
            return;
        }

        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        hostSceneObject = host;
        renderTexture = targetTexture;
        ThreadUtility.ExecuteOnMainThread(ShowInternal);
    }

    /// <summary>Not supported: a square needs a render target, a host object and the hide callback.</summary>
    public override void Show() =>
        Exceptions.Throw(new NotSupportedException(
            "An embedded square is shown with Show(targetTexture, host, hideElementDisplayingAdHandler): it needs a render target, a host object and the hide callback."));

    public override void Click()
    {
        if (!WebViewAd.CanBeUsed(isDestroyed))
        {
            return;
        }

        RaiseClicked();
        var service = Core.GetService<CrossPromoService>();
        service?.ExecuteClick(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
        var configuration = (service?.ConfigNode ?? Core.Config?.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigKey))
            ?.embeddedSquareConfiguration;
        if (configuration is null)
        {
            Next();
            return;
        }

        switch (configuration.behaviourOnClick)
        {
            case EmbeddedSquareBehaviourOnClick.DoNothing:
                break;
            case EmbeddedSquareBehaviourOnClick.Hide:
                Hide();
                break;
            case EmbeddedSquareBehaviourOnClick.ShowNextVideo:
                Next();
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException("behaviourOnClick", configuration.behaviourOnClick, null));
                break;
        }
    }

    public override void Hide()
    {
        if (!WebViewAd.CanBeUsed(isDestroyed))
        {
            return;
        }

        isDestroyed = true;
        if (videoPlayer)
        {
            videoPlayer!.LoopPointReached -= OnLoopPointReached;
            videoPlayer.ErrorReceived -= OnVideoError;
            videoPlayer.Stop();
            EngineObject.Destroy(videoPlayer);
        }

        videoPlayer = null;
        hideElementDisplayingAd?.Invoke(this);
        hostSceneObject = null;
        renderTexture = null;
        RaiseHidden();
        ForgetHiddenListeners();
        hideElementDisplayingAd = null;
    }

    public override void Destroy() => Hide();

    /// <summary>Dispatches the impression only while the square does not do it by itself.</summary>
    public override void Impress()
    {
        if (!isDestroyed && !AutoExecuteImpression)
        {
            ExecuteImpression();
        }
    }

    protected virtual void ShowInternal()
    {
        if (isDestroyed || !hostSceneObject)
        {
            return;
        }

        videoPlayer ??= hostSceneObject!.GetComponent<VideoPlayer>() ?? hostSceneObject.AddComponent<VideoPlayer>();
        videoPlayer.PlayOnAwake = false;
        videoPlayer.Source = VideoSource.Url;
        videoPlayer.RenderTarget = renderTexture;
        videoPlayer.LoopPointReached -= OnLoopPointReached;
        videoPlayer.LoopPointReached += OnLoopPointReached;
        videoPlayer.ErrorReceived -= OnVideoError;
        videoPlayer.ErrorReceived += OnVideoError;
        videoPlayer.IsLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        videoPlayer.Url = assetUrl;
        videoPlayer.Play();
        if (isDestroyed)
        {
            // The file could not be played: the square hid itself and counts nothing.
            return;
        }

        RaiseShown();
        if (AutoExecuteImpression)
        {
            ExecuteImpression();
        }
    }

    /// <summary>The next ready campaign of the placement on the same player, or hiding when there is none.</summary>
    protected virtual void Next()
    {
        if (isDestroyed)
        {
            WebViewAd.CanBeUsed(isDestroyed);
            RaiseShowFailed();
            return;
        }

        var service = Core.GetService<CrossPromoService>();
        if (service?.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            ShowInternal();
            return;
        }

        Hide();
    }

    protected void ExecuteImpression() => Core.GetService<CrossPromoService>()?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);

    // A video the player cannot play (its reason is already logged) ends the square rather than going on to the next
    // campaign: several broken files in a row would otherwise cycle through the waterfall within one frame. The queue
    // moves past it without an impression, so the holder's next square is the following campaign.
    private void OnVideoError(VideoPlayer player, string problem)
    {
        player.ErrorReceived -= OnVideoError;
        if (isDestroyed)
        {
            return;
        }

        if (!string.IsNullOrEmpty(currentlyDisplayedAdInfo.placementIdentifier))
        {
            Core.GetService<CrossPromoService>()?.GetAdUnitController(AdUnit.EmbeddedSquare).AdvanceQueue(currentlyDisplayedAdInfo.placementIdentifier);
        }

        RaiseShowFailed();
        Hide();
    }

    private void OnLoopPointReached(VideoPlayer player)
    {
        player.LoopPointReached -= OnLoopPointReached;
        if (AutoDisplayNextCreation)
        {
            Next();
        }
        else if (!LoopCreationInManualMode)
        {
            Hide();
        }
    }
}

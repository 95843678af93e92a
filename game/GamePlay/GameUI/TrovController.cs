using System.Collections;
using System.Numerics;
using GameCore.UI;
using GamePlay.Analytics;
using GamePlay.Monetization;
using GamePlay.Worlds;
using Kestrane;
using Kestrane.CrossPromo;
using Loom;
using Loom.Tweens;
using Loom.UI;
using Utils;

namespace GamePlay.GameUI;

/// <summary>
/// The square cross-promotion view: plays the embedded-square campaigns into a 256 x 256 render target shown by the
/// template instance's raw image, fades in and out, passes taps to the ad, and polls every 2 s while no campaign is
/// ready. Remote values can switch it off or keep it out of the first world's first levels; it never shows in review
/// mode, nor while a covering screen (the loading overlay, the waiting screen) is up.
/// </summary>
public sealed class TrovController : ComponentSingleton<TrovController>, IPointerClickHandler
{
    public const string TemplatePath = "TrovVideoTemplate";
    public const int TextureSize = 256;
    private const float FadeDuration = 0.25f;
    private const float WaitStep = 2f;

    /// <summary>False while a covering screen is up; the covering screens set it.</summary>
    public static bool IsEnabled = true;

    public bool trovActive = true;
    public int trovMinLevel = 1;
    private CanvasGroup? canvasGroup;
    private bool isReady;
    private bool shouldBeVisible;
    private SceneObject? templateInstance;
    private EmbeddedSquare? currentAd;
    private RenderTexture? renderTexture;
    private Routine? waitForAdRoutine;

    private Action? showHandler;
    private Action? remoteParametersHandler;

    public bool IsReady => isReady;

    public bool ShouldBeVisible => shouldBeVisible;

    public EmbeddedSquare? CurrentAd => currentAd;

    public SceneObject? TemplateInstance => templateInstance;

    public RenderTexture? RenderTexture => renderTexture;

    public bool IsWaitingForAd => waitForAdRoutine is { IsDone: false };

    internal Routine? WaitForAdRoutine => waitForAdRoutine;

    private Action ShowHandler => showHandler ??= Show;

    private Action RemoteParametersHandler => remoteParametersHandler ??= GetRemoteParameters;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        if (RemoteConfig.IsReady)
        {
            GetRemoteParameters();
        }
        else
        {
            RemoteConfig.RemoteConfigReady += RemoteParametersHandler;
        }
    }

    private void GetRemoteParameters()
    {
        RemoteConfig.RemoteConfigReady -= RemoteParametersHandler;
        RemoteConfig.GetRemoteValue("trov_active", ref trovActive);
        RemoteConfig.GetRemoteValue("trov_min_level", ref trovMinLevel);
        SetUp();
    }

    private void SetUp()
    {
        if (AdsConfig.ReviewMode || !trovActive || isReady)
        {
            return;
        }

        var template = Resources.LoadTemplate(TemplatePath);
        if (template is null)
        {
            EngineLog.Error("Trov Template was not found!");
            return;
        }

        templateInstance = template.Instantiate(Transform);
        if (templateInstance is null)
        {
            // The template's own error line says what is wrong with it.
            return;
        }

        templateInstance.Transform.SetParent(Transform, false);
        templateInstance.Transform.LocalPosition = Vector3.Zero;
        templateInstance.Transform.LocalScale = Vector3.One;

        renderTexture = RenderTexture.GetTemporary(TextureSize, TextureSize, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear, 1);
        if (templateInstance.GetComponentInChildren<RawImage>(true) is { } surface)
        {
            surface.Texture = renderTexture;
        }

        canvasGroup = templateInstance.GetComponent<CanvasGroup>();
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }

        isReady = true;
        if (shouldBeVisible)
        {
            Show();
        }
    }

    /// <summary>Asks for the view; bound in the scene, and called again by the view when it becomes able to show.</summary>
    public void Show()
    {
        shouldBeVisible = true;
        if (!isReady)
        {
            return;
        }

        var worlds = WorldsConfigs.Instance;
        if (worlds.CurrentWorldIndex == 0 && (worlds.CurrentWorld?.LevelsConfig?.CurrentConfigIndex ?? 0) < trovMinLevel)
        {
            return;
        }

        // A request made while the loading overlay covers the screen comes back when it has gone, also one made before
        // the overlay started hiding: the menu's own request comes while the overlay still covers the newly loaded menu.
        LoadingPage.HideEndEvent -= ShowHandler;
        if (LoadingPage.IsShowed)
        {
            LoadingPage.HideEndEvent += ShowHandler;
            return;
        }

        if (!IsEnabled)
        {
            return;
        }

        if (currentAd is not null)
        {
            return;
        }

        if (IsSquareAvailable())
        {
            ShowAd();
        }
        else if (waitForAdRoutine is not { IsDone: false })
        {
            // A wait the engine ended (the view's object went inactive) no longer runs.
            waitForAdRoutine = StartRoutine(WaitForAd());
        }
    }

    /// <summary>Withdraws the view: the wait ends and the ad on screen hides (its hide fades the view out).</summary>
    public void Hide()
    {
        shouldBeVisible = false;
        if (waitForAdRoutine is not null)
        {
            StopRoutine(waitForAdRoutine);
            waitForAdRoutine = null;
        }

        currentAd?.Hide();
    }

    public void OnPointerClick(PointerEventData eventData) => currentAd?.Click();

    private static bool IsSquareAvailable() => Core.GetService<CrossPromoService>()?.IsAdAvailable(AdUnit.EmbeddedSquare) ?? false;

    private IEnumerator WaitForAd()
    {
        var step = new WaitForSeconds(WaitStep);
        while (true)
        {
            if (IsSquareAvailable())
            {
                waitForAdRoutine = null;
                Show();
                yield break;
            }

            yield return step;
        }
    }

    private void ShowAd()
    {
        FadeTo(1f, true);
        currentAd = Core.GetService<CrossPromoService>()?.GetAd(AdUnit.EmbeddedSquare) as EmbeddedSquare;
        currentAd?.Show(renderTexture!, templateInstance!, OnAdHidden);
    }

    private void OnAdHidden(EmbeddedSquare square)
    {
        currentAd = null;
        FadeTo(0f, false);
    }

    private void FadeTo(float alpha, bool shown)
    {
        if (canvasGroup is null)
        {
            return;
        }

        Tween.Kill(canvasGroup);
        canvasGroup.TweenAlpha(alpha, FadeDuration);
        canvasGroup.Interactable = shown;
        canvasGroup.BlocksRaycasts = shown;
    }

    protected override void OnDestroy()
    {
        // The overlay's event is class-wide: a view destroyed behind it (the menu unloading for a level) must not be
        // asked to show when it hides.
        LoadingPage.HideEndEvent -= ShowHandler;
        if (waitForAdRoutine is not null)
        {
            StopRoutine(waitForAdRoutine);
            waitForAdRoutine = null;
        }

        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
        RemoteConfig.RemoteConfigReady -= RemoteParametersHandler;
        base.OnDestroy();
    }

    internal static void ResetForTests()
    {
        IsEnabled = true;
        instance = null;
    }
}

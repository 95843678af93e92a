using GameCore.Sounds;
using GamePlay.Analytics;
using GamePlay.Worlds;
using Loom;

namespace GamePlay.Monetization;

// Banners follow the game states; a listed state asks for an interstitial a frame later, through the time and count gate.
public partial class AdsConfig
{
    private static readonly object[] NoArguments = [];

    private static AdsConfig? instance;

    private bool remoteParametersRead;
    private bool followsGameStates;
    private bool mutedForInterstitial;
    private MethodInvoker.Method? showAtGameState;

    /// <summary>The asset, loaded and initialised on first use and held for the process.</summary>
    public static AdsConfig Instance
    {
        get
        {
            if (instance is null)
            {
                instance = GameplayAssets.LoadOrEmpty<AdsConfig>(ResourcePathName);
                VideoAdConfig.RecordsCreated();
                instance.Init();
            }

            return instance;
        }
    }

    /// <summary>False in the ads-disabled state.</summary>
    public static bool AdsEnabled => !Sdk.NoAds;

    /// <summary>Ads are enabled, and the player is past the first world's first levels.</summary>
    public static bool CanShowAds
    {
        get
        {
            if (!AdsEnabled || WorldsConfigs.Instance.CurrentWorld is not { } world)
            {
                return false;
            }

            return world.index != 0 || (world.LevelsConfig?.CurrentConfigIndex ?? 0) >= Instance.showAdsSinceLevel;
        }
    }

    /// <summary>This build is the one in store review.</summary>
    public static bool ReviewMode => EngineApp.Version == Instance.reviewModeAppVersion;

    private static AdsSdk Sdk => AdsSdk.Current;

    private static bool IsFirstLaunch => GameController.Instance is not { } controller || controller.IsFirstLaunch;

    private void Init()
    {
        if (RemoteConfig.IsReady)
        {
            GetRemoteParameters();
        }
        else
        {
            RemoteConfig.RemoteConfigReady += GetRemoteParameters;
        }
    }

    /// <summary>Once: the remote values override the asset's, and from then on the game states drive the ads.</summary>
    public void GetRemoteParameters()
    {
        RemoteConfig.RemoteConfigReady -= GetRemoteParameters;
        if (remoteParametersRead)
        {
            return;
        }

        remoteParametersRead = true;
        RemoteConfig.GetRemoteValue("Interstitial_ad_time_interval", ref timeBetweenInterstitial);
        RemoteConfig.GetRemoteValue("Interstitial_ad_frequency_interval", ref callsBetweenInterstitals);
        RemoteConfig.GetRemoteValue("Interstitial_ad _interval_dependency", ref adIntervalDependency);
        RemoteConfig.GetRemoteValue("SHOW_BANNER", ref showBanner);
        RemoteConfig.GetRemoteValue("SHOW_INTERSTITIAL", ref showInterstitial);
        RemoteConfig.GetRemoteValue("REVIEW_MODE", ref reviewModeAppVersion);
        RemoteConfig.GetRemoteValue("interstitial_first_session", ref showInterstitialOnFirstSession);
        RemoteConfig.GetRemoteValue("banners_first_session", ref showBannerOnFirstSession);
        RemoteConfig.GetRemoteValue("interstitial_freq_video_reset", ref rewardedVideoResetsInterstitialDelay);
        RemoteConfig.GetRemoteValue("show_ads_since_level", ref showAdsSinceLevel);
        RemoteConfig.GetRemoteValue("time_to_next_interstitial_after_reset", ref timeToNextInterstitialAfterReset);
        nextInterstitialDateTime = Now + timeBetweenInterstitial;
        if (GameController.Instance is { } controller)
        {
            controller.OnGameStateChangedEvent += GameStateChanged;
            followsGameStates = true;
        }
        else
        {
            EngineLog.Warning("[AdsConfig] There is no game controller; game states show no banner and ask for no interstitial.");
        }

        EngineLog.Info("[AdsConfig] Remote Config red.");
    }

    public void GameStateChanged(GameState state, object[] args)
    {
        if (bannerGameStates.Contains(state))
        {
            ShowBanner();
        }
        else
        {
            HideBanner();
        }

        if (interstitialGameStates.Contains(state))
        {
            MethodInvoker.Instance.CallAfterFrames(showAtGameState ??= ShowInterstitialAtGameState, 1, false, NoArguments);
        }
    }

    /// <summary>A frame after a listed state: only when the game is still in a listed state.</summary>
    public void ShowInterstitialAtGameState(object[] args)
    {
        if (GameController.Instance is { } controller && interstitialGameStates.Contains(controller.CurrentGameState))
        {
            ShowInterstitial();
        }
    }

    public void ShowBanner()
    {
        if (ReviewMode || !CanShowAds || !showBanner)
        {
            return;
        }

        if (!IsFirstLaunch || showBannerOnFirstSession)
        {
            Sdk.ShowBanner();
        }
        else
        {
            EngineLog.Info("[AdsConfig] Skipping banner because this is first session.");
        }
    }

    public void HideBanner() => Sdk.HideBanner();

    /// <summary>The gate: the first check that applies stops the attempt.</summary>
    public void ShowInterstitial()
    {
        if (!CanShowAds)
        {
            return;
        }

        if (omitNextInterstitial)
        {
            omitNextInterstitial = false;
            return;
        }

        if (!showInterstitial)
        {
            return;
        }

        if (IsFirstLaunch && !showInterstitialOnFirstSession)
        {
            EngineLog.Info("Skipping interstitial because this is first session.");
            return;
        }

        if (CanShowInterstitial())
        {
            ForceShowInterstitial();
        }
    }

    /// <summary>The interval rule; every call counts as an attempt.</summary>
    public bool CanShowInterstitial()
    {
        var countMet = callsBetweenInterstitals == 0 || interstitialsDisplayTries + 1 >= callsBetweenInterstitals;
        interstitialsDisplayTries = countMet ? 0 : interstitialsDisplayTries + 1;
        var timeMet = timeBetweenInterstitial == 0f || Now > nextInterstitialDateTime;
        if (timeBetweenInterstitial == 0f || callsBetweenInterstitals == 0)
        {
            return timeMet && countMet;
        }

        return adIntervalDependency switch
        {
            AdIntervalDependency.or => timeMet || countMet,
            AdIntervalDependency.and => timeMet && countMet,
            _ => false,
        };
    }

    public void ForceShowInterstitial()
    {
        if (ReviewMode)
        {
            return;
        }

        RemoveInterstitialHandlers();
        Sdk.InterstitialDisplayEvent += InterstitialDisplayEvent;
        Sdk.InterstitialCloseEvent += InterstitialCloseEvent;
        Sdk.InterstitialFailEvent += InterstitialFailed;
        Sdk.ShowInterstitial(interstitialPlacement);
        ResetInterstitialCounter(timeBetweenInterstitial);
    }

    public void OmitNextInterstitial() => omitNextInterstitial = true;

    public void ResetInterstitialCounter(float seconds)
    {
        nextInterstitialDateTime = Now + seconds;
        interstitialsDisplayTries = 0;
    }

    public void InterstitialDisplayEvent()
    {
        Sdk.InterstitialDisplayEvent -= InterstitialDisplayEvent;
        mutedForInterstitial = true;
        SetMuted(true);
    }

    public void InterstitialCloseEvent()
    {
        RemoveInterstitialHandlers();
        SetMuted(false);
    }

    /// <summary>
    /// An interstitial that fails after it came on screen sends no close: the game is unmuted here, and nothing waits
    /// for this one's reports any longer.
    /// </summary>
    private void InterstitialFailed()
    {
        var mutedForIt = mutedForInterstitial;
        RemoveInterstitialHandlers();
        if (mutedForIt)
        {
            SetMuted(false);
        }
    }

    private void RemoveInterstitialHandlers()
    {
        Sdk.InterstitialDisplayEvent -= InterstitialDisplayEvent;
        Sdk.InterstitialCloseEvent -= InterstitialCloseEvent;
        Sdk.InterstitialFailEvent -= InterstitialFailed;
        mutedForInterstitial = false;
    }

    internal static void SetMuted(bool muted)
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Muted = muted;
        }
    }

    // Seconds since the start: a change of the device's clock must neither hold interstitials back for hours nor
    // let them through early.
    private static double Now => Time.RealtimeSinceStartup;

    /// <summary>The asset's unload: it stops listening.</summary>
    internal void OnDisable()
    {
        RemoteConfig.RemoteConfigReady -= GetRemoteParameters;
        if (followsGameStates && GameController.InstanceExists && !GameController.GameWasDestroyed)
        {
            GameController.Instance!.OnGameStateChangedEvent -= GameStateChanged;
        }

        followsGameStates = false;
        RemoveInterstitialHandlers();
    }

    internal static void ResetForTests()
    {
        instance?.OnDisable();
        instance = null;
        nextInterstitialDateTime = default;
        AdsSdk.Current = new AdsSdk();
    }
}

using System.Text.Json.Nodes;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Monetization;
using GamePlay.Statistics;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// The game from its first launch, headless over a copy of the repository's content whose desktop mediation plays
/// every video to its end at once: the first level is launched at full power, its result collected through the clock
/// and a rewarded video of the desktop stand-in.
/// </summary>
public sealed class ResultRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", "result-" + Guid.NewGuid().ToString("N"));
    private TestHost? _game;

    // A first launch: nothing an earlier test's run read or started may carry over into this one.
    public ResultRunTests()
    {
        global::Core.ResetState();
        Vantrel.Norva.NorvaSDK.ResetState();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        NativeBridge.ResetStandIns();
        LevelStatistics.ResetForTests();
        CollectRewardButton.ResetForTests();
    }

    public void Dispose()
    {
        _game?.Dispose();
        PrivacyPopup.AutoAcknowledge = false;
        if (global::Core.IsInitialized)
        {
            global::Core.Deinitialize();
        }

        global::Core.ResetState();
        GameController.ResetForTests();
        Time.TimeScale = 1f;
        Vantrel.Norva.NorvaSDK.ResetState();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        NativeBridge.ResetStandIns();
        LevelStatistics.ResetForTests();
        CollectRewardButton.ResetForTests();
        TestHost.DeleteFolder(_root);
    }

    private static int Wallet => Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount;

    private TestHost Game => _game ?? throw new InvalidOperationException("not started");

    private void Until(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(Game.FramesUntilWithinSeconds(condition, seconds), $"{what}; the last lines: " +
            string.Join(" | ", Game.LogLines(LogSeverity.Warning, LogSeverity.Error, LogSeverity.Exception).TakeLast(10)));

    private void Press(string name)
    {
        var rect = EngineObject.FindAll<RectTransform>().Single(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);
        Game.Pointer.Click(ScriptedPointer.ScreenOf(rect));
    }

    [Fact]
    public void The_first_level_launched_and_its_clock_stopped_pays_reward_times_multiplier_once_after_the_stand_ins_rewarded_video()
    {
        // The app's start: its hooks, the ad layer's desktop plug-ins among them, and the privacy popup accepted.
        PrivacyPopup.AutoAcknowledge = true;
        _game = new TestHost(firstScene: "Splash", contentPath: Content(), rootPath: _root, runStartHooks: true, scratchFolder: "game-tests",
            hookAssemblies: [typeof(GameController).Assembly, typeof(global::Core).Assembly, typeof(Vantrel.Norva.NorvaSDK).Assembly]);
        Until(() => SceneManager.ActiveScene.Name == "W1_Level1" && GameController.Instance?.CurrentGameState == GameState.TAP_TO_PLAY &&
                    !GameCore.UI.LoadingPage.IsShowed, "the first level did not open");
        Launch();

        Until(() => GameController.Instance!.CurrentGameState == GameState.GAME_OVER, "the run did not end", seconds: 30);
        var clock = EngineObject.FindFirst<ClockRewardButton>()!;
        Until(() => EngineObject.FindFirst<GameOverPanel>() is { IsShowed: true, IsAnimating: false }, "the result did not show");
        Assert.Equal(1f, clock.canvasGroup!.alpha);
        Until(() => AdsConfig.Instance.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier), "no rewarded video came in");
        var reward = LevelStatistics.Reward;
        var before = Wallet;
        Assert.True(reward > 0);

        Press("Stop");
        Game.Frames(2);
        Assert.True(clock.rewardContent!.SceneObject.ActiveSelf, "the clock did not stop");
        var multiplier = clock.rewardMultiplier;
        Assert.InRange(multiplier, 2, 5);
        Until(() => SceneObject.Find(Vantrel.Norva.Desktop.HouseAdOverlayView.CanvasName) is not null, "the rewarded overlay did not show");
        Until(() => EngineObject.FindFirst<GameOverPanel>()!.GetComponentsInChildren<Button>().Any(b => b.SceneObject.Name == "Next"),
            "Next did not come");
        Until(() => Wallet != before, "nothing was credited");
        Assert.Equal(before + reward * multiplier, Wallet);

        // Whatever is tapped afterwards pays nothing more.
        clock.Clicked();
        clock.normalRewardButton!.GetComponent<CollectRewardButton>()!.Collect();
        Game.Frames(180);
        Assert.Equal(before + reward * multiplier, Wallet);
        Assert.Empty(Game.Errors);
    }

    // A full pull along the launch line, as a finger would, and let go.
    private void Launch()
    {
        var car = GamePlay.Cars.PlayerCarLoader.Instance!.PlayerCar!;
        var sling = GamePlay.SlingShot.SlingShotController.Instance!;
        var camera = GamePlay.SlingShot.CarInputManager.Instance!.cam!;
        System.Numerics.Vector2 ScreenOf(System.Numerics.Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return new System.Numerics.Vector2(s.X, s.Y);
        }

        Game.Input.Press(ScreenOf(car.Transform.Position + new System.Numerics.Vector3(0f, 0.9f, 0f)));
        Game.Frames(1);
        for (var i = 1; i <= 30; i++)
        {
            Game.Input.MoveTo(ScreenOf(sling.carPos!.Position - sling.Transform.Forward * (sling.MaxSlingShotDistance * Math.Min(1f, i / 18f))));
            Game.Frames(1);
        }

        Game.Input.Release();
        Game.Frames(1);
    }

    /// <summary>A copy of the content whose rewarded videos load at once and are watched to their end in a second.</summary>
    private string Content()
    {
        var shipped = TestHost.RepositoryContentPath;
        var content = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var settingsFile = Path.Combine(content, "Platform", "DesktopPlugins.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!;
        var rewarded = settings["mediation"]!["rewarded"]!;
        rewarded["outcomes"] = new JsonArray("watched");
        rewarded["durationSeconds"] = 1;
        rewarded["loadDelaySeconds"] = 0.5;
        settings["mediation"]!["initDelaySeconds"] = 0.1;
        File.WriteAllText(settingsFile, settings.ToJsonString());

        // The clock shows whichever checkpoint the launch ends in, and the first-upgrade tutorial stays out of the way:
        // this run is about the reward.
        var remoteFile = Path.Combine(content, "Configs", "RemoteConfig.json");
        var remote = JsonNode.Parse(File.ReadAllText(remoteFile))!;
        remote["hide_clock_for_first_chunk"] = "false";
        remote["show_upgrade_tutorial"] = "false";
        File.WriteAllText(remoteFile, remote.ToJsonString());
        return content;
    }
}

/*
 * Loads the first shipped level with a LevelPlayer and follows its result panel through one run.
 * The six frames after the load are sampled to catch the panel's brief invisible pass; then a drag
 * and a release launch the run, it goes on to game over, and forty more frames let the figures
 * count up. The panel found after the load is the same object that is checked at the end.
 */
using Game.Tests.Gameplay;
using GameCore.Sounds;
using GameCore.UI;
using GamePlay.GameUI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The result screen of the shipped level display, as the first level loads and its first run ends.</summary>
public sealed class ResultLevelTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Single throws unless exactly one source is named "count", so a missing source cannot pass
    /// for silence.
    /// </summary>
    private static int CountStarts() =>
        SoundsController.Instance!.GetComponentsInChildren<SoundSource>().Single(s => s.Name == "count").Released.Count;

    [Fact]
    public void As_the_level_loads_the_result_is_drawn_once_unseen_without_a_sound_and_then_waits_hidden_for_the_runs_end()
    {
        SceneManager.LoadScene("W1_Level1");
        // Sampled frame by frame because the panel is inactive again by the sixth; one matching
        // sample is enough.
        var seen = new List<(bool Active, float Alpha, bool RowShown)>();
        for (var i = 0; i < 6; i++)
        {
            _play.Frames(1);
            if (EngineObject.FindFirst<GameOverPanel>(includeInactive: true) is { } p)
            {
                var row = p.GetComponentsInChildren<UiAnimation>(includeInactive: true).First(a => a.Name == "Collect Row");
                seen.Add((p.SceneObject.ActiveSelf, p.canvasGroup!.alpha, row.SceneObject.ActiveInHierarchy));
            }
        }

        Assert.Contains((true, GameOverPanel.UnseenAlpha, true), seen);
        var panel = EngineObject.FindFirst<GameOverPanel>(includeInactive: true)!;
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(panel.IsShowed);
        Assert.Equal(0, CountStarts());
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);

        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        var ticked = false;
        for (var i = 0; i < 40; i++)
        {
            _play.Frames(1);
            ticked |= CountStarts() > 0;
        }

        Assert.True(panel.IsShowed);
        Assert.Equal(1f, panel.canvasGroup!.alpha);
        Assert.True(ticked, "the figures counted up without their sound");
        // Without remote values the clock is not built: the plain button collects alone.
        var clock = panel.GetComponentInChildren<ClockRewardButton>()!;
        Assert.False(clock.isReady);
        Assert.Equal(2f, clock.normalRewardButton!.LocalScale.X);
        Assert.Empty(_play.Game.Errors);
    }
}

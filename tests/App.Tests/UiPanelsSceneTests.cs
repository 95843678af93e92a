/*
 * Steps the UiPanels scene through two points, frame 60 and frame 140, and checks at each which
 * panels are shown and which game state is current. The second check builds on the frames run for
 * the first, so the counts add up. The scene belongs to one test and is disposed with it.
 */
using GameCore.UI;
using Loom;

namespace App.Tests;

/// <summary>The panels showcase scene, run headless from the repository's content: it walks its states with the game paused.</summary>
public sealed class UiPanelsSceneTests : IDisposable
{
    private readonly ShippedScene _scene = new("UiPanels");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Falls back to a search that includes inactive objects when Find returns null; Single then
    /// throws unless exactly one panel has the name.
    /// </summary>
    private static UiAnimation Panel(string name) => SceneObject.Find(name) is { } o
        ? o.GetComponent<UiAnimation>()!
        : EngineObject.FindAll<UiAnimation>(includeInactive: true).Single(p => p.Name == name);

    private void Frames(int count) => _scene.Frames(count);

    [Fact]
    public void The_menu_then_the_pause_popup_slide_in_while_the_game_is_paused()
    {
        Frames(60);
        Assert.True(_scene.Errors.Count == 0, string.Join(" | ", _scene.Errors));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(GameState.MAIN_MENU, GameController.Instance!.CurrentGameState);
        Assert.True(Panel("Menu Panel").IsShowed);
        Assert.False(Panel("Pause Panel").IsShowed);

        Frames(80);
        Assert.Equal(GameState.PAUSE, GameController.Instance!.CurrentGameState);
        Assert.True(Panel("Pause Panel").IsShowed);
        Assert.True(Panel("Dim").IsShowed);
        Assert.False(Panel("Menu Panel").SceneObject.ActiveSelf);
        Assert.Equal(1f, Panel("Pause Panel").canvasGroup!.alpha);
        Assert.Empty(_scene.Errors);
    }
}

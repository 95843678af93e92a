using System.Numerics;
using Game.Tests.Gameplay;
using Game.Tests.Interface;
using GamePlay.Cars;
using GamePlay.SlingShot;
using GamePlay.Worlds;
using Loom;

namespace Game.Tests.Flow;

/// <summary>The player's own path with the shipped content: the main menu's Play, the first visit of a level, a launch.</summary>
public sealed class FirstPlayTests
{
    [Fact]
    public void Play_from_the_menu_loads_the_first_level_through_the_reality_change_to_tap_to_play_and_the_bike_launches()
    {
        using var menu = new MenuGame(content: g =>
        {
            // The shipped worlds and levels in place of the fixture's small ones; the menu scene stays the fixture's.
            var menuScene = File.ReadAllText(SceneManager.ScenePath(GamePlay.GameUI.MainMenu.MainMenu.SceneName));
            LevelPlayer.CopyShippedContent(g.ContentPath);
            g.WriteScene(GamePlay.GameUI.MainMenu.MainMenu.SceneName, menuScene);
        });
        var states = new List<GameState>();
        menu.Game.Controller.OnGameStateChangedEvent += (s, _) => states.Add(s);
        menu.Open();

        menu.Click("Play");
        Assert.True(menu.Game.FramesUntil(() => SceneManager.ActiveScene.Name == "W1_Level1"), $"the level did not load ({string.Join(", ", states)})");
        Assert.True(menu.Game.FramesUntil(() => menu.State == GameState.TAP_TO_PLAY, 60 * 10), $"stuck in {menu.State} ({string.Join(", ", states)})");
        Assert.Contains(GameState.REALITY_CHANGE, states);

        // A pull on the bike in the sling and a release: the run starts.
        var camera = CarInputManager.Instance!.cam!;
        var sling = SlingShotController.Instance!;
        var bike = Assert.IsType<PlayerMotorcycle>(PlayerCarLoader.Instance!.PlayerCar);
        Vector2 Screen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        var pointer = menu.Game.Host.ScriptedInput;
        pointer.Press(Screen(bike.Transform.Position + new Vector3(0f, 0.9f, 0f)));
        menu.Frames(1);
        var rest = sling.carPos!.Position;
        for (var i = 1; i <= 20; i++)
        {
            pointer.MoveTo(Screen(rest - sling.Transform.Forward * (sling.MaxSlingShotDistance * Math.Min(1f, i / 12f))));
            menu.Frames(1);
        }

        pointer.Release();
        Assert.True(menu.Game.FramesUntil(() => menu.State == GameState.GAMEPLAY, 60), $"no launch: {menu.State}");
        menu.Frames(60);
        Assert.True(bike.Transform.Position.Z > rest.Z + 5f, $"the bike did not go: {bike.Transform.Position}");
        Assert.Empty(menu.Game.Errors);
    }
}

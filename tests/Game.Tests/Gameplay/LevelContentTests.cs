/*
 * Checks that authored content and shop choices show up in a loaded level. The level player has
 * already started a game when a test begins, so the shop can be used before a scene is loaded.
 */
using GamePlay.Economy;
using GamePlay.Levels;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>What the level's content decides: the equipped car's looks, and a level authored without checkpoints.</summary>
public sealed class LevelContentTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void The_car_bought_and_equipped_in_the_shop_is_the_one_in_the_level()
    {
        var shop = ShopItems.GetShop(ShopItemsType.Cars);
        var blue = shop.Tiers.SelectMany(t => t.Items).Single(i => i.DisplayName == "Blue Bolt");
        // Set to the item's own price, so the purchase succeeds whatever the content charges.
        Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = blue.Price;
        Assert.True(blue.Buy());
        shop.EquipOnly(blue);

        // Loaded only after equipping, so the level picks up the new choice when it brings in its
        // car.
        _play.Load("W1_Level1");
        var body = _play.Car.Transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("CarBodyBlue", body.SharedMaterial.Name);
        Assert.True(_play.Car.IsConnected);
        Assert.Empty(_play.Game.Errors);
    }

    [Theory]
    [InlineData("W1_Level1")]
    [InlineData("W2_Level4")]
    public void The_pull_gauge_percentage_is_outlined_so_it_reads_on_the_light_road(string scene)
    {
        _play.Load(scene);
        var text = _play.Sling.powerInputVisuals!.percentText!;
        // Weighs the channels by how bright they appear, green most: white gives 1 and black 0, so
        // the contrast demanded below is half the full range.
        static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        Assert.True(text.OutlineWidth >= 0.03f * text.CharacterSize, $"outline {text.OutlineWidth} on text {text.CharacterSize} high");
        Assert.True(text.OutlineColor.A >= 0.6f, $"outline alpha {text.OutlineColor.A}");
        Assert.True(Luminance(text.Color) - Luminance(text.OutlineColor) > 0.5f, $"text {text.Color} on outline {text.OutlineColor}");
    }

    [Fact]
    public void A_level_without_checkpoints_is_reported_once_by_file_and_the_game_goes_on()
    {
        // The scene has a checkpoint controller but no checkpoints under it.
        _play.Game.WriteScene("Empty_Level", """
            {"objects":[{"name":"Level","components":[{"type":"Levels.LevelBase"}],"children":[
              {"name":"Checkpoints","components":[{"type":"GamePlay.Levels.LevelChunksController"}]}]}]}
            """);
        _play.Load("Empty_Level");
        // These extra frames would expose an error that is repeated every frame, since exactly one
        // is accepted.
        _play.Frames(5);

        var line = Assert.Single(_play.Game.Errors);
        Assert.Contains("Scenes/Empty_Level.scene.json", line);
        Assert.Contains("no checkpoint", line);
        Assert.Null(LevelChunk.CurrentChunk);
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
    }
}

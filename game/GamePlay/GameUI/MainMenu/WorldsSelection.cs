/*
 * Fills the world carousel with cards and runs the play and repeat buttons beneath it. Awake sets
 * the scroller's starting page, creates the cards in reverse world order and hands each one two
 * callbacks, FocusChanged and WorldCompleted. The buttons and FocusChanged take the world from
 * WorldsConfigs.CurrentWorld rather than from a card, so that value must be up to date before they
 * run.
 */
using GameCore.UI;
using GamePlay.Worlds;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI.MainMenu;

/// <summary>
/// The world carousel: one card per world, from the last world to the first, starting on the current world's card;
/// the play area offers Play, or Repeat for a completed world.
/// </summary>
public sealed class WorldsSelection : Component
{
    public MainMenuWorld? originTemplate;
    public ScrollSnapRect? ScrollSnapRect;
    public Transform? content;
    public Button? playButton;
    public Button? repeatButton;
    public UiAnimation? playButtonAnimation;

    [NonSerializedField] private readonly List<MainMenuWorld> _cards = new();

    internal IReadOnlyList<MainMenuWorld> Cards => _cards;

    protected override void Awake()
    {
        var worlds = WorldsConfigs.Instance.Worlds;
        if (ScrollSnapRect is not null)
        {
            // Mirrors the index because the cards run backwards: with 5 worlds and current index
            // 1, the card is on page 5 - 1 - 1 = 3.
            ScrollSnapRect.startingPage = worlds.Count - WorldsConfigs.Instance.CurrentWorldIndex - 1;
        }

        if (content is null)
        {
            EngineLog.Error($"WorldsSelection \"{Name}\": the carousel has no content to hold the cards; no world can be chosen.");
            return;
        }

        if (originTemplate is null)
        {
            EngineLog.Error($"WorldsSelection \"{Name}\": the card template did not load; the worlds get plain stand-in cards.");
        }
        else
        {
            originTemplate.SceneObject.SetActive(false);
        }

        for (var i = worlds.Count - 1; i >= 0; i--)
        {
            var card = originTemplate is null ? MainMenuWorld.CreateStandIn(content) : Instantiate(originTemplate.SceneObject, content).GetComponent<MainMenuWorld>()!;
            // Names count from 1, so worlds[0] becomes "World 1" and is the last card created.
            card.SceneObject.Name = "World " + (i + 1);
            card.SceneObject.SetActive(true);
            card.Init(worlds[i], FocusChanged, WorldCompleted);
            _cards.Add(card);
        }

        playButton?.onClick.AddListener(PlayCurrentWorld);
        repeatButton?.onClick.AddListener(RepeatCurrentWorld);
    }

    protected override void OnDestroy()
    {
        playButton?.onClick.RemoveListener(PlayCurrentWorld);
        repeatButton?.onClick.RemoveListener(RepeatCurrentWorld);
    }

    public void PlayCurrentWorld()
    {
        var world = WorldsConfigs.Instance.CurrentWorld;
        // Covers no current world, a world without a levels config and a config with zero levels.
        if (world?.LevelsConfig is not { } levels || levels.LevelsCount == 0)
        {
            EngineLog.Warning($"WorldsSelection: {world?.Name ?? "no world"} has no levels to play; the menu stays.");
            return;
        }

        levels.LoadCurrentLevel();
    }

    public void RepeatCurrentWorld()
    {
        // Progress is cleared first, so that the level loaded next is chosen from the reset state.
        WorldsConfigs.Instance.CurrentWorld?.ResetProgress();
        PlayCurrentWorld();
    }

    /// <summary>
    /// The next world lies one page back, since the last world is on page 0.
    /// </summary>
    public void WorldCompleted() => ScrollSnapRect?.PreviousScreen();

    public void FocusChanged()
    {
        var world = WorldsConfigs.Instance.CurrentWorld;
        if (world is null || !world.IsUnlocked)
        {
            // Hides the play area as a whole for a locked or missing world, leaving the two
            // buttons inside as they were.
            playButtonAnimation?.Hide();
            return;
        }

        playButtonAnimation?.Show();
        // Exactly one of the two buttons is switched on, depending on whether the world is
        // completed.
        repeatButton?.SceneObject.SetActive(world.IsCompleted);
        playButton?.SceneObject.SetActive(!world.IsCompleted);
    }
}

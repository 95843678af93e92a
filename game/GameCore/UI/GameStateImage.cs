using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>Tints the image on its object by game state; a state without a colour keeps the last one.</summary>
public class GameStateImage : GameStateListener
{
    public GameStateColor[] gameStateColors = [];
    [NonSerializedField] public Image? img;

    public void GameStateChanged(GameState state, object[] args)
    {
        if (img == null)
        {
            return;
        }

        foreach (var entry in gameStateColors)
        {
            if (entry.state == state)
            {
                img.color = entry.color;
                return;
            }
        }
    }

    protected override void Start()
    {
        Subscribe(replayCurrent: false);
        img = GetComponent<Image>();
    }

    protected override void OnDestroy() => Unsubscribe();

    protected sealed override void OnStateChanged(GameState state, object[] args) => GameStateChanged(state, args);
}

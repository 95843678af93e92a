/*
 * Pairs a game state with the colour GameStateImage applies for it.
 */
using Loom;

namespace GameCore.UI;

[Serializable]
public struct GameStateColor
{
    public GameState state;
    public Color color;
}

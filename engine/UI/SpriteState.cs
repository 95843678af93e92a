namespace Loom.UI;

/// <summary>The sprites a widget's image shows in its states (none keeps the image's own sprite).</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? DisabledSprite;
}

namespace Loom.UI;

/// <summary>What a line wider than its rectangle does.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

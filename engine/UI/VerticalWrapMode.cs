namespace Loom.UI;

/// <summary>What lines below the rectangle's bottom do.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

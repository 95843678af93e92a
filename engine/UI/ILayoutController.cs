namespace Loom.UI;

/// <summary>Something that sets rect transform sizes during a layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

namespace Loom.UI;

/// <summary>Something that reports the sizes a layout group should give it (labels, images, layout elements, groups).</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called children first, before <see cref="ILayoutController.SetLayoutHorizontal"/>.</summary>
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float preferredWidth { get; }

    /// <summary>A share of the space left over; negative means none.</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }
    float preferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with a value of 0 or more decides.</summary>
    int LayoutPriority { get; }
}

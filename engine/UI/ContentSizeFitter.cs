/*
 * Resizes its own rectangle along each axis to the size that LayoutUtility reports for it. Changes
 * to a fit mode, enabling, disabling and changes of the rectangle's dimensions only mark the
 * layout for rebuilding; the resize itself happens in SetLayoutHorizontal and SetLayoutVertical,
 * which both go through Fit.
 */
namespace Loom.UI;

/// <summary>Sizes its own object to its minimum or preferred layout size (a label to its text, a list to its items).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit != value)
            {
                _horizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit != value)
            {
                _verticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis returns before any write, so a size set by hand or by a parent
        // layout stays as it is.
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = RectTransform;
        // The axis is 0 for width and 1 for height, and the same number is cast to
        // RectTransform.Axis below, so the two numberings must agree.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        // Without an owner there is no rectangle to mark, so a fit mode set that early is only
        // stored.
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }
}

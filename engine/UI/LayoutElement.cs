/*
 * Holds layout sizes, a priority and an ignore flag as plain stored values, and requests a layout
 * rebuild when they change. Property setters pass their backing field by reference to one shared
 * helper, which filters the value, stores it and marks the layout dirty. Enabling, disabling and
 * reparenting mark it dirty too, with no value changed.
 */
namespace Loom.UI;

/// <summary>Overrides the sizes an object reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1f;
    [SerializeField] private float _minHeight = -1f;
    [SerializeField] private float _preferredWidth = -1f;
    [SerializeField] private float _preferredHeight = -1f;
    [SerializeField] private float _flexibleWidth = -1f;
    [SerializeField] private float _flexibleHeight = -1f;
    [SerializeField] private int _layoutPriority = 1;

    /// <summary>Layout groups leave this object where it is.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// Both calculate methods are empty because the sizes are stored, not computed from content.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnTransformParentChanged() => SetDirty();

    private void SetDirty()
    {
        // Without an owner the request is dropped, not queued for later.
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Only floats can match, so the bool and int setters skip this test. NaN or infinity
        // leaves the old value in place, while negatives such as the -1 defaults pass.
        if (value is float f && !float.IsFinite(f))
        {
            EngineLog.Error($"LayoutElement '{Name}': refused a non-finite size {f}.");
            return;
        }

        // Assigning 50 over 50 stops here and costs no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        // Store first, so a rebuild reads the new value.
        field = value;
        SetDirty();
    }
}

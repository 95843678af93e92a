using Loom;
using Loom.UI;

/// <summary>
/// Base of the effects that follow an item's distance from its scroll view's centre: the end value there, the start
/// value from <see cref="distanceToEndValue"/> away and beyond. It initialises once, when first enabled.
/// </summary>
public abstract class ScrollCentreItemEffect : Component
{
    /// <summary>The scroll view; found above the item when not set.</summary>
    public ScrollRect? scrollRect;

    /// <summary>World units of the interface from the centre at which the item shows the start value.</summary>
    public float distanceToEndValue = 1f;

    private Transform? trans;
    private Transform? scrollParent;
    private bool isInited;

    protected override void OnEnable()
    {
        if (!isInited)
        {
            Init();
        }
    }

    public void Init()
    {
        scrollRect = ScrollItemEffect.FindScrollView(this, scrollRect);
        if (scrollRect == null)
        {
            return;
        }

        trans = Transform;
        scrollParent = scrollRect.Transform;
        OnInit();
        isInited = true;
    }

    protected virtual void OnInit()
    {
    }

    /// <summary>Shows the item at <paramref name="t"/> from the start value (0) to the end value (1).</summary>
    protected abstract void Apply(float t);

    protected override void Update()
    {
        if (isInited && scrollParent != null)
        {
            Apply(ScrollItemEffect.CentreFactor(ScrollItemEffect.PlanarDistance(trans!.Position, scrollParent.Position), distanceToEndValue));
        }
    }
}

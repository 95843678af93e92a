using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>What the item effects share: finding their scroll view and turning a distance into a blend factor.</summary>
internal static class ScrollItemEffect
{
    /// <summary>The scroll view above <paramref name="item"/>; without one the effect removes itself.</summary>
    public static ScrollRect? FindScrollView(Component item, ScrollRect? given)
    {
        var view = given != null ? given : item.GetComponentInParent<ScrollRect>();
        if (view == null)
        {
            Component.Destroy(item);
        }

        return view;
    }

    public static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>
    /// 1 at the centre, falling to 0 at <paramref name="distanceToEndValue"/>. A zero distance leaves no falloff to
    /// divide by: only an item exactly at the centre gets 1.
    /// </summary>
    public static float CentreFactor(float distance, float distanceToEndValue) =>
        distanceToEndValue == 0f ? (distance == 0f ? 1f : 0f) : Mathx.Clamp01(1f - distance / distanceToEndValue);

    /// <summary>
    /// How far along from start to end the item is, 0 to 1. With the two points in one place there is no span to
    /// divide by: an item on them is at the start, any other past the end.
    /// </summary>
    public static float SpanFactor(float fromStart, float span) =>
        span == 0f ? (fromStart == 0f ? 0f : 1f) : Mathx.Clamp01(fromStart / span);
}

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

/// <summary>Fades an item of a scroll view by its distance from the view's centre.</summary>
public class ScrollFadeItemHelper : ScrollCentreItemEffect
{
    /// <summary>Alpha away from the centre.</summary>
    public float startValue;

    /// <summary>Alpha at the centre.</summary>
    public float endValue;

    private CanvasGroup? canvasGroup;

    protected override void OnInit()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup == null)
        {
            canvasGroup = SceneObject.AddComponent<CanvasGroup>();
            canvasGroup.blocksRaycasts = false;
        }
    }

    protected override void Apply(float t) => canvasGroup!.alpha = Mathx.Lerp(startValue, endValue, t);
}

/// <summary>Scales an item of a scroll view, or sizes it, by its distance from the view's centre.</summary>
public class ScrollScaleItemHelper : ScrollCentreItemEffect
{
    public Vector3 startValue;
    public Vector3 endValue;

    /// <summary>Apply the value to the item's size (and its layout element) instead of its scale.</summary>
    public bool useRectValue;

    private RectTransform? rectTrans;
    private LayoutElement? layoutEle;

    /// <summary>The value applied last.</summary>
    [NonSerializedField] public Vector3 targetValue;

    protected override void OnInit()
    {
        rectTrans = Transform as RectTransform;
        layoutEle = GetComponent<LayoutElement>();
    }

    protected override void Apply(float t)
    {
        var v = Vector3.Lerp(startValue, endValue, t);
        targetValue = v;
        if (!useRectValue)
        {
            Transform.LocalScale = v;
            return;
        }

        if (rectTrans != null)
        {
            rectTrans.sizeDelta = new Vector2(v.X, v.Y);
        }

        if (layoutEle != null)
        {
            layoutEle.minWidth = v.X;
            layoutEle.preferredWidth = v.X;
            layoutEle.minHeight = v.Y;
            layoutEle.preferredHeight = v.Y;
        }
    }
}

/// <summary>Turns an item of a scroll view by where it is between two reference points: <see cref="startValue"/> at the first, <see cref="endValue"/> at the second and beyond.</summary>
public class ScrollRotationItemHelper : Component
{
    public Transform? starPosition;
    public Transform? endPosition;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 startValue;

    public Vector3 endValue;

    private Transform? trans;
    private ScrollRect? scrollRect;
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
        scrollRect = ScrollItemEffect.FindScrollView(this, null);
        if (scrollRect == null)
        {
            return;
        }

        trans = Transform;
        isInited = true;
    }

    protected override void Update()
    {
        if (!isInited || starPosition == null || endPosition == null)
        {
            return;
        }

        var start = starPosition.Position;
        var t = ScrollItemEffect.SpanFactor(ScrollItemEffect.PlanarDistance(start, trans!.Position), ScrollItemEffect.PlanarDistance(start, endPosition.Position));
        trans.LocalRotation = Mathx.Euler(Vector3.Lerp(startValue, endValue, t));
    }
}

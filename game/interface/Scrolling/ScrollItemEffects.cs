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

/// <summary>Fades an item of a scroll view by its distance from the view's centre: <see cref="endValue"/> there, <see cref="startValue"/> from <see cref="distanceToEndValue"/> away.</summary>
public class ScrollFadeItemHelper : Component
{
    public ScrollRect? scrollRect;
    public float startValue;
    public float endValue;

    /// <summary>World units of the interface from the centre at which the item shows <see cref="startValue"/>.</summary>
    public float distanceToEndValue = 1f;

    private CanvasGroup? canvasGroup;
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

        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup == null)
        {
            canvasGroup = SceneObject.AddComponent<CanvasGroup>();
            canvasGroup.blocksRaycasts = false;
        }

        trans = Transform;
        scrollParent = scrollRect.Transform;
        isInited = true;
    }

    protected override void Update()
    {
        if (!isInited || scrollParent == null)
        {
            return;
        }

        var t = ScrollItemEffect.CentreFactor(ScrollItemEffect.PlanarDistance(trans!.Position, scrollParent.Position), distanceToEndValue);
        canvasGroup!.alpha = Mathx.Lerp(startValue, endValue, t);
    }
}

/// <summary>Scales an item of a scroll view (or sizes it) by its distance from the view's centre, as <see cref="ScrollFadeItemHelper"/> fades.</summary>
public class ScrollScaleItemHelper : Component
{
    public ScrollRect? scrollRect;
    public Vector3 startValue;
    public Vector3 endValue;
    public float distanceToEndValue = 1f;

    /// <summary>Apply the value to the item's size (and its layout element) instead of its scale.</summary>
    public bool useRectValue;

    private Transform? trans;
    private RectTransform? rectTrans;
    private Transform? scrollParent;
    private LayoutElement? layoutEle;

    /// <summary>The value applied last.</summary>
    [NonSerializedField] public Vector3 targetValue;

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
        rectTrans = Transform as RectTransform;
        scrollParent = scrollRect.Transform;
        layoutEle = GetComponent<LayoutElement>();
        isInited = true;
    }

    protected override void Update()
    {
        if (!isInited || scrollParent == null)
        {
            return;
        }

        var t = ScrollItemEffect.CentreFactor(ScrollItemEffect.PlanarDistance(trans!.Position, scrollParent.Position), distanceToEndValue);
        var v = Vector3.Lerp(startValue, endValue, t);
        targetValue = v;
        if (!useRectValue)
        {
            trans.LocalScale = v;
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

using System.Numerics;
using Loom;
using Loom.UI;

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
            layoutEle.MinWidth = v.X;
            layoutEle.preferredWidth = v.X;
            layoutEle.MinHeight = v.Y;
            layoutEle.preferredHeight = v.Y;
        }
    }
}

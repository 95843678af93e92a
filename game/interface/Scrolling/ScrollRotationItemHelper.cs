using System.Numerics;
using Loom;
using Loom.UI;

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

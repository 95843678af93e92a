/*
 * Applies four authored layout values to its own rect transform, by a routine that Start launches
 * and that waits for the end of the frame, or at once when SetCanvasParams is called directly.
 */
using System.Collections;
using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>Sets its rect transform once the first frame has ended, when the canvas has its final size.</summary>
public sealed class CanvasScaleHelper : Component
{
    /// <summary>
    /// With these four fields left at their defaults the anchors span (0,0) to (1,1) with no
    /// offset, which stretches the rect over its whole parent.
    /// </summary>
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;
    public Vector2 anchorMin;
    public Vector2 anchorMax = Vector2.One;

    [NonSerializedField] private RectTransform? _rt;

    public RectTransform? rt => _rt ??= Transform as RectTransform;

    protected override void Start() => StartRoutine(AfterFirstFrame());

    private IEnumerator AfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        SetCanvasParams();
    }

    public void SetCanvasParams()
    {
        if (rt is not { } rect)
        {
            return;
        }

        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = sizeDelta;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
    }
}

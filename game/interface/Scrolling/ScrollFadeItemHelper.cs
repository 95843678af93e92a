using Loom;
using Loom.UI;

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
            canvasGroup.BlocksRaycasts = false;
        }
    }

    protected override void Apply(float t) => canvasGroup!.alpha = Mathx.Lerp(startValue, endValue, t);
}

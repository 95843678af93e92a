using System.Numerics;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI.MainMenu.StandShop;

/// <summary>
/// The stand is drawn by cameras of its own, and only inside the shop page: as the menu swipes, the stand shows
/// through the page wherever it is, and never beside another page in a wide window.
/// </summary>
public class StandView : Component
{
    public RectTransform? window;
    public List<Camera> cameras = new();

    private readonly Vector3[] _corners = new Vector3[4];

    protected override void LateUpdate()
    {
        if (window is null)
        {
            return;
        }

        var clip = Rect.Unit;
        if (window.SceneObject.ActiveInHierarchy && Screen.Width > 0 && Screen.Height > 0)
        {
            // An overlay canvas lays its rects out in window pixels, Y up.
            window.GetWorldCorners(_corners);
            var w = (float)Screen.Width;
            var h = (float)Screen.Height;
            clip = new Rect(_corners[0].X / w, (h - _corners[2].Y) / h, (_corners[2].X - _corners[0].X) / w, (_corners[2].Y - _corners[0].Y) / h);
        }
        else
        {
            clip = new Rect(0f, 0f, 0f, 0f);
        }

        foreach (var cam in cameras)
        {
            if (cam is not null)
            {
                cam.ClipRect = clip;
            }
        }
    }
}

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
    private RectTransform? _mask;
    private bool _maskLooked;

    protected override void LateUpdate()
    {
        if (window is null)
        {
            return;
        }

        var clip = Rect.Unit;
        if (window.SceneObject.ActiveInHierarchy && Screen.Width > 0 && Screen.Height > 0)
        {
            // An overlay canvas lays its rects out in window pixels, Y up. The page shows only inside the pager's mask.
            if (!_maskLooked)
            {
                _maskLooked = true;
                _mask = window.Transform.Parent?.SceneObject.GetComponentInParent<RectMask2D>()?.RectTransform;
            }

            window.GetWorldCorners(_corners);
            float x0 = _corners[0].X, y0 = _corners[0].Y, x1 = _corners[2].X, y1 = _corners[2].Y;
            if (_mask is not null)
            {
                _mask.GetWorldCorners(_corners);
                x0 = MathF.Max(x0, _corners[0].X);
                y0 = MathF.Max(y0, _corners[0].Y);
                x1 = MathF.Min(x1, _corners[2].X);
                y1 = MathF.Min(y1, _corners[2].Y);
            }

            var w = (float)Screen.Width;
            var h = (float)Screen.Height;
            clip = new Rect(x0 / w, (h - y1) / h, MathF.Max(0f, x1 - x0) / w, MathF.Max(0f, y1 - y0) / h);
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

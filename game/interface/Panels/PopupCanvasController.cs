using GameCore.UI;
using Loom;
using Loom.UI;

/// <summary>
/// Keeps a popup canvas switched on (canvas, scaler, raycaster and, unless told not to, its camera) only while at
/// least one of its panels is shown.
/// </summary>
public class PopupCanvasController : Component
{
    public bool dontDisableCamera;
    public bool searchAllUiAnims;
    [NonSerializedField] public Canvas? canvas;
    [NonSerializedField] public Camera? canvasCamera;
    [NonSerializedField] public CanvasScaler? canvasScaler;
    [NonSerializedField] public GraphicRaycaster? canvasRaycaster;
    [NonSerializedField] public UiAnimation[] uiAnims = [];
    [NonSerializedField] public int activeCount;

    // Each panel counts once while shown: a hide that ends without a show before it (a panel hidden at start), or a
    // show that interrupts a hide (whose end then never comes), must not shift the count.
    private readonly HashSet<UiAnimation> _shown = new();
    private readonly List<(UiAnimation Panel, Action Show, Action HideEnd)> _listeners = new();

    public void SetCanvas(bool state)
    {
        if (canvas != null)
        {
            canvas.Enabled = state;
        }

        if (canvasScaler != null)
        {
            canvasScaler.Enabled = state;
        }

        if (canvasRaycaster != null)
        {
            canvasRaycaster.Enabled = state;
        }

        if (!dontDisableCamera && canvasCamera != null)
        {
            canvasCamera.Enabled = state;
        }
    }

    public void ShowListener()
    {
        if (activeCount == 0)
        {
            SetCanvas(true);
        }

        activeCount++;
    }

    public void HideEndListener()
    {
        activeCount--;
        if (activeCount <= 0)
        {
            activeCount = 0;
            SetCanvas(false);
        }
    }

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        canvasCamera = canvas?.WorldCamera;
        var canvasObject = canvas?.SceneObject ?? SceneObject;
        canvasScaler = canvasObject.GetComponent<CanvasScaler>();
        canvasRaycaster = canvasObject.GetComponent<GraphicRaycaster>();
        uiAnims = GetComponentsInChildren<UiAnimation>(includeInactive: true);
        foreach (var panel in uiAnims)
        {
            if (panel.UseGameStateToShowHide || searchAllUiAnims)
            {
                var p = panel;
                Action show = () =>
                {
                    if (_shown.Add(p))
                    {
                        ShowListener();
                    }
                };
                Action hideEnd = () =>
                {
                    if (_shown.Remove(p))
                    {
                        HideEndListener();
                    }
                };
                panel.OnShow.AddListener(show);
                panel.OnHideEnd.AddListener(hideEnd);
                _listeners.Add((panel, show, hideEnd));
            }
        }

        activeCount = 0;
        SetCanvas(false);
    }

    protected override void OnDestroy()
    {
        foreach (var (panel, show, hideEnd) in _listeners)
        {
            if (panel is not null)
            {
                panel.OnShow.RemoveListener(show);
                panel.OnHideEnd.RemoveListener(hideEnd);
            }
        }

        _listeners.Clear();
        _shown.Clear();
    }
}

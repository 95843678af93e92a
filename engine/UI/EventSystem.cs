namespace Loom.UI;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// The interface's input switch and state: the selected object, the drag threshold, and the pointer-over test. Each
/// frame, before the components' updates, the input module on its object reads the pointer and delivers the events
/// (so an update already sees what a click changed). Switched off, nothing is delivered and
/// <see cref="Input.PointerOverUI"/> stays false.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();

    [SerializeField] private int _pixelDragThreshold = 10;

    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The event system in charge: the first one enabled that is still on.</summary>
    public static EventSystem? Current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value is not null && Systems.Remove(value))
            {
                Systems.Insert(0, value);
            }
        }
    }

    /// <summary>How far, in window pixels, the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    public SceneObject? CurrentSelectedGameObject => _selected is not null && !_selected.IsDestroyed ? _selected : null;

    public StandaloneInputModule? CurrentInputModule
    {
        get
        {
            var m = GetComponent<StandaloneInputModule>();
            return m is not null && m.IsActiveAndEnabled ? m : null;
        }
    }

    public bool AlreadySelecting => _selecting;

    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (_selecting)
        {
            EngineLog.Error($"EventSystem '{Name}': SetSelectedGameObject called while already selecting.");
            return;
        }

        _selecting = true;
        _selected = selected;
        _selecting = false;
    }

    /// <summary>Whether the pointer is over a raycast target of a canvas that takes input.</summary>
    public bool IsPointerOverGameObject() => CurrentInputModule?.IsPointerOverGameObject() ?? false;

    /// <summary>Every raycast target under the pointer position of <paramref name="eventData"/>, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        UISystem.Instance.RaycastAll(eventData.Position, raycastResults);

    internal static void ProcessCurrent()
    {
        var system = Current;
        var module = system?.CurrentInputModule;
        if (module is null)
        {
            Input.PointerOverUI = false;
            return;
        }

        module.Process(system!);
    }

    protected internal override void OnEnable()
    {
        _ = UISystem.Instance;
        Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        GetComponent<StandaloneInputModule>()?.Deactivate();
        Input.PointerOverUI = false;
    }
}

using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>
/// A button inside a scroll view that does not click when the press turned into a drag: once the pointer has been
/// more than 50 pixels from where it went down, the press no longer clicks, even if it comes back.
/// </summary>
public class ScrollClickHelper : Component
{
    /// <summary>Window pixels the pointer may wander from the press before the press stops counting as a click.</summary>
    public const float MaxClickTravel = 50f;

    public SceneEvent clickEvent = new();
    public bool touchDown;
    public Vector3 startTouchPos;
    public Vector3 mousePos;

    private bool _canClick = true;
    private Button? _button;

    public bool canClick
    {
        get => _canClick;
        set => _canClick = value;
    }

    protected override void Awake()
    {
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.onClick.AddListener(Clicked);
    }

    protected override void OnDestroy() => _button?.onClick.RemoveListener(Clicked);

    // Updates run after the event system has delivered this frame's click, so a click on release still sees the flag
    // as it was during the press, and only then is it re-armed.
    protected override void Update()
    {
        if (Input.PointerPressed)
        {
            touchDown = true;
            startTouchPos = new Vector3(Input.PointerPosition, 0f);
        }

        if (Input.PointerReleased)
        {
            touchDown = false;
            canClick = true;
        }

        if (Input.PointerHeld)
        {
            OnInput();
        }
    }

    public void OnInput()
    {
        if (!touchDown)
        {
            return;
        }

        mousePos = new Vector3(Input.PointerPosition, 0f);
        if (Vector3.Distance(mousePos, startTouchPos) > MaxClickTravel)
        {
            canClick = false;
            touchDown = false;
        }
    }

    public void Clicked()
    {
        if (canClick)
        {
            clickEvent.Invoke();
        }
    }
}

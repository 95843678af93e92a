/*
 * Switches the event system and input module found by its own component lookup together, then
 * tells subscribers the requested state.
 */
using Loom;
using Loom.UI;

/// <summary>Switches the interface's input on and off (for editor bindings).</summary>
public class EventSystemController : Component
{
    private static EventSystemController? instance;

    [NonSerializedField] public StandaloneInputModule? inputModule;

    private EventSystem? _eventSystem;

    public event Action<bool>? EventSystemStateChanged;

    public static EventSystemController? Instance
    {
        get
        {
            // Searches only while nothing is cached, for instance when a caller asks before Awake
            // has run.
            if (instance == null)
            {
                instance = FindFirst<EventSystemController>();
            }

            return instance == null ? null : instance;
        }
    }

    public EventSystem? eventSystem => _eventSystem;

    public void SetEventSystem(bool state)
    {
        // Until Start has found an event system, a call is dropped: nothing is stored for later
        // and no event is raised.
        if (_eventSystem == null)
        {
            return;
        }

        _eventSystem.Enabled = state;
        if (inputModule != null)
        {
            inputModule.Enabled = state;
        }

        // Raised even when the state equals the previous one.
        EventSystemStateChanged?.Invoke(state);
    }

    /// <summary>
    /// The latest to wake replaces any earlier instance.
    /// </summary>
    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _eventSystem = GetComponent<EventSystem>();
        inputModule = GetComponent<StandaloneInputModule>();
    }
}

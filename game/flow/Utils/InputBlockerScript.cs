/*
 * Toggles one authored object through BlockInput; the static Instance is looked up on first use,
 * cached, and forgotten when that component is destroyed.
 */
using Loom;

/// <summary>Shows or hides a blocker over the interface.</summary>
public class InputBlockerScript : Component
{
    public SceneObject? blockObject;

    private static InputBlockerScript? instance;

    public static InputBlockerScript? Instance => instance != null ? instance : instance = EngineObject.FindFirst<InputBlockerScript>();

    protected override void Start()
    {
        Transform.SetAsLastSibling();
        // The blocker starts hidden, so a BlockInput(true) made before this Start is undone here.
        BlockInput(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void BlockInput(bool state)
    {
        if (blockObject != null)
        {
            blockObject.SetActive(state);
        }
    }
}

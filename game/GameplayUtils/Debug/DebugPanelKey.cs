using Loom;

namespace GameplayUtils.Debug;

/// <summary>Opens and closes the debug panel's pickers with a key in the window.</summary>
public sealed class DebugPanelKey : Component
{
    public Key key = Key.F1;

    /// <summary>The picker objects the key shows and hides.</summary>
    public List<SceneObject> pickers = new();

    protected override void Awake() => MakePersistent(this);

    protected override void Update()
    {
        if (!Input.GetKeyDown(key))
        {
            return;
        }

        var open = pickers.Any(p => p is not null && p.ActiveSelf);
        foreach (var picker in pickers)
        {
            picker?.SetActive(!open);
        }

        if (open)
        {
            return;
        }

        // Opening shows the pickers with their windows open.
        foreach (var picker in pickers.Where(p => p is not null))
        {
            if (picker.GetComponent<LoadLevel>() is { window: { ActiveSelf: false } } level)
            {
                level.Toggle();
            }

            if (picker.GetComponent<LoadChunk>() is { window: { ActiveSelf: false } } chunk)
            {
                chunk.Toggle();
            }
        }
    }
}

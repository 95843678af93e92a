using Loom;

namespace SOCore;

/// <summary>A shared event asset raised by code; listener components answer it, last registered first.</summary>
public class GameEvent : DataAsset
{
    [NonSerializedField] public List<GameEventListener> listeners = new();

    public void Raise()
    {
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            // A listener may unregister others while we walk.
            if (i < listeners.Count)
            {
                listeners[i].OnEventRaised();
            }
        }
    }

    public void RegisterListener(GameEventListener listener) => listeners.Add(listener);

    public void UnregisterListener(GameEventListener listener) => listeners.Remove(listener);
}

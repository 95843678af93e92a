using Loom;

namespace GameCore.UI;

/// <summary>The interface's bindable event with one bool argument.</summary>
[Serializable]
public class BoolEvent : SceneEvent<bool>
{
}

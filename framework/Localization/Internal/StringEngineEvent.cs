using Loom;

namespace Kestrane.Localization.Internal
{
    /// <summary>A scene event that hands on one text.</summary>
    [Serializable]
    public class StringEngineEvent : SceneEvent<string>
    {
    }
}

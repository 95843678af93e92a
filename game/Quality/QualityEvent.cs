/*
 * Pairs a name with a scene event, which InvokeEvent raises, doing nothing if the event is null.
 */
using Loom;

namespace Quality
{
    [Serializable]
    public class QualityEvent
    {
        public string name = string.Empty;
        public SceneEvent QualitySet = new();

        public QualityEvent()
        {
        }

        public QualityEvent(string name) => this.name = name;

        public void InvokeEvent() => QualitySet?.Invoke();
    }
}

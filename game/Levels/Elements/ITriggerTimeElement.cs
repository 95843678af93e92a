/*
 * Accepts a trigger time and a duration, and exposes its scene object.
 */
using Loom;

namespace Levels.Elements
{
    public interface ITriggerTimeElement
    {
        void SetTriggerTime(float time);
        void SetDuration(float duration);
        SceneObject gameObject { get; }
    }
}

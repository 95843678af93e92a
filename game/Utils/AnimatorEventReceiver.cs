/*
 * Turns calls that carry an animation's name into C# events, one for starts and one for ends;
 * without subscribers they do nothing.
 */
namespace Utils
{
    /// <summary>Relays animation events authored in animations to code.</summary>
    public class AnimatorEventReceiver : Loom.Component
    {
        public event Action<string>? OnAnimStartEvent;
        public event Action<string>? OnAnimEndEvent;

        public void AnimStartEvent(string animName) => OnAnimStartEvent?.Invoke(animName);

        public void AnimEndEvent(string animName) => OnAnimEndEvent?.Invoke(animName);
    }
}

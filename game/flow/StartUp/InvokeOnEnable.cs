using Loom;

/// <summary>Invokes its authored event when its object becomes active, optionally after a wait in real time.</summary>
public class InvokeOnEnable : Component
{
    public SceneEvent onEnable = new();
    public float delay;

    private Routine? pending;

    protected override void OnEnable()
    {
        pending = StartRoutine(Run());
    }

    protected override void OnDisable()
    {
        StopRoutine(pending);
        pending = null;
    }

    private System.Collections.IEnumerator Run()
    {
        if (delay > 0f)
        {
            yield return new WaitForSecondsRealtime(delay);
        }

        onEnable.Invoke();
    }
}

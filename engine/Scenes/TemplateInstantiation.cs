/*
 * Tracks an instantiation for its caller; Finish stores the result, null on failure, and marks it
 * done before raising Completed, so handlers see the final state.
 */
namespace Loom;

/// <summary>An instantiation spread over frames.</summary>
public sealed class TemplateInstantiation
{
    internal TemplateInstantiation(int total) => Total = total;

    public int Total { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public SceneObject? Result { get; private set; }
    public event Action<TemplateInstantiation>? Completed;

    internal void Finish(SceneObject? result)
    {
        Result = result;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

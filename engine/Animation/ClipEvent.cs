namespace Loom;

/// <summary>A method called by name on the components of the player's object when the clip passes <see cref="Time"/>.</summary>
internal sealed class ClipEvent
{
    public float Time;
    public string Function = string.Empty;
    public ClipEventArgument Argument;
    public string StringParameter = string.Empty;
    public float FloatParameter;
    public int IntParameter;
}

namespace Loom;

internal struct ParameterValue
{
    public float Float;
    public int Int;

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool Bool;
}

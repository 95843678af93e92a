namespace Loom;

/// <summary>One keyframed number of a clip: an object under the player (by relative path), a component type and a member path.</summary>
internal sealed class ClipCurve(string path, string typeName, string property, Curve curve)
{
    public readonly string Path = path;
    public readonly string TypeName = typeName;
    public readonly string Property = property;
    public readonly Curve Curve = curve;

    public override string ToString() => $"\"{Path}\" {TypeName}.{Property}";
}

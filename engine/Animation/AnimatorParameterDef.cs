/*
 * Holds one declared parameter and the starting values playback copies.
 */
namespace Loom;

internal sealed class AnimatorParameterDef
{
    public string Name = string.Empty;
    public AnimatorParameterKind Kind;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

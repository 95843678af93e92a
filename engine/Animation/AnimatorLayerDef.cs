/*
 * Carries one parsed layer; DefaultState and its transitions index into States.
 */
namespace Loom;

internal sealed class AnimatorLayerDef
{
    public string Name = string.Empty;
    public float Weight = 1f;
    public int DefaultState;
    public AnimatorStateDef[] States = [];
    public AnimatorTransitionDef[] Transitions = [];
}

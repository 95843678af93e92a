namespace Loom;

internal sealed class AnimatorTransitionDef
{
    /// <summary>The source state; -1 for any state.</summary>
    public int From = -1;
    public int To;

    /// <summary>Cross-fade seconds.</summary>
    public float Duration;

    /// <summary>Normalised time of the source state from which it may fire; null: at any time.</summary>
    public float? ExitTime;

    public AnimatorConditionDef[] Conditions = [];
}

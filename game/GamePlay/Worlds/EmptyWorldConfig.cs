namespace GamePlay.Worlds;

/// <summary>A placeholder world ("coming soon"): never unlocked, never anyone's next, skipped by scene searches.</summary>
public class EmptyWorldConfig : WorldConfig
{
    public override bool IsUnlocked => false;
}

namespace Game.Testing;

/// <summary>One named stage of the playthrough: the steps it takes, each followed by a frame the host runs.</summary>
public sealed record PlaythroughStage(string Name, Func<IEnumerable<PlayStep>> Steps)
{
    public override string ToString() => Name;
}

namespace Game.Testing;

/// <summary>An ad seen on screen: its kind, the game state it came in, when (real seconds since start) and in which stage.</summary>
public readonly record struct AdSighting(string Kind, GameState State, float At, string Stage)
{
    public override string ToString() => $"{Kind} in {State} at {At:F1} s ({Stage})";
}

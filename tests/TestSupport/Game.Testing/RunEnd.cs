namespace Game.Testing;

/// <summary>How a run ended: at rest in the finish, at rest on the way, at the level's bounds, or not at all in the time given.</summary>
public enum RunEnd
{
    Finish,
    Rest,
    Bounds,
    NoEnd,
}

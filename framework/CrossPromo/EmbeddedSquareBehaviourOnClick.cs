namespace Kestrane.CrossPromo;

/// <summary>What a square ad does after a click has been dispatched.</summary>
public enum EmbeddedSquareBehaviourOnClick
{
    DoNothing = 0,
    ShowNextVideo = 1,
    Hide = 2,
}

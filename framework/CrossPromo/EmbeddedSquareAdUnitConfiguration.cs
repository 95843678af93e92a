namespace Kestrane.CrossPromo;

public class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    /// <summary>Read by the square on every click.</summary>
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;
}

namespace Kestrane.CrossPromo.Trov;

/// <summary>The campaign service's answer to a video query.</summary>
public class EmbeddedSquareResponse : ResponseBase<EmbeddedSquareResponseQueueElement>
{
    public const string ExpectedType = "default";
}

namespace Kestrane.CrossPromo.Trov;

/// <summary>The campaign service's answer to a banner query.</summary>
public class BannersResponse : ResponseBase<BannersResponseQueueElement>
{
    public const string ExpectedType = "banner";
}

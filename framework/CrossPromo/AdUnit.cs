namespace Kestrane.CrossPromo;

/// <summary>The three kinds of cross-promotion ads.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
}

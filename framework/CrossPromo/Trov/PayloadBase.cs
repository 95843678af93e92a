using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>The body of a campaign query.</summary>
public class PayloadBase
{
    [SerializeToJsonAs("tracking_idfa")]
    public string idfa = string.Empty;

    /// <summary>Never set: it travels as an empty text.</summary>
    [SerializeToJsonAs("tracking_idfv")]
    public string idfv = string.Empty;

    [SerializeToJsonAs("app_id")]
    public string appId = string.Empty;
}

namespace Loom;

/// <summary>How the platform's advertising-identifier request fails, to try the callers' failure paths.</summary>
public enum AdvertisingIdentifierFailure
{
    /// <summary>The request answers the device's identifier.</summary>
    None,

    /// <summary>The platform cannot make the request at all.</summary>
    Unsupported,

    /// <summary>The request answers no identifier and an error text.</summary>
    Error,
}

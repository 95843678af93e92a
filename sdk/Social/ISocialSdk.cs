namespace Vantrel.Norva.Social;

/// <summary>
/// The social-platform SDK as the facade starts it: initialisation with the app's id and a locale, reported once
/// done through the completion handler on a later frame, and the data-processing options sent after it.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on a later frame once it has started. Null options are the SDK's defaults.</summary>
    void Init(string appId, string locale, Action onInitComplete, SocialSdkOptions? options = null);

    /// <summary>Limits what the platform may do with the user's data; an empty list limits nothing.</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0);
}

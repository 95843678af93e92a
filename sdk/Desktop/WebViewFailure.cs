namespace Vantrel.Norva.Desktop;

/// <summary>How a desktop web view of the cross-promotion plug-in fails, to try the game's failure paths.</summary>
public enum WebViewFailure
{
    None,

    /// <summary>Every show is answered with the failed-to-show message.</summary>
    Show,

    /// <summary>The class is not there, as on a build without the plug-in: every call fails as a missing class does.</summary>
    Missing,
}

using System.Globalization;

namespace Kestrane.Localization;

/// <summary>A configured language as the rest of the system sees it.</summary>
public interface ILanguage
{
    /// <summary>The identifier, compared ignoring case.</summary>
    string Name { get; }

    /// <summary>The language's own name, for display.</summary>
    string TranslatedName { get; }

    bool RightToLeft { get; }

    /// <summary>The culture for case conversion and formatting; never none.</summary>
    CultureInfo CultureInfo { get; }
}

namespace Kestrane.Localization;

/// <summary>The language an event-system command switches to.</summary>
public class LanguageParam : EventParameterComponent
{
    public string language = string.Empty;
}

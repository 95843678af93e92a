using Font = Loom.UI.Font;

namespace GamePlay.Configs;

/// <summary>A font for the languages of some cultures.</summary>
[Serializable]
public class LanguageFontSetting
{
    public string SettingName = string.Empty;
    public List<string> CultureInfo = new();
    public Font? font;
}

using Kestrane.UI;
using Loom;

namespace GamePlay.Interface;

/// <summary>
/// The localization test screen: switches the active language through a list at run time, a set number of frames
/// apart, and names the language shown on a label of its own.
/// </summary>
public sealed class LanguageShowcase : Component
{
    public List<string> languages = ["English", "Russian", "Japanese", "Arabic"];
    public int framesPerLanguage = 40;
    public Label? languageName;
    public Label? coins;
    public int coinsAmount = 1250;

    private int framesShown;
    private int index = -1;

    protected override void Update()
    {
        var service = global::Core.Localization;
        if (service is null || !global::Core.IsInitialized || languages.Count == 0)
        {
            return;
        }

        if (index >= 0 && ++framesShown < framesPerLanguage)
        {
            return;
        }

        framesShown = 0;
        index = (index + 1) % languages.Count;
        service.SetActiveLanguage(languages[index]);
        var active = service.ActiveLanguage;
        languageName?.SetTextDirectly(active is null ? languages[index] : active.TranslatedName + "  ·  " + active.Name);
        coins?.SetText("loc_demo_coins", coinsAmount.ToString("N0", active?.CultureInfo));
        EngineLog.Info($"LanguageShowcase: showing {active?.Name ?? languages[index]}.");
    }
}

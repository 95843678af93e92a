/*
 * Does for a TextMesh in the world what LocalizedUiLabel does for a UI text, starting and stopping
 * a LanguageFollower with the component and borrowing that class's Translate.
 */
using GamePlay.Configs;
using Kestrane.Localization;
using Loom;

namespace GamePlay.GameUI;

/// <summary>A world-space text showing the translation of a key, following language changes.</summary>
public sealed class LocalizedWorldLabel : Component
{
    public string key = string.Empty;

    [NonSerializedField] private TextMesh? text;
    [NonSerializedField] private LanguageFollower? follower;

    protected override void Awake() => text = GetComponent<TextMesh>();

    protected override void OnEnable() => (follower ??= new LanguageFollower(Apply)).Start();

    protected override void OnDisable() => follower?.Stop();

    private void Apply(ILanguage? language)
    {
        if (text is null)
        {
            return;
        }

        // The TextMesh takes its font by path, so a font without a ResourcePath leaves the current
        // one in place.
        if (language is not null && FontsConfig.Instance?.GetFont(language) is { ResourcePath: { } path })
        {
            text.FontPath = path;
        }

        text.Text = LocalizedUiLabel.Translate(key, language);
    }
}

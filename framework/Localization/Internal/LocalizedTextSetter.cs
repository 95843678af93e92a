namespace Kestrane.Localization.Internal
{
    /// <summary>Hands the current text to an authored event on every change.</summary>
    public class LocalizedTextSetter : LocalizedTextComponent
    {
        public StringEngineEvent textChanged = new();

        /// <summary>A key authored before texts had parameters; moved into the text at start.</summary>
        public string localizedStringKey = string.Empty;

        protected override void Initialize()
        {
            if (!string.IsNullOrEmpty(localizedStringKey))
            {
                if (string.IsNullOrEmpty(localizedText?.localizedEntry?.Value))
                {
                    localizedText = new LocalizedText(localizedStringKey);
                    localizedStringKey = string.Empty;
                }
                else
                {
                    Log.ErrorFormat(SceneObject, "LocalizedTextSetter contains legacy localization key ({0}), but it cannot be restored to already filled localizedText ({1}).",
                        localizedStringKey, localizedText!.localizedEntry.localizedStringKey);
                }
            }

            base.Initialize();
        }

        protected override void TextUpdated() => textChanged?.Invoke(localizedText.Value);
    }
}

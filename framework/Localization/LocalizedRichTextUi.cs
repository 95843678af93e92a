namespace Kestrane.Localization
{
    /// <summary>Shows the text on the interface text of its scene object.</summary>
    public class LocalizedRichTextUi : LocalizedTextComponent
    {
        private Loom.UI.Text? text;

        protected override void TextUpdated()
        {
            text ??= GetComponent<Loom.UI.Text>();
            if (text is not null)
            {
                text.text = localizedText.Value;
            }
        }
    }
}

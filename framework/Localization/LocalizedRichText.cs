using Loom;

namespace Kestrane.Localization
{
    /// <summary>Shows the text on the world-space text of its scene object.</summary>
    public class LocalizedRichText : LocalizedTextComponent
    {
        private TextMesh? textMesh;

        protected override void TextUpdated()
        {
            textMesh ??= GetComponent<TextMesh>();
            if (textMesh is not null)
            {
                textMesh.Text = localizedText.Value;
            }
        }
    }
}

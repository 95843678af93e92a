using Kestrane.Localization;

namespace Kestrane.UI;

/// <summary>A dialog's text entry: a key or a raw text.</summary>
[Serializable]
public class LabelText : LocalizedEntry
{
    public LabelText()
    {
    }

    public LabelText(string key)
        : base(key)
    {
    }

    public LabelText(string text, bool isKey)
        : base(text, isKey)
    {
    }
}

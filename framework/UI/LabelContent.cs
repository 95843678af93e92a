/*
 * Gives a localized text typed access to its entry and parameters as LabelText, marking it dirty
 * on assignment.
 */
using Kestrane.Localization;

namespace Kestrane.UI;

/// <summary>A dialog's text with its parameters.</summary>
[Serializable]
public class LabelContent : LocalizedText
{
    public LabelText? labelText
    {
        get => localizedEntry as LabelText;
        set
        {
            localizedEntry = value!;
            MarkDirty();
        }
    }

    public List<LabelText> labelTextParams
    {
        // Builds a new list on each read, so adding to it does not change the stored parameters.
        get => localizedTextParams.Select(p => (LabelText)p).ToList();
        set
        {
            localizedTextParams = value is null ? new List<LocalizedEntry>() : new List<LocalizedEntry>(value);
            MarkDirty();
        }
    }
}

/*
 * Turns a key or raw string, plus parameters, into the text to display. Each setter changes an
 * entry and calls MarkDirty, which raises BecameDirty and, outside a batch edit, runs UpdateValue
 * at once; that asks the localization service, formats, stores the result and raises ValueUpdated.
 * Reading Value while dirty runs the same step. The entry fields are public, so code that writes
 * them directly has to call MarkDirty itself, or the old text stays.
 */
using System.Globalization;

namespace Kestrane.Localization;

/// <summary>
/// A text kept as a key (or raw text) with parameters: <see cref="Value"/> is its display text in the active
/// language, worked out again whenever it is marked dirty. Main thread.
/// </summary>
[Serializable]
public class LocalizedText
{
    /// <summary>
    /// May be null: the setters create an entry, and UpdateValue works from a temporary empty one.
    /// </summary>
    public LocalizedEntry localizedEntry;
    /// <summary>
    /// Entry i fills format item {i}. A null list counts as no parameters, a null entry as empty
    /// text.
    /// </summary>
    public List<LocalizedEntry> localizedTextParams;

    /// <summary>
    /// Starts true, so the first read of Value works the text out.
    /// </summary>
    [NonSerialized] private bool isDirty = true;
    [NonSerialized] private readonly Semaphore batchEditingSemaphore = new();
    [NonSerialized] private string? value;

    /// <summary>
    /// Raised on each MarkDirty, also inside a batch, and before MarkDirty works the text out
    /// again.
    /// </summary>
    public event Action? BecameDirty;

    /// <summary>
    /// Raised after each recalculation, even when the text comes out the same.
    /// </summary>
    public event Action? ValueUpdated;

    public LocalizedText()
        : this(new LocalizedEntry(), new List<LocalizedEntry>())
    {
    }

    public LocalizedText(string key)
        : this(new LocalizedEntry(key), new List<LocalizedEntry>())
    {
    }

    public LocalizedText(string text, bool isKey)
        : this(new LocalizedEntry(text, isKey), new List<LocalizedEntry>())
    {
    }

    public LocalizedText(string key, List<LocalizedEntry> parameters)
        : this(new LocalizedEntry(key), parameters)
    {
    }

    public LocalizedText(string text, bool isKey, List<LocalizedEntry> parameters)
        : this(new LocalizedEntry(text, isKey), parameters)
    {
    }

    public LocalizedText(LocalizedEntry entry)
        : this(entry, new List<LocalizedEntry>())
    {
    }

    public LocalizedText(LocalizedEntry entry, List<LocalizedEntry> parameters)
    {
        // Entry and list are kept by reference, and nothing is worked out yet.
        localizedEntry = entry;
        localizedTextParams = parameters;
    }

    public bool IsDirty => isDirty;

    /// <summary>The display text, worked out first when dirty.</summary>
    public string Value
    {
        get
        {
            // This also holds inside a batch: the read clears the flag, so EndBatchEdit
            // recalculates only after a further change.
            if (isDirty)
            {
                UpdateValue();
            }

            return value ?? string.Empty;
        }
    }

    /// <summary>Each parameter translated on its own, in order.</summary>
    public string[] Parameters
    {
        get
        {
            if (localizedTextParams is not { Count: > 0 } list)
            {
                return [];
            }

            var result = new string[list.Count];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = list[i]?.GetTranslatedString() ?? string.Empty;
            }

            return result;
        }
    }

    /// <summary>The last display text as it stands, without working it out again.</summary>
    public override string ToString() => value!;

    public void SetLocalizedStringKey(string key)
    {
        localizedEntry ??= new LocalizedEntry();
        // The flag alone picks the source; a raw string set earlier stays in the entry, unused.
        localizedEntry.isValueLocalizedStringKey = true;
        localizedEntry.localizedStringKey = NotNull(key, "Setting null reference as a key. Make sure this was intended!");
        MarkDirty();
    }

    [Obsolete("Use SetLocalizedStringKey instead.")]
    public void SetLocaleKey(string key) => SetLocalizedStringKey(key);

    public void SetRawString(string text)
    {
        localizedEntry ??= new LocalizedEntry();
        localizedEntry.isValueLocalizedStringKey = false;
        localizedEntry.rawString = NotNull(text, "Setting null reference as a text. Make sure this was intended!");
        MarkDirty();
    }

    public void SetLocalizedStringParameter(int index, string key)
    {
        SetParameterValue(index, key, true);
        MarkDirty();
    }

    [Obsolete("Use SetLocalizedStringParameter instead.")]
    public void SetLocaleKeyParameter(int index, string key) => SetLocalizedStringParameter(index, key);

    public void SetRawStringParameter(int index, string text)
    {
        SetParameterValue(index, text, false);
        MarkDirty();
    }

    public void MarkDirty()
    {
        // Set before the event, so a handler that reads Value gets the new text.
        isDirty = true;
        BecameDirty?.Invoke();
        if (batchEditingSemaphore.IsUnlocked)
        {
            UpdateValue();
        }
    }

    public void BeginBatchEdit() => batchEditingSemaphore.Raise();

    public void EndBatchEdit()
    {
        batchEditingSemaphore.Release();
        // Three setters in one batch raise BecameDirty three times but ValueUpdated once, here, if
        // nobody reads Value in between.
        if (batchEditingSemaphore.IsUnlocked && isDirty)
        {
            UpdateValue();
        }
    }

    private void SetParameterValue(int index, string text, bool isKey)
    {
        if (index < 0)
        {
            Exceptions.Throw(new ArgumentOutOfRangeException(nameof(index), "Index has to be greater than 0"));
            return;
        }

        localizedTextParams ??= new List<LocalizedEntry>();
        if (index < localizedTextParams.Count)
        {
            var entry = localizedTextParams[index] ??= new LocalizedEntry();
            entry.isValueLocalizedStringKey = isKey;
            if (isKey)
            {
                entry.localizedStringKey = text;
            }
            else
            {
                entry.rawString = text;
            }

            return;
        }

        // Pads the gap with empty entries: with one parameter and index 3, fillers go to 1 and 2
        // and the new entry to 3.
        while (localizedTextParams.Count < index)
        {
            localizedTextParams.Add(new LocalizedEntry());
        }

        localizedTextParams.Add(new LocalizedEntry(text, isKey));
    }

    private void UpdateValue()
    {
        var entry = localizedEntry ?? new LocalizedEntry();
        var service = global::Core.GetService<ILocalizationService>();
        string result;
        if (service is null)
        {
            // Without a service the key or raw string shows as it is, and the parameters are
            // ignored.
            result = (entry.isValueLocalizedStringKey ? entry.localizedStringKey : entry.rawString) ?? string.Empty;
        }
        else
        {
            var parameters = Parameters;
            var key = entry.localizedStringKey ?? string.Empty;
            if (parameters.Length == 0)
            {
                // No parameters means no formatting, so braces in the text stay as written.
                result = entry.isValueLocalizedStringKey ? service.GetString(key) : entry.rawString ?? string.Empty;
            }
            else
            {
                // A missing key shows as the lookup gives it, without the parameters.
                var text = entry.rawString ?? string.Empty;
                // Raw text counts as found and skips the lookup, leaving text as set above.
                var found = !entry.isValueLocalizedStringKey || service.TryGetString(key, out text);
                result = text;
                // Too few parameters, such as {0} {1} with one value, fail here: result becomes
                // the unformatted text and an error is logged. Surplus values pass.
                if (found && !TextFormat.TryFormat(text, parameters, TextFormat.ActiveCulture(service), out result, out var error))
                {
                    Log.ErrorFormat("Incorrect parameters count ({0}) in LocalizedText using localized string key \"{1}\". FormatException message: {2} (language: {3})",
                        parameters.Length.ToString(CultureInfo.InvariantCulture), key, error, TextFormat.LanguageName(service));
                }
            }
        }

        // Stored and marked clean before the event, so handlers reading Value do not start another
        // recalculation.
        value = result;
        isDirty = false;
        ValueUpdated?.Invoke();
    }

    private static string NotNull(string? text, string warning)
    {
        if (text is not null)
        {
            return text;
        }

        Log.Warning(warning);
        return string.Empty;
    }
}

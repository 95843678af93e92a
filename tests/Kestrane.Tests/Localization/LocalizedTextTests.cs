/*
 * Checks LocalizedText, whose Value is worked out from a key or raw string and its parameters, and
 * the component that keeps a shown text up to date. Most tests call the private Start, which runs
 * the service with the English and French texts below, then edit a text and read its value, its
 * parameters or the log. The last test builds its own FrameworkFixture, because there the
 * component has to be running before the service is.
 */
using Kestrane.Localization;
using Kestrane.Tests.Host;
using Loom;

namespace Kestrane.Tests.Localization;

public sealed class LocalizedTextTests : IDisposable
{
    /// <summary>
    /// Shared by the tests and only read. The French "score" has a space before the colon, so the
    /// two languages differ in that text too.
    /// </summary>
    private static readonly Dictionary<string, IDictionary<string, string>> Texts = new()
    {
        ["English"] = new Dictionary<string, string> { ["score"] = "Score: {0}", ["pair"] = "{0} of {1}", ["coins_label"] = "Coins" },
        ["French"] = new Dictionary<string, string> { ["score"] = "Score : {0}", ["pair"] = "{0} sur {1}", ["coins_label"] = "Pièces" },
    };

    private readonly LocalizationFixture runs = new();

    public void Dispose() => runs.Dispose();

    private void Start() => runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "French"], Texts)));

    /// <summary>
    /// "pair" needs two values and gets one, so its format is shown as it stands and one error
    /// names the key, the count and the language. An unknown key is shown itself, whatever its
    /// parameters.
    /// </summary>
    [Theory]
    [InlineData("score", new[] { "12" }, "Score: 12")]
    [InlineData("score", new string[0], "Score: {0}")]
    [InlineData("pair", new[] { "1" }, "{0} of {1}")]
    [InlineData("missing", new[] { "1" }, "missing")]
    public void A_key_with_parameters_is_formatted_and_a_misfit_shows_unformatted(string key, string[] values, string expected)
    {
        Start();
        var text = new LocalizedText(key, values.Select(v => new LocalizedEntry(v, false)).ToList());

        Assert.Equal(expected, text.Value);
        if (key == "pair")
        {
            var line = Assert.Single(runs.Run!.Log.Of(LogSeverity.Error));
            Assert.Contains("Incorrect parameters count (1) in LocalizedText using localized string key \"pair\"", line);
            Assert.Contains("English", line);
        }
    }

    [Fact]
    public void A_parameter_past_the_end_lands_at_its_index_after_default_entries()
    {
        Start();
        var text = new LocalizedText("x", false);

        // The list is empty, so indexes 0 and 1 are filled with default entries, which read as
        // empty strings, and the value lands at index 2.
        text.SetRawStringParameter(2, "x");

        Assert.Equal(3, text.localizedTextParams.Count);
        Assert.Equal(["", "", "x"], text.Parameters);
    }

    [Fact]
    public void A_batch_edit_recomputes_once_and_the_cached_value_waits_for_it()
    {
        Start();
        var text = new LocalizedText("{0}{1}{2}", false);
        var updates = 0;
        text.ValueUpdated += () => updates++;
        _ = text.Value;
        // Value was read once so that it is cached, and the count is reset so that only updates
        // from the batch are counted.
        updates = 0;

        text.BeginBatchEdit();
        text.SetLocalizedStringParameter(0, "coins_label");
        text.SetLocalizedStringParameter(1, "coins_label");
        text.SetRawString("a");
        // Still the value from before the batch, although three edits have been made.
        Assert.Equal("{0}{1}{2}", text.ToString());
        text.SetRawStringParameter(2, "z");
        text.EndBatchEdit();

        Assert.Equal(1, updates);
        // The new raw string has no format items, so the three parameters leave no trace in it.
        Assert.Equal("a", text.Value);
    }

    /// <summary>
    /// The bad index is logged and the list stays empty; no entry is added on the way.
    /// </summary>
    [Fact]
    public void A_negative_parameter_index_goes_to_the_exception_policy()
    {
        Start();
        var text = new LocalizedText("score");

        text.SetRawStringParameter(-1, "x");

        Assert.True(runs.Run!.Logged("Index has to be greater than 0"));
        Assert.Empty(text.localizedTextParams);
    }

    private sealed class Shown : LocalizedTextComponent
    {
        public string Last = string.Empty;

        /// <summary>
        /// Copies the value at each notification, so Last shows what the component was told and not
        /// what a later read would give.
        /// </summary>
        protected override void TextUpdated() => Last = localizedText.Value;
    }

    /// <summary>
    /// Until the service runs there is nothing to translate with, so the key is shown. Starting the
    /// service must update the component without any call on it, and destroying its object must end
    /// the registration.
    /// </summary>
    [Fact]
    public void A_component_started_before_the_service_shows_its_key_and_follows_the_language_once_it_runs()
    {
        using var fixture = new FrameworkFixture(LocalizationFixture.Config(LocalizationFixture.Node(["English", "French"], Texts)), LocalizationFixture.Services);
        var shown = new SceneObject("Caption").AddComponent<Shown>();
        shown.localizedText = new LocalizedText("coins_label");
        fixture.Frames(1);
        Assert.Equal("coins_label", shown.Last);

        global::Core.Initialize();
        Assert.Equal("Coins", shown.Last);
        Assert.True(shown.RegisteredInLocalizationService);

        global::Core.Localization!.SetActiveLanguage("French");
        Assert.Equal("Pièces", shown.Last);

        EngineObject.Destroy(shown.SceneObject);
        // The registration is looked at only after a frame has run, which lets the destruction
        // take effect.
        fixture.Frames(1);
        Assert.False(shown.RegisteredInLocalizationService);
    }
}

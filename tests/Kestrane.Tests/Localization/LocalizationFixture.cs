using System.Globalization;
using System.Text.Json;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Localization;
using Kestrane.Tests.Host;

namespace Kestrane.Tests.Localization;

/// <summary>
/// Runs of the framework with the localization service over a "localization" node made for the test, a device
/// language of the test's choice and a data folder that outlives each run, so a later run reads what an earlier stored.
/// </summary>
public sealed class LocalizationFixture : IDisposable
{
    public static readonly Type[] Services = [typeof(ILoggerConfiguratorService), typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService)];

    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "kestrane-tests", "loc-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo previousUiCulture = CultureInfo.CurrentUICulture;

    public FrameworkFixture? Run { get; private set; }

    public ILocalizationService Service => global::Core.Localization!;

    /// <summary>A core configuration whose "localization" node is the given JSON object text.</summary>
    public static string Config(string localizationNode) =>
        $$"""{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":false},"localization":{{localizationNode}}}""";

    /// <summary>A "localization" node with these languages (name, culture) and, per language, these texts.</summary>
    public static string Node(IEnumerable<string> languages, IDictionary<string, IDictionary<string, string>>? texts = null, string defaultLanguage = "English", bool forceDefault = false)
    {
        var node = new Dictionary<string, object>
        {
            ["defaultLanguage"] = defaultLanguage,
            ["forceDefaultLanguage"] = forceDefault,
            ["languages"] = languages.Select(n => new Dictionary<string, object> { ["name"] = n, ["translatedName"] = n, ["isSupported"] = true }).ToList(),
            ["languageTranslationsCollection"] = texts?.ToDictionary(p => p.Key.ToLowerInvariant(), p => p.Value) ?? new Dictionary<string, IDictionary<string, string>>(),
            ["fontsConfiguration"] = Array.Empty<object>(),
        };
        return JsonSerializer.Serialize(node);
    }

    /// <summary>Starts a run on a device of the given language; a stored name is written by a run before it.</summary>
    public FrameworkFixture Start(string config, string deviceCulture = "en-US", string? stored = null)
    {
        if (stored is not null)
        {
            StartRun(FrameworkFixture.MinimalConfig, [typeof(ILoggerConfiguratorService), typeof(IComponentHostService), typeof(IDataService)], deviceCulture);
            global::Core.Data!.GetProperty(LocalizationService.ActiveLanguageKey, string.Empty, global::Core.Data.DefaultLocalContainerKey)!.Value = stored;
            Quit();
        }

        return StartRun(config, Services, deviceCulture);
    }

    public void Quit()
    {
        Run!.Host.Shutdown();
        Run.Dispose();
        Run = null;
    }

    public string? Stored() => global::Core.Data?.GetProperty(LocalizationService.ActiveLanguageKey, string.Empty, global::Core.Data.DefaultLocalContainerKey)?.Value;

    private FrameworkFixture StartRun(string config, Type[] services, string deviceCulture)
    {
        Run?.Dispose();
        Directory.CreateDirectory(dataPath);
        CultureInfo.CurrentUICulture = new CultureInfo(deviceCulture);
        Run = new FrameworkFixture(config, services, dataPath: dataPath);
        var started = false;
        global::Core.Initialize(ok => started = ok);
        Assert.True(started);
        Run.Frames(1);
        return Run;
    }

    public void Dispose()
    {
        Run?.Dispose();
        CultureInfo.CurrentUICulture = previousUiCulture;
        if (Directory.Exists(dataPath))
        {
            Directory.Delete(dataPath, recursive: true);
        }
    }
}

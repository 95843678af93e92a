using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Privacy;
using Kestrane.Tests.Host;
using Loom;

namespace Kestrane.Tests.Privacy;

/// <summary>One configured consent view in a test's "consent" node.</summary>
public sealed record ViewConfig(ConsentType Types, string ViewName, bool Auto = false)
{
    public ViewConfig(ConsentType types, Type view, bool auto = false) : this(types, view.FullName!, auto)
    {
    }
}

/// <summary>
/// A running framework (component host, data service, consent service) over a fresh store, with the "consent" node
/// the test gives. The views the node names are the scripted ones below.
/// </summary>
public sealed class ConsentFixture : IDisposable
{
    public const string PreferenceStore = "Kestrane.Privacy.Data.PreferenceStoreConsentStatusData";
    public const string DataServiceStore = "Kestrane.Privacy.Data.DataServiceConsentStatusData";

    private readonly FrameworkFixture _framework;

    public ConsentFixture(IEnumerable<ViewConfig>? views = null, string store = PreferenceStore, string? extraConsent = null, string? data = null,
        bool start = true, string? consentNode = null, string? dataPath = null)
    {
        ScriptedView.Reset();
        var list = views?.ToList();
        var configurations = list is null
            ? string.Empty
            : "\"consentTypeViewConfigurations\":[" + string.Join(",", list.Select(v =>
                $"{{\"consentType\":{(int)v.Types},\"consentViewTypeName\":\"{v.ViewName}\",\"askForConsentAutomatically\":{(v.Auto ? "true" : "false")}}}")) + "],";
        var consent = consentNode ?? $"{{{configurations}\"consentStatusDataTypeName\":\"{store}\"{extraConsent}}}";
        var config = $"{{\"servicesFacade\":{{\"initializeCoreAutomatically\":false}},\"diagnostics\":{{\"throwExceptions\":true}}," +
                     (data is null ? string.Empty : $"\"data\":{data},") + $"\"consent\":{consent}}}";
        _framework = new FrameworkFixture(config, [typeof(IComponentHostService), typeof(IDataService), typeof(ConsentService)], dataPath: dataPath);
        if (start)
        {
            Start();
        }
    }

    public FrameworkFixture Framework => _framework;

    public ConsentService Service => global::Core.GetService<ConsentService>() ?? throw new InvalidOperationException("no consent service");

    public List<(ConsentType Type, ConsentStatus Status)> Changes { get; } = new();

    public void Start()
    {
        var ok = false;
        global::Core.Initialize(r => ok = r);
        Assert.True(ok, string.Join(" | ", _framework.Log.Of(LogSeverity.Error)));

        // The platform's first advertising-identifier answer arrives a frame or two later; the tests look at what follows.
        Frames(3);
        Service.ConsentStatusChanged += (t, s) => Changes.Add((t, s));
    }

    public void Frames(int count = 2) => _framework.Frames(count);

    /// <summary>Runs frames until the task ends (the waits of an ask resume on later frames).</summary>
    public T Await<T>(Task<T> task, int frames = 30)
    {
        Assert.True(_framework.FramesUntil(() => task.IsCompleted, frames), "the ask did not finish: " + string.Join(" | ", _framework.LogLines().TakeLast(12)));
        return task.Result;
    }

    public bool Logged(string text) => _framework.Logged(text);

    public IEnumerable<string> Errors => _framework.Log.Of(LogSeverity.Error);

    public IEnumerable<string> Warnings => _framework.Log.Warnings;

    public void Dispose() => _framework.Dispose();
}

/// <summary>
/// Views whose answers the test scripts: every show is recorded (view class and the pairs it was shown); the answer is
/// the next scripted one for that class, else every pair granted.
/// </summary>
public abstract class ScriptedView : IConsentView
{
    public static readonly List<(string View, IReadOnlyList<ConsentPair> Pairs)> Shown = new();
    public static readonly Dictionary<Type, Queue<Func<IReadOnlyList<ConsentPair>, Task<ConsentViewResult>>>> Answers = new();

    public virtual ConsentType SupportedConsentTypes => ConsentType.All;

    public static void Reset()
    {
        Shown.Clear();
        Answers.Clear();
    }

    public static void Script<T>(Func<IReadOnlyList<ConsentPair>, Task<ConsentViewResult>> answer) where T : ScriptedView
    {
        if (!Answers.TryGetValue(typeof(T), out var queue))
        {
            Answers[typeof(T)] = queue = new Queue<Func<IReadOnlyList<ConsentPair>, Task<ConsentViewResult>>>();
        }

        queue.Enqueue(answer);
    }

    public static Task<ConsentViewResult> Answer(params (ConsentType, ConsentStatus)[] pairs) =>
        Task.FromResult(new ConsentViewResult(pairs.Select(p => new ConsentPair(p.Item1, p.Item2)).ToList()));

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentPair> consentsStatuses)
    {
        Shown.Add((GetType().Name, consentsStatuses));
        if (Answers.TryGetValue(GetType(), out var queue) && queue.Count > 0)
        {
            return queue.Dequeue()(consentsStatuses);
        }

        return Task.FromResult(new ConsentViewResult(consentsStatuses.Select(p => new ConsentPair(p.ConsentType, ConsentStatus.Granted)).ToList()));
    }
}

public sealed class FirstView : ScriptedView;

public sealed class SecondView : ScriptedView;

public sealed class AnalyticsOnlyView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.Analytics;
}

/// <summary>Named in a configuration as a view, but it is none.</summary>
public sealed class NotAView;

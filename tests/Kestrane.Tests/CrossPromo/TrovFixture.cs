/*
 * Sets up a cross-promotion service with the campaign-service connector against a local HTTP
 * server, so tests can script answers and inspect the requests. The constructor fixes consent and
 * the platform's identifier answer, starts the server, writes its address into the configuration,
 * runs the test's beforeStart step and only then starts the service, because the first queries may
 * go out at once. The consent statuses and the identifier request are static, so Dispose must put
 * them back before another fixture is built. ScriptedConsentService is created by the core and
 * shares those statuses with the test.
 */
using System.Text;
using System.Text.Json;
using Kestrane.CrossPromo;
using Kestrane.CrossPromo.Trov;
using Kestrane.Privacy;
using Kestrane.Tests.Web;

namespace Kestrane.Tests.CrossPromo;

/// <summary>
/// The cross-promotion service with the campaign-service connector, talking to a local campaign service: the test
/// sets its answers per path and reads what it received. Consent comes from <see cref="ScriptedConsentService"/>
/// (unless left out), the advertising identifier from <see cref="AdvertisingIdentifier"/>.
/// </summary>
public sealed class TrovFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the handler that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly Func<Action<string, bool, string>, bool> _previousRequest = AdvertisingIdentifierPlatform.Request;

    public TrovFixture(ConsentStatus advertisingIdentifier = ConsentStatus.Denied, ConsentStatus analytics = ConsentStatus.Granted, bool consent = true,
        string? serviceUrl = null, string trovExtra = "", string? appId = null, bool start = true, bool answersAtOnce = true, Action<TrovFixture>? beforeStart = null)
    {
        // Set before the service starts, since the connector acts on these statuses from its
        // start.
        ScriptedConsentService.Statuses[ConsentType.AdvertisingIdentifier] = advertisingIdentifier;
        ScriptedConsentService.Statuses[ConsentType.Analytics] = analytics;
        AdvertisingIdentifierPlatform.Request = answer =>
        {
            // Counted before the check for null, so a request that the platform cannot serve is
            // counted as well.
            IdentifierRequests++;
            if (AdvertisingIdentifier is null)
            {
                // False without calling answer tells the caller that no answer will come.
                return false;
            }

            if (answersAtOnce)
            {
                answer(AdvertisingIdentifier, true, string.Empty);
            }
            else
            {
                // Held until the test invokes it. The lambda reads AdvertisingIdentifier when it
                // runs, so a value changed in between is the one answered.
                PendingIdentifierAnswer = () => answer(AdvertisingIdentifier, true, string.Empty);
            }

            return true;
        };
        Server = new LocalHttpServer();
        // "{base}" in a given address stands for the local service's own address.
        var url = (serviceUrl ?? "{base}/").Replace("{base}", Server.BaseUrl, StringComparison.Ordinal);
        // trovExtra is spliced in after the last member, so a value other than the empty one must
        // begin with a comma, as in ,"queryForBanners":false.
        var trov = $$"""{"serviceUrl":"{{url}}","bannerHtmlContainer":"{{Server.Url("/banner.html")}}"{{trovExtra}}}""";
        // Built without starting, which leaves room to set the app identifier and the server's
        // answers first.
        Promo = new CrossPromoFixture("""{"waterfallsSource":"Kestrane.CrossPromo.Trov.TrovWaterfallSource"}""", [typeof(TrovImpressionTarget)],
            consent ? [typeof(ScriptedConsentService)] : [], ",\"CrossPromo.Trov\":" + trov, start: false);
        if (appId is not null)
        {
            // Only null keeps the current identifier; an empty string is applied, which lets a
            // test run without an app id.
            Loom.EngineApp.Identifier = appId;
        }

        Server.Answer("/banner.html", 200, "<html><body>banner</body></html>", "text/html");
        // Server and Promo are already assigned here, so the callback can use Answer and the
        // server's addresses, but the service is not running yet.
        beforeStart?.Invoke(this);
        if (start)
        {
            Promo.Start();
        }
    }

    public CrossPromoFixture Promo { get; }

    public LocalHttpServer Server { get; }

    /// <summary>What the platform answers; none makes the request impossible.</summary>
    public string? AdvertisingIdentifier { get; set; } = "5B3F0C1E-1111-4222-8333-944455556666";

    public int IdentifierRequests { get; private set; }

    public Action? PendingIdentifierAnswer { get; private set; }

    public CrossPromoService Service => Promo.Service;

    /// <summary>
    /// Throws in a fixture built with consent: false, where no consent service is registered.
    /// </summary>
    public ScriptedConsentService Consent => global::Core.GetService<ScriptedConsentService>() ?? throw new InvalidOperationException("no consent service");

    public TrovWaterfallSource Source => (TrovWaterfallSource)Service.WaterfallsSource!;

    /// <summary>A campaign answer of the service.</summary>
    public void Answer(string path, int status, string body) => Server.Answer(path, status, body, "application/json");

    /// <summary>
    /// Builds a valid banner answer with one queue element per tuple. Tests derive broken variants
    /// from its text, so the exact member names and the value "banner" matter to them.
    /// </summary>
    public static string BannerAnswer(string app, params (string App, string Small, string Big)[] campaigns) =>
        JsonSerializer.Serialize(new
        {
            app,
            campaign = "c1",
            type = "banner",
            queue = campaigns.Select(c => new { app = c.App, title = "Game " + c.App, type = "game", targetURL = "https://example.com/go/" + c.App, bannerURL = new { small = c.Small, big = c.Big } }),
        });

    /// <summary>
    /// The answer's own type is "default" although its elements have the type "video"; the
    /// connector expects exactly that for this path.
    /// </summary>
    public static string VideoAnswer(string app, params (string App, string Video)[] campaigns) =>
        JsonSerializer.Serialize(new
        {
            app,
            campaign = "c2",
            type = "default",
            queue = campaigns.Select(c => new { app = c.App, title = "Game " + c.App, type = "video", targetURL = "https://example.com/go/" + c.App, videoURL = c.Video }),
        });

    /// <summary>The bodies the service received at the path, as JSON documents.</summary>
    public List<JsonElement> Bodies(string path) =>
        Server.Requests.Where(r => r.Target.Split('?')[0] == path).Select(r => JsonDocument.Parse(Encoding.UTF8.GetString(r.Body)).RootElement.Clone()).ToList();

    public void Dispose()
    {
        // The service goes first, so it no longer talks to the server when that is closed; the
        // static state is put back last.
        Promo.Dispose();
        Server.Dispose();
        AdvertisingIdentifierPlatform.Request = _previousRequest;
        ScriptedConsentService.Statuses.Clear();
    }
}

/// <summary>A consent service whose statuses the test sets; <see cref="Change"/> raises the change as the real one does.</summary>
public sealed class ScriptedConsentService : CoreService, IConsentService
{
    /// <summary>
    /// Static, because the core creates the service from its type and a test has to set statuses
    /// before any instance exists. The fixture clears it on Dispose.
    /// </summary>
    public static readonly Dictionary<ConsentType, ConsentStatus> Statuses = new();

    private Action<ConsentType, ConsentStatus>? changed;

    public event Action<ConsentType, ConsentStatus> ConsentStatusChanged
    {
        add => changed += value;
        remove => changed -= value;
    }

    /// <summary>
    /// The field is null without subscribers, which counts as zero.
    /// </summary>
    public int Listeners => changed?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// A type the test has not set yields the default value of ConsentStatus.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType) => Statuses.GetValueOrDefault(consentType);

    /// <summary>
    /// Stores the status silently; only Change raises the event.
    /// </summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) => Statuses[consentType] = consentStatus;

    /// <summary>
    /// The status is stored before the event is raised, so a handler that reads it back sees the
    /// new value.
    /// </summary>
    public void Change(ConsentType type, ConsentStatus status)
    {
        Statuses[type] = status;
        changed?.Invoke(type, status);
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType) => Task.FromResult(new ConsentViewResult("not asked in tests"));

    public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("not asked in tests"));

    protected override void Initialize()
    {
    }

    protected override void Deinitialize()
    {
    }
}

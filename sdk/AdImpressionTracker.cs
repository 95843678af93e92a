/*
 * Totals ad revenue and delivers impression records one by one, oldest first, from a list mirrored
 * in Prefs. Awake applies optional settings, Initialize then loads the stored total and queue, and
 * TrackImpression adds to both; calling it before Initialize would overwrite the stored values
 * with ones that start empty. Initialize and TrackImpression start the SendImpressions routine
 * only while impressionSending is false, so a single routine works on the list. A record stays at
 * the head until the server accepts it, refuses it for good, or trimming pushes it out.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kestrane.Web;
using Loom;
using IPAddress = System.Net.IPAddress;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// Receives the mediation provider's paid-impression reports: adds up the lifetime ad revenue with once-only milestone
/// events, and uploads each impression record to the impression server through a stored queue with retries. Uploads
/// wait for the analytics consent, go only to https addresses (or loopback ones), and back off at most 10 minutes.
/// </summary>
public sealed class AdImpressionTracker : Component
{
    public const string ObjectName = "AdImpressionTracker";
    public const string ServerVersion = "v1";
    /// <summary>
    /// Queued records outlive a restart under this key; renaming it would strand those already
    /// stored on devices.
    /// </summary>
    public const string QueueKey = "MP_IMP_LIST";
    public const string UnreadableQueueKey = "MP_IMP_LIST_unreadable";
    public const string LifetimeRevenueKey = "NV_LIFETIME_REVENUE";
    public const string SettingsResource = "Configs/ImpressionServer";
    /// <summary>
    /// The wait is the cube of the failure count: 1, 8, then 27 seconds. Eight failures give 512;
    /// the ninth would give 729 and is held at 600.
    /// </summary>
    public const float MaxBackOffSeconds = 600f;
    public const int DefaultMaxQueuedRecords = 500;

    /// <summary>
    /// Static, so a refused address is logged once for all instances until ResetState clears the
    /// set.
    /// </summary>
    private static readonly HashSet<string> RefusedAddresses = new(StringComparer.Ordinal);

    private readonly List<Dictionary<string, object?>> impressionList = [];

    /// <summary>Upload base address of the second provider's records; ends in "/send-data/".</summary>
    public string MoPubServerApi = "https://impressions.vantrel.com/send-data/";

    /// <summary>Upload base address of all other records; ends in "/send-data/ironsource/".</summary>
    public string IronSourceServerApi = "https://impressions.vantrel.com/send-data/ironsource/";

    /// <summary>Records kept at most; the oldest go first when a new one would pass it.</summary>
    public int MaxQueuedRecords = DefaultMaxQueuedRecords;

    private float failCount;
    private bool impressionSending;
    /// <summary>
    /// Must stay ascending, because the milestone loop stops at the first floor the total has not
    /// passed.
    /// </summary>
    private readonly List<double> revenueFloors = [0.1, 0.2, 0.3, 0.4, 0.5, 1, 2];
    /// <summary>
    /// Index of the next floor to report. It is not stored, so after a restart the floors already
    /// passed are walked again, which is why they go through LogEventOnce.
    /// </summary>
    private int actualFloor;
    private double lifetimeRevenue;

    public IReadOnlyList<IReadOnlyDictionary<string, object?>> Queue => impressionList;

    public double LifetimeRevenue => lifetimeRevenue;

    public float FailCount => failCount;

    public bool IsSending => impressionSending;

    /// <summary>Milliseconds one upload may take before it counts as failed.</summary>
    internal int RequestTimeoutMilliseconds { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>Seconds of scaled time before the next attempt after <paramref name="failures"/> failures in a row.</summary>
    public static float BackOffSeconds(float failures) => Math.Min(failures * failures * failures, MaxBackOffSeconds);

    public void Initialize()
    {
        lifetimeRevenue = ReadLifetimeRevenue();
        impressionList.Clear();
        impressionList.AddRange(ReadQueue());
        if (!impressionSending)
        {
            StartRoutine(SendImpressions());
        }
    }

    /// <summary>
    /// Without impression data nothing is counted, not even a revenue passed alongside. The fields
    /// added here replace entries of the same name in the provider's data.
    /// </summary>
    public void TrackImpression(Dictionary<string, object?>? impressionData, string mediation, double? revenue = null)
    {
        if (impressionData is null)
        {
            return;
        }

        if (revenue is { } amount)
        {
            // One NaN or infinity would spoil the running total for good, so only finite amounts
            // are added; the record itself is still queued.
            if (double.IsFinite(amount))
            {
                lifetimeRevenue += amount;
            }
            else
            {
                EngineLog.Warning("AdImpressionTracker :: TrackImpression :: a revenue that is not a number was ignored.");
            }
        }

        // One report can pass several floors: a total going from 0 to 0.35 logs
        // ad_revenue_over_0_1, 0_2 and 0_3, then stops at 0.4. A total equal to a floor does not
        // pass it.
        while (actualFloor < revenueFloors.Count && lifetimeRevenue > revenueFloors[actualFloor])
        {
            var floor = revenueFloors[actualFloor++];
            FirebaseBinding.LogEventOnce("ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace(".", "_"));
        }

        Prefs.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString(CultureInfo.InvariantCulture));

        // A copy: the provider's report stays as it delivered it.
        var record = new Dictionary<string, object?>(impressionData, StringComparer.Ordinal)
        {
            ["ad_mediation"] = mediation,
            ["app_id"] = NorvaSDK.GetLocalParameter("appId"),
            ["appsflyer_id"] = AppsFlyerProvider.GetAttributionId(),
            ["server_version"] = ServerVersion,
            ["event_timestamp"] = UnixSeconds(),
        };
        // The record is stored before any upload starts, so it is not lost if the app ends first.
        // Being last in the list, it also survives the trim that follows.
        impressionList.Add(record);
        TrimQueue();
        StoreQueue();
        Prefs.Save();
        if (!impressionSending)
        {
            StartRoutine(SendImpressions());
        }
    }

    /// <summary>Whether records may be posted to the address: https, or plain http to this machine only.</summary>
    public static bool IsAllowedUploadAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
    }

    /// <summary>
    /// Runs until the queue is empty or an address is refused. Every path out of the loop reaches
    /// the final line that clears impressionSending; otherwise no later call could start the
    /// routine again.
    /// </summary>
    private IEnumerator SendImpressions()
    {
        impressionSending = true;
        while (impressionList.Count > 0)
        {
            if (!AnalyticsConsent.IsGranted)
            {
                // An emptied queue also ends the wait, and the loop then re-checks both conditions
                // before touching the head.
                yield return new WaitUntil(() => AnalyticsConsent.IsGranted || impressionList.Count == 0);
                continue;
            }

            var head = impressionList[0];
            // Only the exact text "MoPub" selects the first address; a missing or different
            // mediation uses the other one.
            var baseAddress = head.TryGetValue("ad_mediation", out var mediation) && mediation as string == "MoPub" ? MoPubServerApi : IronSourceServerApi;
            var address = baseAddress + ServerVersion;
            if (!IsAllowedUploadAddress(address))
            {
                if (RefusedAddresses.Add(address))
                {
                    EngineLog.Error($"AdImpressionTracker :: SendingImpressionData :: refused to upload to {WebAddressText.ForLog(address)}: only https addresses (or loopback ones) are allowed; the records stay queued.");
                }

                // Leaves the routine instead of spinning on an address that cannot pass. The next
                // TrackImpression or Initialize tries again.
                break;
            }

            // Written into the queued record itself and renewed on each attempt, while
            // event_timestamp keeps the time of the impression.
            head["request_timestamp"] = UnixSeconds();
            var body = JsonSerializer.Serialize(head);
            var request = new WebRequest(address, new JsonPayload(body)) { DispatchEventsInMainThread = false, Timeout = RequestTimeoutMilliseconds };
            var finished = new Finished();
            request.Send(finished.Set);
            yield return new WaitUntil(finished.IsSet);

            var response = request.Response;
            // No response at all becomes code 0, which falls through to the retry branch.
            var code = response?.code ?? 0;
            // Bodies by their keys only: records and replies carry identifiers of the player.
            Log.Info($"AdImpressionTracker :: SendingImpressionData :: HTTP {code} for a record with {JsonText.KeysOf(body)}");
            // Only 200 with the success flag counts as delivered. Any other result outside the 4xx
            // range, as well as 408 and 429, keeps the record and retries after a wait.
            if (code == 200 && response!.success)
            {
                failCount = 0;
                // The reply is only logged: a status other than "ok" still removes the record,
                // since the HTTP result alone decides.
                ReadReply(response.Text);
                RemoveHead(head);
            }
            else if (code is >= 400 and < 500 and not 408 and not 429)
            {
                // Refused for good: retrying would block every later record for ever.
                failCount = 0;
                EngineLog.Error($"AdImpressionTracker :: SendingImpressionData :: the server refused the record for good (HTTP {code}); it is dropped.");
                RemoveHead(head);
            }
            else
            {
                // Raised before the wait is computed, so the first failure waits 1 second rather
                // than 0.
                failCount += 1;
                yield return new WaitForSeconds(BackOffSeconds(failCount));
            }
        }

        impressionSending = false;
    }

    private void RemoveHead(Dictionary<string, object?> head)
    {
        // The queue may have been trimmed while the request was in flight.
        if (impressionList.Count > 0 && ReferenceEquals(impressionList[0], head))
        {
            impressionList.RemoveAt(0);
        }

        StoreQueue();
    }

    private static void ReadReply(string? text)
    {
        var reply = JsonText.ReadObject(text);
        if (reply is null || !reply.TryGetValue("status", out var status))
        {
            EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response");
        }
        else if (status as string == "ok")
        {
            Log.Info("AdImpressionTracker :: SendingImpressionData :: OK");
        }
        else
        {
            EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: reply with " + JsonText.KeysOf(text));
        }
    }

    private void TrimQueue()
    {
        // At least one record is kept even if the limit is set to zero or below. With a limit of
        // 500 and 501 records, the excess is 1 and the record at index 0 goes.
        var excess = impressionList.Count - Math.Max(1, MaxQueuedRecords);
        if (excess > 0)
        {
            impressionList.RemoveRange(0, excess);
            EngineLog.Warning($"AdImpressionTracker :: the impression queue is full; dropped {excess} oldest record(s).");
        }
    }

    private void StoreQueue()
    {
        // An empty queue is stored as no key at all, which ReadQueue takes as nothing to load.
        if (impressionList.Count == 0)
        {
            Prefs.DeleteKey(QueueKey);
            return;
        }

        Prefs.SetString(QueueKey, JsonSerializer.Serialize(impressionList));
    }

    private List<Dictionary<string, object?>> ReadQueue()
    {
        var stored = Prefs.HasKey(QueueKey) ? Prefs.GetString(QueueKey) : null;
        if (string.IsNullOrEmpty(stored))
        {
            return [];
        }

        var records = new List<Dictionary<string, object?>>();
        try
        {
            using var document = JsonDocument.Parse(stored);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                // Thrown to share the catch below, so valid JSON of the wrong shape is set aside
                // just like broken text. Array elements that are not objects are merely skipped.
                throw new JsonException("the stored queue is not an array");
            }

            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Object)
                {
                    records.Add(JsonText.PlainObject(element));
                }
            }
        }
        catch (JsonException)
        {
            // Kept aside rather than overwritten by the next queue.
            EngineLog.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list");
            Prefs.SetString(UnreadableQueueKey, stored);
            Prefs.DeleteKey(QueueKey);
            return [];
        }

        // The limit may have been lowered by the settings since the queue was stored, so it is
        // applied again on loading.
        var excess = records.Count - Math.Max(1, MaxQueuedRecords);
        if (excess > 0)
        {
            records.RemoveRange(0, excess);
            EngineLog.Warning($"AdImpressionTracker :: the stored impression queue was over its size; dropped {excess} oldest record(s).");
        }

        return records;
    }

    private static double ReadLifetimeRevenue()
    {
        if (!Prefs.HasKey(LifetimeRevenueKey))
        {
            return 0;
        }

        var text = Prefs.GetString(LifetimeRevenueKey);
        // Parsing can succeed with NaN or infinity, hence the extra finite test. The invariant
        // culture matches how the total is written, whatever the device language.
        if (double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
        {
            return value;
        }

        EngineLog.Warning($"AdImpressionTracker :: the stored lifetime revenue \"{text}\" is not a number; counting from 0.");
        return 0;
    }

    private static string UnixSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Each setting is optional and replaces its default only when it has the expected type, so one
    /// bad entry leaves the others in force.
    /// </summary>
    protected override void Awake()
    {
        var settings = Resources.LoadText(SettingsResource)?.Text;
        if (settings is null)
        {
            return;
        }

        var values = JsonText.ReadObject(settings);
        if (values is null)
        {
            EngineLog.Error($"AdImpressionTracker :: {SettingsResource} is not a JSON object; the built-in addresses apply.");
            return;
        }

        if (values.GetValueOrDefault(nameof(MoPubServerApi)) is string mopub)
        {
            MoPubServerApi = mopub;
        }

        if (values.GetValueOrDefault(nameof(IronSourceServerApi)) is string ironSource)
        {
            IronSourceServerApi = ironSource;
        }

        // Accepts whole numbers from 1 to int.MaxValue, which keeps the cast from overflowing;
        // otherwise the current limit stays.
        if (values.GetValueOrDefault(nameof(MaxQueuedRecords)) is long max and > 0 and <= int.MaxValue)
        {
            MaxQueuedRecords = (int)max;
        }
    }

    internal static void ResetState() => RefusedAddresses.Clear();

    private sealed class Finished
    {
        /// <summary>
        /// Volatile because the request is told not to dispatch its events on the main thread,
        /// while the routine polls this flag from its own.
        /// </summary>
        private volatile bool _set;

        public void Set() => _set = true;

        public bool IsSet() => _set;
    }
}

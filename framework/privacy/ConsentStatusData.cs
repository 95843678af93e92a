/*
 * Reads, stores and announces consent statuses. ConsentStatusController is the front: it sends the
 * advertising identifier to a platform source and the other types to a store built from a type
 * name, either the preference store or a container of the data service. WaitForInitialization
 * should be awaited before reading, since a container may still be loading or the platform may not
 * have answered. Numbers read back go through ConsentStatusDataUtility.Checked. Changes of the
 * advertising identifier travel the other way: the platform's answer is cached in Prefs, then
 * raised as an event that the controller passes on.
 */
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Privacy.Configuration;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Privacy.Data
{
    /// <summary>Where the statuses of every type but the advertising identifier are kept.</summary>
    public interface IConsentStatusData
    {
        Task WaitForInitialization();

        ConsentStatus GetConsentStatus(ConsentType consentType);

        void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

        Task<bool> SaveConsentStatuses();
    }

    public static class ConsentStatusDataUtility
    {
        public const string PrefKeyPrefix = "consent_status_";

        /// <summary>
        /// The key ends in the enum member's name, for example
        /// "consent_status_AdvertisingIdentifier". Renaming a member changes its key, and the
        /// status stored under the old one is no longer found.
        /// </summary>
        public static string GetConsentStatusPrefKey(ConsentType consentType) => PrefKeyPrefix + consentType;

        /// <summary>
        /// A stored number that is no status (a damaged or foreign value) reads as <see cref="ConsentStatus.Unknown"/>, so that
        /// it is asked again and never taken for an answer; the first read of each such key says so once.
        /// </summary>
        internal static ConsentStatus Checked(ConsentType type, int stored, string storeName)
        {
            // The cast accepts every integer, defined or not, so the check that follows is what
            // sorts out foreign numbers.
            var status = (ConsentStatus)stored;
            if (ConsentTypes.IsKnown(status))
            {
                return status;
            }

            lock (ReportedDamage)
            {
                // Add returns false for an entry already present, which limits the warning to one
                // for each mix of store, type and number. A different bad number for the same type
                // is reported anew.
                if (ReportedDamage.Add($"{storeName}/{type}/{stored}"))
                {
                    Log.WarningFormat("{0}: the stored status {1} of '{2}' is not a known status; it counts as Unknown.", storeName, stored, type);
                }
            }

            return ConsentStatus.Unknown;
        }

        /// <summary>
        /// Also serves as its own lock, since HashSet does not support concurrent writes. Entries
        /// stay for the life of the process.
        /// </summary>
        private static readonly HashSet<string> ReportedDamage = new();
    }

    /// <summary>Each status is an integer in the engine's preference store.</summary>
    public sealed class PreferenceStoreConsentStatusData : IConsentStatusData
    {
        public Task WaitForInitialization() => Task.CompletedTask;

        /// <summary>
        /// A missing key gives the default 0, which passes through the same check as a stored
        /// number.
        /// </summary>
        public ConsentStatus GetConsentStatus(ConsentType consentType) =>
            ConsentStatusDataUtility.Checked(consentType, Prefs.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), 0), nameof(PreferenceStoreConsentStatusData));

        public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
            Prefs.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

        /// <summary>
        /// Does no work of its own: SetConsentStatus has already handed each value to Prefs.
        /// </summary>
        public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
    }

    /// <summary>Each status is a property of the data service's default local container.</summary>
    public sealed class DataServiceConsentStatusData : IConsentStatusData
    {
        /// <summary>
        /// Not null only while a wait is running. Callers that arrive meanwhile share its task, and
        /// EndWait resets it.
        /// </summary>
        private TaskCompletionSource<bool>? containerWait;
        /// <summary>
        /// The very instance whose events were hooked, kept so that EndWait unhooks from it even if
        /// Core returns another service by then.
        /// </summary>
        private IDataService? subscribed;
        /// <summary>
        /// The key the running wait began with. The handlers compare against it because the default
        /// container key is read afresh on each call and may have changed.
        /// </summary>
        private string? waitedKey;

        // A container that failed, or was waited for in vain, costs one wait at most: later waits go on at once.
        private string? gaveUpOn;
        /// <summary>
        /// The container whose failure was already logged. A later successful start clears it, so
        /// that a new failure is logged again.
        /// </summary>
        private string? reportedFailureOf;

        public DataServiceConsentStatusData()
        {
            if (Core.GetService<IDataService>() is null)
            {
                Exceptions.Throw(new InvalidOperationException(
                    "DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
            }
        }

        /// <summary>
        /// Completes once the container is ready, and also when it fails to initialise or the wait times out (reads then give
        /// what is stored, as a rule Unknown), so that no ask waits for ever. A wait that begins after the container failed,
        /// or after an earlier wait for it timed out, completes at once.
        /// </summary>
        public Task WaitForInitialization()
        {
            // Without a service or a key there is nothing to wait for. The task is complete at
            // once and reads give Unknown.
            if (!TryGetService(out var data, out var key))
            {
                return Task.CompletedTask;
            }

            if (data.IsContainerInitialized(key))
            {
                // Ready after all (a later start went well): a failure after this one is waited for and told again.
                gaveUpOn = null;
                reportedFailureOf = null;
                return Task.CompletedTask;
            }

            // Joining the running wait keeps the events hooked once and a single timer in charge.
            if (containerWait is not null)
            {
                return containerWait.Task;
            }

            // The failure lies in the past, so waiting for its event would only use up the whole
            // timeout.
            if (data.HasContainerInitializationFailed(key))
            {
                ReportFailure(key);
                return Task.CompletedTask;
            }

            // After a timeout the container can still be neither ready nor failed. Without this
            // test each later caller would sit through the full timeout again.
            if (gaveUpOn == key)
            {
                return Task.CompletedTask;
            }

            containerWait = new TaskCompletionSource<bool>();
            subscribed = data;
            waitedKey = key;
            data.ContainerInitializationSucceeded += OnContainerInitialized;
            data.ContainerInitializationFailed += OnContainerFailed;
            var timeout = (Core.Config?.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey))?.StoreWaitTimeout
                ?? ConsentConfigNode.DefaultStoreWaitTimeout;
            // Captured to tell this wait from later ones. The timer is not cancelled when the wait
            // ends early, so it may fire while containerWait is null or belongs to a newer wait;
            // the reference check then makes it do nothing.
            var wait = containerWait;
            Core.ComponentHost?.InvokeAfterRealtime(() =>
            {
                if (ReferenceEquals(wait, containerWait))
                {
                    Log.WarningFormat("DataServiceConsentStatusData: the container '{0}' was not ready after {1} s; consent goes on with the stored statuses.", key, timeout);
                    gaveUpOn = key;
                    EndWait();
                }
            }, timeout);
            return containerWait.Task;
        }

        public ConsentStatus GetConsentStatus(ConsentType consentType)
        {
            if (!TryGetService(out var data, out var key))
            {
                return ConsentStatus.Unknown;
            }

            // Asks with Unknown as the default, so a status that was not set reads as Unknown. The
            // value is cast back to a number for the check because an enum variable can hold an
            // undefined one.
            var property = data.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, key);
            return property is null
                ? ConsentStatus.Unknown
                : ConsentStatusDataUtility.Checked(consentType, (int)property.Value, nameof(DataServiceConsentStatusData));
        }

        public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
        {
            if (!TryGetService(out var data, out var key))
            {
                return;
            }

            // Key, default and container must match those in GetConsentStatus, or a status written
            // here would not be the one read there.
            var property = data.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, key);
            if (property is not null)
            {
                property.Value = consentStatus;
            }
        }

        /// <summary>
        /// Nothing is written here: after SetConsentStatus the statuses already sit in the
        /// container as property values.
        /// </summary>
        public Task<bool> SaveConsentStatuses() => Task.FromResult(true);

        private void OnContainerInitialized(string key)
        {
            // The event carries the key of the container that started, and other containers must
            // not end this wait.
            if (key == waitedKey)
            {
                EndWait();
            }
        }

        private void OnContainerFailed(string key)
        {
            if (key == waitedKey)
            {
                // Logged before the wait ends, so the warning precedes whatever the waiting code
                // does next. The task completes normally, not as faulted, so awaiting code goes on
                // after a failure too.
                ReportFailure(key);
                EndWait();
            }
        }

        private void ReportFailure(string key)
        {
            // One failure can arrive both through the event and through later calls of
            // WaitForInitialization, which find the container failed. Only the first is logged.
            if (reportedFailureOf == key)
            {
                return;
            }

            reportedFailureOf = key;
            Log.WarningFormat("DataServiceConsentStatusData: the container '{0}' failed to initialise; consent goes on with the stored statuses.", key);
        }

        /// <summary>
        /// The common end of a wait, whether by success, failure or timeout.
        /// </summary>
        private void EndWait()
        {
            if (subscribed is not null)
            {
                subscribed.ContainerInitializationSucceeded -= OnContainerInitialized;
                subscribed.ContainerInitializationFailed -= OnContainerFailed;
            }

            subscribed = null;
            // The field is cleared before the task completes, because TrySetResult may run the
            // awaiting code on this very stack. If that code calls WaitForInitialization again, it
            // must not find the finished wait.
            var wait = containerWait;
            containerWait = null;
            wait?.TrySetResult(true);
        }

        /// <summary>
        /// On false, data may be null in spite of its type and key is empty, so callers must return
        /// without using them. Service and key are looked up on each call, which lets a service
        /// that appears later be picked up.
        /// </summary>
        private static bool TryGetService(out IDataService data, out string key)
        {
            data = Core.GetService<IDataService>()!;
            key = string.Empty;
            if (data is null)
            {
                Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", "IDataService", nameof(DataServiceConsentStatusData));
                return false;
            }

            key = data.DefaultLocalContainerKey ?? string.Empty;
            if (key.Length == 0)
            {
                Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.", nameof(DataServiceConsentStatusData), "DefaultLocalContainerKey");
                return false;
            }

            return true;
        }
    }

    /// <summary>Routes the advertising identifier to the platform-bound source and every other type to the store.</summary>
    public class ConsentStatusController : IConsentStatusData
    {
        /// <summary>
        /// Null when the configured type could not be created. Reads then give Unknown, writes do
        /// nothing and SaveConsentStatuses returns false.
        /// </summary>
        private readonly IConsentStatusData? consentStatusData;
        private readonly IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData;

        /// <summary>
        /// A missing store or platform source is logged, not thrown, so the controller can be used
        /// with either half absent.
        /// </summary>
        public ConsentStatusController(string? internalConsentStatusDataTypeName)
        {
            var type = ReflectionUtility.GetTypeIncludingFormerNames(internalConsentStatusDataTypeName);
            consentStatusData = type is not null && typeof(IConsentStatusData).IsAssignableFrom(type) && !type.IsAbstract
                ? ReflectionUtility.CreateInstance(type) as IConsentStatusData
                : null;
            if (consentStatusData is null)
            {
                Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'", nameof(ConsentStatusController),
                    internalConsentStatusDataTypeName, nameof(ConsentConfigNode));
            }

            // Takes the first implementation with a public parameterless constructor, which
            // CreateInstance relies on here. If several qualify, the order in which they are
            // returned decides.
            var sourceType = ReflectionUtility.GetInheritingTypes(typeof(IAdvertisingIdentifierStatusData), false, false)
                .FirstOrDefault(t => t.GetConstructor(Type.EmptyTypes) is not null);
            if (sourceType is null)
            {
                Log.WarningFormat("{0} could not find implementation of '{1}' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.",
                    nameof(ConsentStatusController), nameof(IAdvertisingIdentifierStatusData));
                return;
            }

            advertisingIdentifierStatusData = (IAdvertisingIdentifierStatusData?)ReflectionUtility.CreateInstance(sourceType);
            if (advertisingIdentifierStatusData is not null)
            {
                // The lambda reads the controller's event when the source raises it, so handlers
                // added after construction are reached as well.
                advertisingIdentifierStatusData.ConsentStatusChanged += status => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
            }
        }

        /// <summary>Raised only for the advertising identifier, when the platform reports a change.</summary>
        public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

        internal IConsentStatusData? Store => consentStatusData;

        /// <summary>
        /// The waits run one after the other, platform source first, so both are over when the task
        /// completes. A missing half is skipped.
        /// </summary>
        public virtual async Task WaitForInitialization()
        {
            if (advertisingIdentifierStatusData is not null)
            {
                await advertisingIdentifierStatusData.WaitForInitialization().Inline();
            }

            if (consentStatusData is not null)
            {
                await consentStatusData.WaitForInitialization().Inline();
            }
        }

        public virtual ConsentStatus GetConsentStatus(ConsentType consentType) =>
            consentType == ConsentType.AdvertisingIdentifier
                ? advertisingIdentifierStatusData?.GetConsentStatus() ?? ConsentStatus.Unknown
                : consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;

        /// <summary>
        /// What a write does to the advertising identifier is up to its source;
        /// EngineAdvertisingIdentifierStatusData only logs a warning and keeps its status.
        /// </summary>
        public virtual void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
        {
            if (consentType == ConsentType.AdvertisingIdentifier)
            {
                advertisingIdentifierStatusData?.SetConsentStatus(consentStatus);
            }
            else
            {
                consentStatusData?.SetConsentStatus(consentType, consentStatus);
            }
        }

        /// <summary>
        /// Asks only the store, because the interface of the advertising source has no save. False
        /// means that no store exists or that the store itself said so.
        /// </summary>
        public virtual Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);
    }
}

namespace Kestrane.Privacy
{
    using Kestrane.Privacy.Data;

    /// <summary>The platform-bound source of the advertising-identifier status.</summary>
    public interface IAdvertisingIdentifierStatusData
    {
        event Action<ConsentStatus> ConsentStatusChanged;

        Task WaitForInitialization();

        ConsentStatus GetConsentStatus();

        void SetConsentStatus(ConsentStatus consentStatus);
    }

    /// <summary>
    /// The platform's advertising-identifier request: it answers (identifier, tracking enabled, error) on the main thread
    /// and returns false when the platform has no such request. The desktop has no identifier; its tracking answer is the
    /// "consent" node's <c>advertisingIdentifierStatus</c> (Denied unless it says Granted), given on the next frame.
    /// </summary>
    public static class AdvertisingIdentifierPlatform
    {
        /// <summary>
        /// A replacement must return true if it will call the answer, at once or later.
        /// EngineAdvertisingIdentifierStatusData takes false as Denied.
        /// </summary>
        public static Func<Action<string, bool, string>, bool> Request { get; set; } = DesktopRequest;

        public static bool DesktopRequest(Action<string, bool, string> answer)
        {
            var node = Core.Config?.GetDeserializedPropertyTree<Configuration.ConsentConfigNode>(Configuration.ConsentConfigNode.ConfigKey);
            var setting = node?.advertisingIdentifierStatus;
            // Case does not matter: "granted" gives true. An empty setting or a missing node gives
            // false without a warning, while a word such as "maybe" gives false and is logged
            // below.
            var tracking = string.Equals(setting, nameof(ConsentStatus.Granted), StringComparison.OrdinalIgnoreCase);
            if (!string.IsNullOrEmpty(setting) && !tracking && !string.Equals(setting, nameof(ConsentStatus.Denied), StringComparison.OrdinalIgnoreCase))
            {
                Log.WarningFormat("consent: advertisingIdentifierStatus '{0}' is neither Granted nor Denied; the advertising identifier counts as Denied.", setting);
            }

            void Answer() => answer(string.Empty, tracking, string.Empty);
            // With a host the answer comes after this method has returned true. Without one it
            // comes inside the call, so a caller must be ready for the answer before it asks.
            if (Core.ComponentHost is { } host)
            {
                host.InvokeAfterRealtime(Answer, 0f);
            }
            else
            {
                Answer();
            }

            return true;
        }
    }

    /// <summary>The advertising-identifier status from the platform's tracking setting, cached in the preference store.</summary>
    public sealed class EngineAdvertisingIdentifierStatusData : IAdvertisingIdentifierStatusData
    {
        private static string Key => ConsentStatusDataUtility.GetConsentStatusPrefKey(ConsentType.AdvertisingIdentifier);

        /// <summary>
        /// Starts out completed because RequestAdvertisingIdentifier treats an unfinished task as a
        /// request under way; a pending one would block the constructor's first request.
        /// </summary>
        private TaskCompletionSource<bool> askingForAdvertisingIdentifier = Completed();
        /// <summary>
        /// Set by the first answer to the current request, so that a second one is ignored.
        /// </summary>
        private bool receivedCallback;

        /// <summary>
        /// Asks even when a status is cached, so that a tracking setting changed since the last run
        /// is noticed.
        /// </summary>
        public EngineAdvertisingIdentifierStatusData() => RequestAdvertisingIdentifier();

        public event Action<ConsentStatus>? ConsentStatusChanged;

        public Task WaitForInitialization() => askingForAdvertisingIdentifier.Task;

        public ConsentStatus GetConsentStatus()
        {
            if (Prefs.HasKey(Key))
            {
                return ConsentStatusDataUtility.Checked(ConsentType.AdvertisingIdentifier, Prefs.GetInt(Key, 0), nameof(EngineAdvertisingIdentifierStatusData));
            }

            // Does nothing if a request is already under way. The caller gets Unknown for now and
            // learns the outcome through ConsentStatusChanged.
            RequestAdvertisingIdentifier();
            return ConsentStatus.Unknown;
        }

        public void SetConsentStatus(ConsentStatus consentStatus) =>
            Log.Warning("You can't set advertising identifier consent status. This action will have no effect!");

        /// <summary>
        /// Unlike GetConsentStatus this starts no request and checks nothing. An undefined number
        /// simply equals neither Granted nor Denied, so the next answer overwrites it.
        /// </summary>
        private ConsentStatus Cached => Prefs.HasKey(Key) ? (ConsentStatus)Prefs.GetInt(Key, 0) : ConsentStatus.Unknown;

        private void RequestAdvertisingIdentifier()
        {
            if (!askingForAdvertisingIdentifier.Task.IsCompleted)
            {
                return;
            }

            // Signal and flag are set before the request goes out, because the answer may come
            // inside the call. OnAnswer would otherwise compare it with the previous signal and
            // drop it.
            var signal = new TaskCompletionSource<bool>();
            askingForAdvertisingIdentifier = signal;
            receivedCallback = false;
            if (!AdvertisingIdentifierPlatform.Request((_, trackingEnabled, _) => OnAnswer(signal, trackingEnabled)))
            {
                // Only a change is stored and raised: from Unknown or Granted to Denied there is
                // an event, from Denied to Denied there is none.
                if (Cached != ConsentStatus.Denied)
                {
                    Prefs.SetInt(Key, (int)ConsentStatus.Denied);
                    ConsentStatusChanged?.Invoke(ConsentStatus.Denied);
                }

                signal.TrySetResult(false);
            }
        }

        private void OnAnswer(TaskCompletionSource<bool> signal, bool trackingEnabled)
        {
            // Drops a repeated answer and one that belongs to an earlier request than the current
            // one.
            if (receivedCallback || !ReferenceEquals(signal, askingForAdvertisingIdentifier))
            {
                return;
            }

            receivedCallback = true;
            var status = trackingEnabled ? ConsentStatus.Granted : ConsentStatus.Denied;
            // Nothing changed, so there is no write and no event, and the waiters are released at
            // once.
            if (status == Cached)
            {
                signal.TrySetResult(true);
                return;
            }

            // Stored before the announcement, so a read in between already gives the new status.
            // Waiters are released only after the handlers have run.
            Prefs.SetInt(Key, (int)status);
            void Raise()
            {
                try
                {
                    ConsentStatusChanged?.Invoke(status);
                }
                finally
                {
                    // Runs even if a handler throws. A signal left pending would hold up the
                    // waiters and make RequestAdvertisingIdentifier turn away later requests.
                    signal.TrySetResult(true);
                }
            }

            // The change is announced a moment later, on the main thread, as the device's answer would be.
            if (Core.ComponentHost is { } host)
            {
                host.InvokeAfterRealtime(Raise, 0.001f);
            }
            else
            {
                Raise();
            }
        }

        private static TaskCompletionSource<bool> Completed()
        {
            var done = new TaskCompletionSource<bool>();
            done.SetResult(true);
            return done;
        }
    }
}

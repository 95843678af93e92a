/*
 * Keeps consent statuses as properties of a data service container, so they can be relied on only
 * once that container is ready. WaitForInitialization turns the service's success and failure
 * events and a timer into one shared task, and whichever comes first ends it through EndWait. The
 * fields remember the running wait and the container that was given up on or reported. Service and
 * key are looked up anew on each call.
 */
using Kestrane.Data;
using Kestrane.Privacy.Configuration;

namespace Kestrane.Privacy.Data
{
    /// <summary>Each status is a property of the data service's default local container.</summary>
    public sealed class DataServiceConsentStatusData : IConsentStatusData
    {
        /// <summary>
        /// Not null only while a wait is running; EndWait clears it.
        /// </summary>
        private TaskCompletionSource<bool>? containerWait;
        /// <summary>
        /// The service the handlers were added to, kept so that EndWait removes them from that same
        /// object.
        /// </summary>
        private IDataService? subscribed;
        private string? waitedKey;

        // A container that failed, or was waited for in vain, costs one wait at most: later waits go on at once.
        private string? gaveUpOn;
        /// <summary>
        /// Key of the container whose failure was logged last, so that repeated waits do not log it
        /// again.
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
            // With no service or no key there is nothing to wait for; TryGetService has logged the
            // reason and reads give Unknown.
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

            // Callers that arrive during a wait share its task, so handlers and timer are set up
            // once.
            if (containerWait is not null)
            {
                return containerWait.Task;
            }

            // The failure event may have been raised before this call; a wait begun now would miss
            // it and last until the timeout.
            if (data.HasContainerInitializationFailed(key))
            {
                ReportFailure(key);
                return Task.CompletedTask;
            }

            // The key is compared, so a different container still gets a wait of its own.
            if (gaveUpOn == key)
            {
                return Task.CompletedTask;
            }

            containerWait = new TaskCompletionSource<bool>();
            subscribed = data;
            waitedKey = key;
            data.ContainerInitializationSucceeded += OnContainerInitialized;
            data.ContainerInitializationFailed += OnContainerFailed;
            // StoreWaitTimeout already turns zero, negative and non-finite settings into 10 s; the
            // fallback here covers a missing node.
            var timeout = (Core.Config?.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey))?.StoreWaitTimeout
                ?? ConsentConfigNode.DefaultStoreWaitTimeout;
            // The timer is not cancelled when the wait ends, so it compares the wait it captured
            // with the current one. If wait A ends after 2 s and wait B begins, A's timer finds B
            // at 10 s and does nothing.
            var wait = containerWait;
            Core.ComponentHost?.InvokeAfterRealtime(() =>
            {
                if (ReferenceEquals(wait, containerWait))
                {
                    Log.WarningFormat("DataServiceConsentStatusData: the container '{0}' was not ready after {1} s; consent goes on with the stored statuses.", key, timeout);
                    // Set before EndWait, because a caller resumed there may ask to wait again at
                    // once.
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

            var property = data.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, key);
            // A stored 7 would cast to the enum without complaint; Checked turns it into Unknown.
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

            var property = data.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, key);
            if (property is not null)
            {
                property.Value = consentStatus;
            }
        }

        public Task<bool> SaveConsentStatuses() => Task.FromResult(true);

        private void OnContainerInitialized(string key)
        {
            // The events carry the key of the container concerned; another container must not end
            // this wait.
            if (key == waitedKey)
            {
                EndWait();
            }
        }

        private void OnContainerFailed(string key)
        {
            if (key == waitedKey)
            {
                // gaveUpOn is not needed here: later waits learn of the failure from
                // HasContainerInitializationFailed.
                ReportFailure(key);
                EndWait();
            }
        }

        private void ReportFailure(string key)
        {
            if (reportedFailureOf == key)
            {
                return;
            }

            reportedFailureOf = key;
            Log.WarningFormat("DataServiceConsentStatusData: the container '{0}' failed to initialise; consent goes on with the stored statuses.", key);
        }

        private void EndWait()
        {
            if (subscribed is not null)
            {
                subscribed.ContainerInitializationSucceeded -= OnContainerInitialized;
                subscribed.ContainerInitializationFailed -= OnContainerFailed;
            }

            subscribed = null;
            // The field is cleared before the task completes, since awaiting code may run inside
            // TrySetResult and must not find the finished wait there.
            var wait = containerWait;
            containerWait = null;
            wait?.TrySetResult(true);
        }

        /// <summary>
        /// When this returns false, key is empty and data may be null despite its type, so callers
        /// leave before using either.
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
}

/*
 * Asks the platform for its tracking setting and keeps the answer in the preference store.
 * Construction starts the first request, and a read starts another only while nothing is stored.
 * Each request has its own completion source, which waiting callers share and which completes
 * after a change has been announced. SetConsentStatus only warns, so the status follows the
 * platform's answer.
 */
using Loom;

namespace Kestrane.Privacy
{
    using Kestrane.Privacy.Data;

    /// <summary>The advertising-identifier status from the platform's tracking setting, cached in the preference store.</summary>
    public sealed class EngineAdvertisingIdentifierStatusData : IAdvertisingIdentifierStatusData
    {
        private static string Key => ConsentStatusDataUtility.GetConsentStatusPrefKey(ConsentType.AdvertisingIdentifier);

        /// <summary>
        /// Starts out completed, so that the constructor's request is not taken for a second one
        /// and skipped.
        /// </summary>
        private TaskCompletionSource<bool> askingForAdvertisingIdentifier = Completed();
        private bool receivedCallback;

        public EngineAdvertisingIdentifierStatusData() => RequestAdvertisingIdentifier();

        public event Action<ConsentStatus>? ConsentStatusChanged;

        public Task WaitForInitialization() => askingForAdvertisingIdentifier.Task;

        public ConsentStatus GetConsentStatus()
        {
            // A stored answer is returned even while a request is running; OnAnswer replaces it if
            // the platform now says otherwise.
            if (Prefs.HasKey(Key))
            {
                return ConsentStatusDataUtility.Checked(ConsentType.AdvertisingIdentifier, Prefs.GetInt(Key, 0), nameof(EngineAdvertisingIdentifierStatusData));
            }

            RequestAdvertisingIdentifier();
            return ConsentStatus.Unknown;
        }

        public void SetConsentStatus(ConsentStatus consentStatus) =>
            Log.Warning("You can't set advertising identifier consent status. This action will have no effect!");

        /// <summary>
        /// Starts no request and checks no number, unlike GetConsentStatus. A damaged 7 equals
        /// neither Granted nor Denied, so the next answer overwrites it.
        /// </summary>
        private ConsentStatus Cached => Prefs.HasKey(Key) ? (ConsentStatus)Prefs.GetInt(Key, 0) : ConsentStatus.Unknown;

        private void RequestAdvertisingIdentifier()
        {
            if (!askingForAdvertisingIdentifier.Task.IsCompleted)
            {
                return;
            }

            var signal = new TaskCompletionSource<bool>();
            // Signal and flag are set before the request, because the answer may arrive during the
            // call itself.
            askingForAdvertisingIdentifier = signal;
            receivedCallback = false;
            if (!AdvertisingIdentifierPlatform.Request((_, trackingEnabled, _) => OnAnswer(signal, trackingEnabled)))
            {
                // A platform without such a request counts as Denied, announced only if that is
                // new.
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
            // Drops a second answer to the same request and an answer to a request that a newer
            // one has replaced.
            if (receivedCallback || !ReferenceEquals(signal, askingForAdvertisingIdentifier))
            {
                return;
            }

            receivedCallback = true;
            var status = trackingEnabled ? ConsentStatus.Granted : ConsentStatus.Denied;
            if (status == Cached)
            {
                signal.TrySetResult(true);
                return;
            }

            // Stored before the announcement, so a listener that reads the status gets the new
            // one.
            Prefs.SetInt(Key, (int)status);
            void Raise()
            {
                try
                {
                    ConsentStatusChanged?.Invoke(status);
                }
                finally
                {
                    // Completes even if a listener throws; otherwise those waiting would never go
                    // on.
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

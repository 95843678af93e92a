/*
 * Keeps consent answers in step between a status controller, which stores them, and view classes,
 * which ask for them. Initialize builds the controller, then the view list, then starts the
 * automatic ask, which needs both. An ask waits for the stores, shows the matching views one after
 * another and applies the collected answers at the end. Listeners are told from two directions:
 * after answers from views are applied, and when the controller reports a change of the
 * advertising identifier.
 */
using Kestrane.Privacy.Configuration;
using Kestrane.Privacy.Data;
using Kestrane.Utility;

namespace Kestrane.Privacy
{
    /// <summary>
    /// Holds the player's consent answers, asks for missing ones through the configured views and tells listeners when
    /// an answer changes. Configured by the "consent" node.
    /// </summary>
    public class ConsentService : CoreService, IConsentService
    {
        /// <summary>
        /// Decides the order in which views are shown. It is not the numeric order: Over16YearsOld
        /// (16) stands before AdvertisingIdentifier (8).
        /// </summary>
        public static readonly ConsentType[] ConsentPriority =
            [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier];

        private readonly ConsentType[] consentTypeValues;
        private ConsentConfigNode configNode = new();
        private ConsentStatusController? consentStatusController;
        private List<ConsentViewInfo> consentViewsInfo = new();
        private ConsentViewInfo? consentConfigurationView;
        private Action<ConsentType, ConsentStatus>? consentStatusChanged;

        public ConsentService()
        {
            // Without None and All the single bits remain, in ascending order: 1, 2, 4, 8, 16.
            // Masks are split with this list, and GetConsentStatus uses it to reject combinations.
            consentTypeValues = Enum.GetValues<ConsentType>().Where(t => t != ConsentType.None && t != ConsentType.All).OrderBy(t => (int)t).ToArray();
        }

        /// <summary>
        /// Both accessors swap the delegate by compare-and-exchange and try again if another thread
        /// changed it in between, so that no concurrent subscription is lost.
        /// </summary>
        public event Action<ConsentType, ConsentStatus> ConsentStatusChanged
        {
            add
            {
                Action<ConsentType, ConsentStatus>? seen, next;
                do
                {
                    seen = consentStatusChanged;
                    next = (Action<ConsentType, ConsentStatus>?)Delegate.Combine(seen, value);
                }
                while (!ReferenceEquals(Interlocked.CompareExchange(ref consentStatusChanged, next, seen), seen));
            }
            remove
            {
                Action<ConsentType, ConsentStatus>? seen, next;
                do
                {
                    seen = consentStatusChanged;
                    next = (Action<ConsentType, ConsentStatus>?)Delegate.Remove(seen, value);
                }
                while (!ReferenceEquals(Interlocked.CompareExchange(ref consentStatusChanged, next, seen), seen));
            }
        }

        /// <summary>The automatic ask started by the last start; done when nothing was asked.</summary>
        internal Task AutomaticAsk { get; private set; } = Task.CompletedTask;

        internal IReadOnlyList<ConsentViewInfo> ViewsInfo => consentViewsInfo;

        internal ConsentViewInfo? ManagementView => consentConfigurationView;

        protected override void Initialize()
        {
            // Without a "consent" node an empty one is used; its null view list makes the
            // automatic ask log an error and stop.
            configNode = Core.Config?.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey) ?? new ConsentConfigNode();
            consentStatusController = new ConsentStatusController(configNode.consentStatusDataTypeName);
            // The controller raises this for the advertising identifier alone, whose status the
            // platform can change without a view being shown.
            consentStatusController.ConsentStatusChanged += ConsentStatusControllerOnConsentStatusChanged;
            CreateViewsInfos();
            // Not awaited: Initialize returns while the ask may still be waiting for the stores or
            // for a view. What the ask throws is caught and logged inside it.
            AutomaticAsk = AskForConsentAutomatically();
        }

        protected override void Deinitialize()
        {
            // Only the link from the controller is cut. The controller itself is kept, so reads
            // and writes still reach it afterwards.
            if (consentStatusController is not null)
            {
                consentStatusController.ConsentStatusChanged -= ConsentStatusControllerOnConsentStatusChanged;
            }
        }

        public virtual ConsentStatus GetConsentStatus(ConsentType consentType)
        {
            // Only a single type has one status. None, All (31) and a combination such as
            // PrivacyPolicy | Analytics (3) are not in the list and give Unknown with a warning.
            if (Array.IndexOf(consentTypeValues, consentType) < 0)
            {
                Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.", nameof(ConsentService),
                    nameof(GetConsentStatus), "consentType");
                return ConsentStatus.Unknown;
            }

            return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
        }

        public virtual void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
        {
            // A mask is split into its single types: 5 sets the status of PrivacyPolicy (1) and of
            // Profiling (4). This path itself raises no ConsentStatusChanged.
            foreach (var single in consentTypeValues)
            {
                if ((consentType & single) != 0)
                {
                    consentStatusController?.SetConsentStatus(single, consentStatus);
                }
            }
        }

        /// <summary>
        /// Shows each view whose types overlap the mask, one at a time in priority order. Answers
        /// are held back until the last view has succeeded, so an error in the second view drops
        /// the first view's answers too: nothing is stored and no listener is told.
        /// </summary>
        public virtual async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
        {
            var collected = new List<ConsentPair>();
            if (consentStatusController is not null)
            {
                // The views are given the current statuses, so the stores have to be ready before
                // the first one is shown.
                await consentStatusController.WaitForInitialization().Inline();
            }

            foreach (var info in consentViewsInfo.ToList())
            {
                // An overlap is enough: a view configured for 3 is shown when only 2 is asked, and
                // it then receives the statuses of both 1 and 2.
                if ((info.consentType & consentType) == 0)
                {
                    continue;
                }

                var view = info.CreateInstance() ?? throw new InvalidCastException($"'{info.consentViewType.FullName}' is not an {nameof(IConsentView)}.");
                // Each configured bit must be supported. With 3 configured and 1 supported, 1 & 3
                // gives 1 and not 3, so the whole ask ends with an error.
                if ((view.SupportedConsentTypes & info.consentType) != info.consentType)
                {
                    Log.ErrorFormat("{0} {1} '{2}' does not support all consent types requested. Check '{3}'", nameof(ConsentService), nameof(AskForConsentAsync),
                        info.consentViewType.Name, nameof(ConsentConfigNode));
                    return new ConsentViewResult("Configuration error. Invalid consent type for view.");
                }

                var result = await view.Show(GetConsentStatuses(info.consentType)).Inline();
                if (!result.IsSuccess)
                {
                    // IsSuccess is false only when Error is a non-empty text, so it cannot be null
                    // here.
                    return new ConsentViewResult(result.Error!);
                }

                if (result.ConsentsStatuses is not null)
                {
                    collected.AddRange(result.ConsentsStatuses);
                }
            }

            // When no view matches, the list is empty and the result is a success without
            // statuses.
            ApplyConsentStatusChange(collected);
            return new ConsentViewResult(collected.AsReadOnly());
        }

        /// <summary>
        /// Shows the management view with the status of each single type. A view that is not
        /// configured, or whose class is no IConsentView, gives an error result here, whereas
        /// AskForConsentAsync throws for such a class.
        /// </summary>
        public virtual async Task<ConsentViewResult> OpenConsentManagementAsync()
        {
            if (consentConfigurationView?.CreateInstance() is not { } view)
            {
                return new ConsentViewResult("Configuration consent view is not configured.");
            }

            var result = await view.Show(GetConsentStatuses(ConsentType.All)).Inline();
            if (result.IsSuccess && result.ConsentsStatuses is not null)
            {
                ApplyConsentStatusChange(result.ConsentsStatuses);
            }

            // The view's own result goes back to the caller, error included; after an error
            // nothing has been applied.
            return result;
        }

        /// <summary>
        /// A mask ranks by its foremost type: Analytics | AdvertisingIdentifier (10) gives 1, the
        /// place of Analytics, and not 4. A mask without a listed type gives int.MaxValue and so
        /// sorts last.
        /// </summary>
        internal static int GetPriorityIndex(ConsentType mask)
        {
            for (var i = 0; i < ConsentPriority.Length; i++)
            {
                if ((mask & ConsentPriority[i]) != 0)
                {
                    return i;
                }
            }

            return int.MaxValue;
        }

        /// <summary>
        /// Builds one entry for each configured view name. Rows that share a name are merged, so
        /// that one view can answer several questions in a single showing.
        /// </summary>
        private void CreateViewsInfos()
        {
            var map = new Dictionary<string, ConsentViewInfo>(StringComparer.Ordinal);
            if (configNode.consentTypeViewConfigurations is { } configurations)
            {
                foreach (var configuration in configurations)
                {
                    // An empty row or an unknown class costs only that row; the others are still
                    // used.
                    if (configuration is null || GetOrCreateConsentViewInfo(configuration.consentViewTypeName, map) is not { } info)
                    {
                        continue;
                    }

                    // Two rows for the same view with types 1 and 2 leave its entry with 3.
                    info.consentType |= configuration.consentType;
                }
            }

            // A stable sort keeps configuration order among views of the same priority.
            consentViewsInfo = map.Values.OrderBy(i => GetPriorityIndex(i.consentType)).ToList();
            // Resolved after the list is built, so a management view that no row names is not
            // shown by an ask. If a row does name it, both share one entry.
            consentConfigurationView = string.IsNullOrEmpty(configNode.consentManagementViewTypeName)
                ? null
                : GetOrCreateConsentViewInfo(configNode.consentManagementViewTypeName, map);
        }

        /// <summary>
        /// Looks the name up in the map first and resolves the class only once per name. A failed
        /// lookup is not remembered, so each row with an unknown name logs its own error.
        /// </summary>
        private static ConsentViewInfo? GetOrCreateConsentViewInfo(string? typeName, Dictionary<string, ConsentViewInfo> map)
        {
            typeName ??= string.Empty;
            if (map.TryGetValue(typeName, out var known))
            {
                return known;
            }

            var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
            if (type is null)
            {
                Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", nameof(ConsentService), typeName, nameof(ConsentConfigNode));
                return null;
            }

            var info = new ConsentViewInfo(type);
            map[typeName] = info;
            return info;
        }

        /// <summary>
        /// Gives one pair per single type in the mask, in numeric order: 24 gives
        /// AdvertisingIdentifier (8), then Over16YearsOld (16).
        /// </summary>
        private IReadOnlyList<ConsentPair> GetConsentStatuses(ConsentType mask) =>
            consentTypeValues.Where(t => (mask & t) != 0).Select(t => new ConsentPair(t, GetConsentStatus(t))).ToList().AsReadOnly();

        /// <summary>
        /// Stores every changed answer before anyone is told, so that a listener that throws loses no answer; then tells
        /// each listener of each change on its own, logging what a listener throws.
        /// </summary>
        private void ApplyConsentStatusChange(IReadOnlyList<ConsentPair> pairs)
        {
            var changed = new List<ConsentPair>();
            foreach (var pair in pairs)
            {
                // An answer equal to the current status is neither stored nor announced.
                if (consentStatusController is null || consentStatusController.GetConsentStatus(pair.ConsentType) == pair.ConsentStatus)
                {
                    continue;
                }

                consentStatusController.SetConsentStatus(pair.ConsentType, pair.ConsentStatus);
                changed.Add(pair);
            }

            foreach (var pair in changed)
            {
                RaiseConsentStatusChanged(pair.ConsentType, pair.ConsentStatus);
            }
        }

        private void RaiseConsentStatusChanged(ConsentType type, ConsentStatus status)
        {
            // The field is read once, so the list checked for null is the list that is walked,
            // even if listeners come or go meanwhile.
            if (consentStatusChanged is not { } listeners)
            {
                return;
            }

            foreach (var listener in listeners.GetInvocationList())
            {
                try
                {
                    ((Action<ConsentType, ConsentStatus>)listener)(type, status);
                }
                catch (Exception e)
                {
                    Log.ErrorFormat("{0}: a listener of ConsentStatusChanged({1}, {2}) failed: {3}", nameof(ConsentService), type, status, e);
                }
            }
        }

        /// <summary>
        /// Asks for the types that are marked automatic and still Unknown. If 1, 2 and 4 are marked
        /// and 2 is already Denied, the ask is for 5: a refusal counts as an answer and is not
        /// asked again.
        /// </summary>
        private async Task AskForConsentAutomatically()
        {
            try
            {
                // Only an absent list is an error; an empty one leaves the mask at None and ends
                // without a message.
                if (configNode.consentTypeViewConfigurations is null)
                {
                    Log.ErrorFormat("{0} {1} '{2}' is not configured. This is required for {0} to work.", nameof(ConsentService), nameof(AskForConsentAutomatically),
                        nameof(ConsentConfigNode));
                    return;
                }

                var automatic = ConsentType.None;
                foreach (var configuration in configNode.consentTypeViewConfigurations)
                {
                    if (configuration is { askForConsentAutomatically: true })
                    {
                        automatic |= configuration.consentType;
                    }
                }

                // Read too early, an answered type could still look Unknown and the player would
                // be asked again.
                if (consentStatusController is not null)
                {
                    await consentStatusController.WaitForInitialization().Inline();
                }

                var ask = ConsentType.None;
                foreach (var single in consentTypeValues)
                {
                    if ((automatic & single) != 0 && GetConsentStatus(single) == ConsentStatus.Unknown)
                    {
                        ask |= single;
                    }
                }

                if (ask == ConsentType.None)
                {
                    return;
                }

                var result = await AskForConsentAsync(ask).Inline();
                if (!result.IsSuccess)
                {
                    Log.WarningFormat("{0}: the automatic ask for {1} ended with: {2}", nameof(ConsentService), ask, result.Error);
                }
            }
            catch (Exception e)
            {
                Log.ErrorFormat("{0}: the automatic ask failed: {1}", nameof(ConsentService), e);
            }
        }

        private void ConsentStatusControllerOnConsentStatusChanged(ConsentType type, ConsentStatus status) => RaiseConsentStatusChanged(type, status);

        /// <summary>A configured view class and every type it is configured to answer.</summary>
        internal sealed class ConsentViewInfo(Type consentViewType)
        {
            public readonly Type consentViewType = consentViewType;
            /// <summary>
            /// Filled while the rows are read; stays None for a management view that no row names.
            /// </summary>
            public ConsentType consentType;

            /// <summary>
            /// Gives null when the class is no IConsentView. The class needs a public parameterless
            /// constructor, or Activator throws. Each call makes a new view.
            /// </summary>
            public IConsentView? CreateInstance() => Activator.CreateInstance(consentViewType) as IConsentView;
        }
    }
}

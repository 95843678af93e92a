/*
 * Keeps a scene object's displayed text in step with its LocalizedText and the active language.
 * Start subscribes TextUpdated to ValueUpdated and registers with the localization service; if
 * there is none yet, it waits for the core's InitializationSucceeded and registers then. Language
 * changes arrive through OnLanguageChanged and lead to Refresh, and OnDestroy undoes the
 * subscriptions. Subclasses write the text out in TextUpdated.
 */
using Loom;

namespace Kestrane.Localization
{
    /// <summary>
    /// A scene component that shows a <see cref="LocalizedText"/> and shows it again after every language change.
    /// One that starts before the localization service runs shows its key and follows the service once it has started.
    /// </summary>
    public abstract class LocalizedTextComponent : Component, ILanguageChangeObserver
    {
        public LocalizedText localizedText = new();

        private bool initialized;
        /// <summary>
        /// True while OnCoreStarted is subscribed, so StopWaitingForCore does nothing when there is
        /// no subscription to remove.
        /// </summary>
        private bool waitingForCore;

        public bool RegisteredInLocalizationService { get; private set; }

        public LocalizedText Text => localizedText;

        public virtual void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

        public virtual void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

        public virtual void OnLanguageChanged(ILanguage newLanguage) => Refresh();

        public virtual void OnLanguageChanged(string newLanguage) => Refresh();

        protected override void Start()
        {
            Initialize();
            // Without a service Initialize has shown nothing yet; this puts the key or raw text on
            // screen.
            localizedText.MarkDirty();
            TextUpdated();
        }

        protected override void OnDestroy()
        {
            // Start may not have run, in which case there is nothing to undo.
            if (initialized)
            {
                Deinitialize();
            }
        }

        protected virtual void Initialize()
        {
            initialized = true;
            localizedText ??= new LocalizedText();
            localizedText.ValueUpdated += TextUpdated;
            if (!RegisterWithService())
            {
                // Shows the key for now and follows the language from the framework's start on.
                waitingForCore = true;
                global::Core.InitializationSucceeded += OnCoreStarted;
            }
        }

        protected virtual void Deinitialize()
        {
            initialized = false;
            StopWaitingForCore();
            var service = global::Core.GetService<ILocalizationService>();
            if (RegisteredInLocalizationService && service is not null)
            {
                service.UnregisterILanguageChangeObserver(this);
            }

            localizedText.ValueUpdated -= TextUpdated;
        }

        /// <summary>Shows the text's current value.</summary>
        protected abstract void TextUpdated();

        private bool RegisterWithService()
        {
            var service = global::Core.GetService<ILocalizationService>();
            if (service is null)
            {
                return false;
            }

            // The flag is set in OnRegisteredToLanguageChanges and keeps the component from
            // registering twice.
            if (!RegisteredInLocalizationService)
            {
                service.RegisterILanguageChangeObserver(this);
            }

            Refresh();
            return true;
        }

        private void OnCoreStarted()
        {
            // If the service is still missing, the subscription stays for the next time the event
            // is raised.
            if (initialized && !IsDestroyed && RegisterWithService())
            {
                StopWaitingForCore();
            }
        }

        private void StopWaitingForCore()
        {
            if (waitingForCore)
            {
                waitingForCore = false;
                global::Core.InitializationSucceeded -= OnCoreStarted;
            }
        }

        private void Refresh()
        {
            // Outside a batch, MarkDirty already shows the text through ValueUpdated; inside one
            // it does not, and the direct call does.
            localizedText.MarkDirty();
            TextUpdated();
        }
    }
}

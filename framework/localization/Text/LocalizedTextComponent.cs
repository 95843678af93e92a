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
            localizedText.MarkDirty();
            TextUpdated();
        }

        protected override void OnDestroy()
        {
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

            if (!RegisteredInLocalizationService)
            {
                service.RegisterILanguageChangeObserver(this);
            }

            Refresh();
            return true;
        }

        private void OnCoreStarted()
        {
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
            localizedText.MarkDirty();
            TextUpdated();
        }
    }

    /// <summary>Shows the text on the world-space text of its scene object.</summary>
    public class LocalizedRichText : LocalizedTextComponent
    {
        private TextMesh? textMesh;

        protected override void TextUpdated()
        {
            textMesh ??= GetComponent<TextMesh>();
            if (textMesh is not null)
            {
                textMesh.Text = localizedText.Value;
            }
        }
    }

    /// <summary>Shows the text on the interface text of its scene object.</summary>
    public class LocalizedRichTextUi : LocalizedTextComponent
    {
        private Loom.UI.Text? text;

        protected override void TextUpdated()
        {
            text ??= GetComponent<Loom.UI.Text>();
            if (text is not null)
            {
                text.text = localizedText.Value;
            }
        }
    }
}

namespace Kestrane.Localization.Internal
{
    /// <summary>A scene event that hands on one text.</summary>
    [Serializable]
    public class StringEngineEvent : SceneEvent<string>
    {
    }

    /// <summary>Hands the current text to an authored event on every change.</summary>
    public class LocalizedTextSetter : LocalizedTextComponent
    {
        public StringEngineEvent textChanged = new();

        /// <summary>A key authored before texts had parameters; moved into the text at start.</summary>
        public string localizedStringKey = string.Empty;

        protected override void Initialize()
        {
            if (!string.IsNullOrEmpty(localizedStringKey))
            {
                if (string.IsNullOrEmpty(localizedText?.localizedEntry?.Value))
                {
                    localizedText = new LocalizedText(localizedStringKey);
                    localizedStringKey = string.Empty;
                }
                else
                {
                    Log.ErrorFormat(SceneObject, "LocalizedTextSetter contains legacy localization key ({0}), but it cannot be restored to already filled localizedText ({1}).",
                        localizedStringKey, localizedText!.localizedEntry.localizedStringKey);
                }
            }

            base.Initialize();
        }

        protected override void TextUpdated() => textChanged?.Invoke(localizedText.Value);
    }

    /// <summary>Former name of <see cref="LocalizedTextSetter"/>.</summary>
    [Obsolete("LocaleTextSetter is obsolete and will be removed in the future. Use LocalizedTextSetter instead.")]
    public class LocaleTextSetter : LocalizedTextSetter
    {
    }
}

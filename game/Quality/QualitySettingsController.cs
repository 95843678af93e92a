/*
 * Chooses, applies and stores one of two graphics tiers, 0 or 1, and tells listeners about it.
 * Instance finds or builds the single controller, and its Awake runs Init, which takes the stored
 * tier or works out a default from the system text and memory. Each path that sets a tier ends in
 * the QualityLevel setter, which clamps, applies, saves and then raises both static events.
 * Listeners subscribe to those events and read the current level themselves at start.
 */
using System.Globalization;
using System.Text;
using Loom;

namespace Quality
{
    public delegate void QualityLevelChanged(int qualityLevel);

    public delegate void QualityLevelTypeChanged(QualitySettingsController.QualityType qualityType);

    /// <summary>
    /// Applies the graphics tier of this device to the engine's quality levels, keeps the frame rate at 60, stores the
    /// tier per device and announces every change. Created from the scene or from its template on first use.
    /// </summary>
    public class QualitySettingsController : Component
    {
        public enum QualityType
        {
            LOW = 0,
            ULTRA = 1,
            LENGTH = 2,
        }

        public const string TemplatePath = "Quality/QualitySettingsController";
        public const string QualityDataNamePrefix = "QualityDataName";
        /// <summary>
        /// Marks a system text with no usable API level; IsAndroid9orAbove lets it pass.
        /// </summary>
        public const int AndroidLevelUnreadable = -999;
        public const int UltraMemoryThresholdMB = 4224;

        /// <summary>
        /// When set, Init ignores the stored tier and overwrites it with the default.
        /// </summary>
        public bool AlwaysUseDefaultQuality;

        private static bool instanceIsReady;
        private static QualitySettingsController? instance;
        /// <summary>
        /// -1 means not read yet; the first read of AndroidLevelAPI replaces it.
        /// </summary>
        private static int _androidLevelAPI = -1;

        private bool isInited;

        public static event QualityLevelChanged? OnQualityLevelChanged;

        public static event QualityLevelTypeChanged? OnQualityLevelTypeChanged;

        /// <summary>The operating-system text the API level is read from (tests give their own).</summary>
        internal static Func<string> OperatingSystemText { get; set; } = () => EngineApp.OperatingSystem;

        internal static Func<int> SystemMemoryMB { get; set; } = () => EngineApp.SystemMemoryMB;

        /// <summary>The device's stable name (tests give their own).</summary>
        internal static Func<string> DeviceNameSource { get; set; } = DefaultDeviceName;

        public QualityType QualityLevelType { get; private set; }

        public bool IsInited => isInited;

        /// <summary>
        /// Looks for a controller in the scene first, then builds one from the template and makes
        /// it persistent. If the template is missing it logs an error and returns null, and the
        /// next access tries again, so callers must handle null.
        /// </summary>
        public static QualitySettingsController? Instance
        {
            get
            {
                if (instanceIsReady && instance != null)
                {
                    return instance;
                }

                instance = EngineObject.FindFirst<QualitySettingsController>();
                instanceIsReady = instance != null;
                if (instance != null)
                {
                    return instance;
                }

                var template = Resources.LoadTemplate(TemplatePath);
                if (template is null)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "There is no template of {0} at path: {1}", nameof(QualitySettingsController), TemplatePath));
                    return null;
                }

                instanceIsReady = true;
                var obj = template.Instantiate() ?? new SceneObject(nameof(QualitySettingsController));
                // A template without the component still yields a controller, because one is added
                // to the new object.
                instance = obj.GetComponent<QualitySettingsController>() ?? obj.AddComponent<QualitySettingsController>();
                EngineObject.MakePersistent(obj);
                return instance;
            }
        }

        /// <summary>The stored tier, 1 when none is stored.</summary>
        public int QualityLevel
        {
            get => UserDataManager.Instance.LoadInt(QualityDataName, 1);
            set
            {
                // Out-of-range input is pulled in: 5 becomes 1 and -3 becomes 0, so LENGTH is
                // never applied as a tier.
                var v = Math.Clamp(value, 0, 1);
                QualityLevelType = (QualityType)v;
                QualitySettings.QualityLevel = v;
                EngineApp.TargetFrameRate = 60;
                UserDataManager.Instance.Save(QualityDataName, v);
                // Raised last, so handlers find the new tier already applied and saved. There is
                // no check for an unchanged value: setting the same tier again announces it again.
                OnQualityLevelChanged?.Invoke(v);
                OnQualityLevelTypeChanged?.Invoke(QualityLevelType);
            }
        }

        /// <summary>
        /// ULTRA needs both conditions, and the memory comparison is strict: 4224 gives LOW, 4225
        /// gives ULTRA if the system check passes.
        /// </summary>
        public int DefaultQualityLevel =>
            (int)(IsAndroid9orAbove && SystemMemoryMB() > UltraMemoryThresholdMB ? QualityType.ULTRA : QualityType.LOW);

        /// <summary>
        /// API level 28 is Android 9, so 27 fails and 28 passes. An unreadable level passes too,
        /// which leaves the choice to memory alone on systems whose text has no API level.
        /// </summary>
        public static bool IsAndroid9orAbove => AndroidLevelAPI == AndroidLevelUnreadable || AndroidLevelAPI > 27;

        public static int AndroidLevelAPI
        {
            get
            {
                if (_androidLevelAPI == -1)
                {
                    _androidLevelAPI = ReadApiLevel(OperatingSystemText());
                }

                return _androidLevelAPI;
            }
        }

        /// <summary>
        /// The device name is part of the key, so a tier stored under another device name is not
        /// picked up here.
        /// </summary>
        public string QualityDataName => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", QualityDataNamePrefix, DeviceNameSource());

        /// <summary>
        /// Once per controller: the stored tier unless told to use the default. A stored record that is no tier (a damaged
        /// value or one of another kind) is reported and replaced by the default tier.
        /// </summary>
        public void Init()
        {
            if (isInited)
            {
                return;
            }

            // Set before the tier is applied, so a handler that reaches Init again during the
            // announcement returns at once.
            isInited = true;
            var key = QualityDataName;
            var manager = UserDataManager.Instance;
            if (AlwaysUseDefaultQuality || !manager.HasKey(key))
            {
                QualityLevel = DefaultQualityLevel;
                return;
            }

            // The fallback int.MinValue lies outside 0 to 1, so a record that yields no number
            // takes the damaged branch below.
            var stored = Prefs.GetInt(key, int.MinValue);
            if (stored is < 0 or > 1)
            {
                EngineLog.Warning($"Quality: the stored tier under \"{key}\" is damaged; the default tier {(QualityType)DefaultQualityLevel} is used.");
                QualityLevel = DefaultQualityLevel;
                return;
            }

            // Goes through the setter even though the value is already stored, because that is
            // what applies it to the engine and informs listeners.
            QualityLevel = stored;
        }

        public void SetQualityLevel(int level) => QualityLevel = level;

        public void SetNextQualityLevel()
        {
            // Steps from the engine's current level, not the stored one, and wraps: 0 goes to 1,
            // and 1 goes to 2 and so back to 0.
            var next = QualitySettings.QualityLevel + 1;
            QualityLevel = next > 1 ? 0 : next;
        }

        public void SetPrevQualityLevel()
        {
            // Wraps the other way: 1 goes to 0, and 0 goes to -1 and so to 1.
            var previous = QualitySettings.QualityLevel - 1;
            QualityLevel = previous < 0 ? 1 : previous;
        }

        /// <summary>
        /// With two tiers, one step back with wrapping is a toggle.
        /// </summary>
        public void SwitchQualityLevel() => SetPrevQualityLevel();

        protected override void Awake() => Init();

        protected override void OnDestroy()
        {
            // A second controller being destroyed must not clear the reference to the registered
            // one.
            if (ReferenceEquals(instance, this))
            {
                instance = null;
                instanceIsReady = false;
            }
        }

        /// <summary>
        /// Parses the three characters after the marker. In "API-28 (x)" these are "28 ", and the
        /// allowed trailing space makes that 28. A missing marker gives the unreadable value
        /// quietly, while fewer than three characters or a non-number also logs an error.
        /// </summary>
        internal static int ReadApiLevel(string os)
        {
            const string marker = "API-";
            int level;
            var at = os.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
            {
                level = AndroidLevelUnreadable;
            }
            else
            {
                var start = at + marker.Length;
                if (start + 3 > os.Length || !int.TryParse(os.AsSpan(start, 3), NumberStyles.Integer | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                        CultureInfo.InvariantCulture, out level))
                {
                    EngineLog.Error($"Quality: the API level after \"{marker}\" in \"{os}\" could not be read.");
                    level = AndroidLevelUnreadable;
                }
            }

            EngineLog.Info($"Quality: operating system \"{os}\", API level {level}.");
            return level;
        }

        /// <summary>The platform family and the graphics renderer, reduced to letters, digits and dashes: it stays the same across updates of the system.</summary>
        internal static string DefaultDeviceName()
        {
            var os = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Other";
            var raw = os + "-" + EngineApp.GraphicsDeviceName;
            var name = new StringBuilder(raw.Length);
            foreach (var c in raw)
            {
                // Replaces characters one for one, so "Linux-Render X (2)" becomes
                // "Linux-Render-X--2-". The result is part of the storage key: changing this rule
                // would orphan tiers already saved.
                name.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
            }

            return name.ToString();
        }

        /// <summary>
        /// Static state outlives a single controller, so handlers, the cached API level and
        /// replaced sources would otherwise carry over into the next test.
        /// </summary>
        internal static void ResetForTests()
        {
            instance = null;
            instanceIsReady = false;
            _androidLevelAPI = -1;
            OnQualityLevelChanged = null;
            OnQualityLevelTypeChanged = null;
            OperatingSystemText = () => EngineApp.OperatingSystem;
            SystemMemoryMB = () => EngineApp.SystemMemoryMB;
            DeviceNameSource = DefaultDeviceName;
        }
    }
}

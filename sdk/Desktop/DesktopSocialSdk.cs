using Loom;
using Vantrel.Norva.Social;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The social-platform SDK on the desktop: <see cref="Init"/> reports the start on a later frame (after the set
/// delay, or never when so set), and every data-processing option it is sent is kept for tests. The app id is kept,
/// never logged.
/// </summary>
internal sealed class DesktopSocialSdk(SocialSettings settings) : ISocialSdk
{
    private readonly List<Action> _waiting = [];
    private readonly List<DataProcessingCall> _options = [];
    private SceneObject? _clock;
    private float _readyAt;

    public bool IsInitialized { get; private set; }

    /// <summary>How often <see cref="Init"/> was called.</summary>
    public int InitCalls { get; private set; }

    public string? AppId { get; private set; }
    public string? Locale { get; private set; }
    public SocialSdkOptions? Options { get; private set; }

    public IReadOnlyList<DataProcessingCall> DataProcessingOptions => _options;

    public void Init(string appId, string locale, Action onInitComplete, SocialSdkOptions? options = null)
    {
        InitCalls++;
        AppId = appId;
        Locale = locale;
        Options = options ?? SocialSdkOptions.Default;
        EngineLog.Info($"Social SDK: starting ({(string.IsNullOrEmpty(appId) ? "without an app id" : "app id given")}, locale {locale}).");
        if (onInitComplete is not null)
        {
            _waiting.Add(onInitComplete);
        }

        if (settings.NeverInitializes)
        {
            EngineLog.Info("Social SDK: its start is never reported, as social.neverInitializes says.");
            return;
        }

        // A start already under way answers every caller when it is done; a started SDK answers on the next frame.
        if (_clock is not { IsDestroyed: false })
        {
            var delay = float.IsFinite(settings.InitDelaySeconds) ? MathF.Max(0f, settings.InitDelaySeconds) : 0f;
            _readyAt = Time.RealtimeSinceStartup + (IsInitialized ? 0f : delay);
            StartClock(Time.FrameCount);
        }
    }

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0)
    {
        var call = new DataProcessingCall([.. options ?? []], country, state, IsInitialized);
        _options.Add(call);
        EngineLog.Info($"Social SDK: data-processing options [{string.Join(", ", call.Options)}], country {country}, state {state}" +
                       (IsInitialized ? "." : ", sent before the SDK started."));
    }

    private void StartClock(int frame)
    {
        _clock = new SceneObject("Desktop Social SDK");
        EngineObject.MakePersistent(_clock);
        _clock.AddComponent<SocialSdkClock>().Tick = () =>
        {
            if (Time.FrameCount <= frame || Time.RealtimeSinceStartup < _readyAt)
            {
                return false;
            }

            IsInitialized = true;
            EngineLog.Info("Social SDK: started.");
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            foreach (var callback in waiting)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }

            return true;
        };
    }

    /// <summary>One call of <see cref="SetDataProcessingOptions"/>, and whether the SDK had started by then.</summary>
    public sealed record DataProcessingCall(IReadOnlyList<string> Options, int Country, int State, bool AfterInitialization);

    /// <summary>Runs the pending start once due, then goes.</summary>
    private sealed class SocialSdkClock : Component
    {
        public Func<bool>? Tick { get; set; }

        protected override void Update()
        {
            if (Tick?.Invoke() == true)
            {
                Destroy(SceneObject);
            }
        }
    }
}

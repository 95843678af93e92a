using Loom;

/// <summary>The persistent receiver of the engine's pause, focus and end signals.</summary>
public class ApplicationPauseReceiver : Component
{
    private static bool isInited;

    internal static void Init()
    {
        if (isInited)
        {
            return;
        }

        isInited = true;
        var obj = new SceneObject(nameof(ApplicationPauseReceiver));
        obj.AddComponent<ApplicationPauseReceiver>();
        MakePersistent(obj);
    }

    internal static void ResetForTests() => isInited = false;

    protected override void Awake() => EngineLog.Info("ApplicationPauseReceiver awake");

    protected override void OnApplicationPause(bool paused) => GameController.Instance?.GamePaused(paused);

    // Losing focus counts as a pause; the repeated value is ignored by the controller.
    protected override void OnApplicationFocus(bool focused) => GameController.Instance?.GamePaused(!focused);

    protected override void OnDestroy()
    {
        if (!GameController.GameWasDestroyed)
        {
            GameController.ApplicationEnded();
        }
    }
}

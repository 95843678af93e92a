using Loom;
using Utils;

/// <summary>The persistent interface root; the start-up waits until it is ready.</summary>
public class GenericUI : ComponentSingleton<GenericUI>
{
    public static bool isInited;

    public Camera? camera;

    public static event Action? Initialized;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        Transform.SetParent(null, true);
        MakePersistent(SceneObject);
        isInited = true;
        Initialized?.Invoke();
    }

    /// <summary>Invoked by the scene once the interface camera is placed: the root's camera takes its pose.</summary>
    public void CameraInitialized()
    {
        if (camera != null && EngineObject.FindFirst<GamePlay.Cameras.CameraGUI>() is { CameraGui: { } gui })
        {
            camera.Transform.Position = gui.Transform.Position;
            camera.Transform.Rotation = gui.Transform.Rotation;
        }

        isInited = true;
        Initialized?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == null)
        {
            isInited = false;
        }
    }

    internal static void ResetForTests()
    {
        isInited = false;
        Initialized = null;
        instance = null;
    }
}

/// <summary>Invokes its authored event when its object becomes active, optionally after a wait in real time.</summary>
public class InvokeOnEnable : Component
{
    public SceneEvent onEnable = new();
    public float delay;

    private Routine? pending;

    protected override void OnEnable()
    {
        pending = StartRoutine(Run());
    }

    protected override void OnDisable()
    {
        StopRoutine(pending);
        pending = null;
    }

    private System.Collections.IEnumerator Run()
    {
        if (delay > 0f)
        {
            yield return new WaitForSecondsRealtime(delay);
        }

        onEnable.Invoke();
    }
}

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

using System.Reflection;

namespace Loom;

/// <summary>
/// Runs the frame loop: physics steps by an accumulator, interface input, updates, routines, late updates, drawing,
/// end of frame.
/// One host exists at a time; the window host and the headless host share this loop.
/// </summary>
public abstract class Host : IDisposable
{
    private const int MaxStepsPerFrame = 16;

    private bool _started;
    private bool _shutDown;

    protected Host(HostOptions options)
    {
        if (Current is not null && !Current._shutDown)
        {
            throw new InvalidOperationException("Another host is running; shut it down first.");
        }

        Options = options;
        Current = this;
        EngineLog.SetMainThread(Environment.CurrentManagedThreadId);
        ResetEngineState(options.Clock ?? new StopwatchClock());
        if (options.ContentPath is not null)
        {
            EngineApp.SetContentPath(options.ContentPath);
        }

        if (options.PersistentDataPath is not null)
        {
            EngineApp.SetPersistentDataPath(options.PersistentDataPath);
        }

        Prefs.Open(Path.Combine(EngineApp.PersistentDataPath, Prefs.FileName));
    }

    public static Host? Current { get; private set; }

    public HostOptions Options { get; }

    public bool IsRunning => _started && !_shutDown;

    /// <summary>Raised after each frame, when destruction has taken effect.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs the start hooks and loads the first scene.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        var hooks = !Options.RunStartHooks ? [] : _hooksAhead is { } ahead ? ahead.GetAwaiter().GetResult() : FindHooks();
        _hooksAhead = null;
        RunHooks(hooks, RunOnLoadTime.BeforeFirstScene);
        if (Options.FirstScene is { } first)
        {
            if (SceneManager.LoadScene(first) is null)
            {
                EngineLog.Error($"The first scene \"{first}\" could not be loaded; starting with an empty scene.");
                SceneManager.CreateEmptyScene(first);
            }
        }
        else
        {
            _ = SceneManager.ActiveScene;
        }

        OnFirstSceneLoaded();
        RunHooks(hooks, RunOnLoadTime.AfterFirstScene);
    }

    private Task<List<MethodInfo>>? _hooksAhead;

    /// <summary>
    /// Starts looking for the start hooks on a worker, for a host that has something slow to do before <see cref="Start"/>
    /// (the window host opening its window); the assemblies are the ones loaded now, as they would be at the start.
    /// </summary>
    protected void FindStartHooksAhead()
    {
        if (!_started && _hooksAhead is null && Options.RunStartHooks)
        {
            _hooksAhead = Task.Run(FindHooks);
        }
    }

    /// <summary>The first scene is loaded (its objects awake), before the hooks that run after it and before the first frame.</summary>
    protected virtual void OnFirstSceneLoaded() { }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!_started)
        {
            Start();
        }

        if (_shutDown)
        {
            return;
        }

        Time.BeginFrame(unscaledDelta);
        Input.Sample();
        EngineLog.DeliverFromOtherThreads();
        MessageRouter.Deliver();
        SystemBrowser.DeliverLateFailures();
        SceneManager.TickLoads();
        World.RunPendingStarts();

        var step = Time.FixedDeltaTime;
        var steps = 0;
        while (Time.Accumulator >= step)
        {
            if (++steps > MaxStepsPerFrame)
            {
                // Too far behind: drop the rest rather than spiral.
                Time.Accumulator = 0f;
                break;
            }

            Time.Accumulator -= step;
            Time.InFixedStep = true;
            Time.AdvanceFixed();
            World.RunFixedUpdate();
            EngineSystems.FixedStep(step);
            RoutineScheduler.RunFixedPoint();
            Time.InFixedStep = false;
            World.RunPendingStarts();
        }

        World.RunPendingStarts();
        EngineSystems.EarlyFrame();
        World.RunPendingStarts();
        World.RunUpdate();
        RoutineScheduler.RunFramePoint();
        EngineSystems.FrameUpdate();
        World.RunLateUpdate();
        EngineSystems.LateFrame();
        Render();
        RoutineScheduler.RunEndOfFramePoint();
        World.ProcessDestroyQueue();
        Time.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Draws the frame; the headless host draws nothing.</summary>
    protected virtual void Render() { }

    public bool QuitRequested => EngineApp.QuitRequested;

    /// <summary>Raises quit once, destroys every object (persistent ones too), saves the preference store.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        if (_started)
        {
            EngineApp.RaiseQuit();
            SceneManager.DestroyEverything();
            World.ProcessDestroyQueue();
            AssetBundle.RemoveUnpackedFilesAtQuit();
        }

        EngineSystems.Shutdown();
        if (Prefs.HasUnsavedChanges)
        {
            Prefs.Save();
        }

        _shutDown = true;
        EngineLog.DeliverFromOtherThreads();
        EngineLog.SetMainThread(-1);
        OnShutdown();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected virtual void OnShutdown() { }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    internal static void RaisePause(bool paused) => EngineApp.RaisePause(paused);

    internal static void RaiseFocus(bool focused) => EngineApp.RaiseFocus(focused);

    private static void ResetEngineState(IClock clock)
    {
        EngineSystems.Shutdown();
        Java.JavaPlugins.ShutdownAll();
        World.Reset();
        RoutineScheduler.Reset();
        SceneManager.Reset();
        MessageRouter.Reset();
        Input.Reset();
        Time.Reset(clock);
        EngineApp.ResetForNewRun();
        Resources.ClearCache();
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    private List<MethodInfo> FindHooks()
    {
        var engine = typeof(Host).Assembly;
        var engineName = engine.GetName().Name;
        var assemblies = Options.HookAssemblies ?? AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            .ToArray();
        var hooks = new List<MethodInfo>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.IsDefined(typeof(RunOnLoadAttribute)) && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
                    {
                        hooks.Add(m);
                    }
                }
            }
        }

        return hooks;
    }

    private static void RunHooks(List<MethodInfo> hooks, RunOnLoadTime when)
    {
        foreach (var m in hooks)
        {
            if (m.GetCustomAttribute<RunOnLoadAttribute>()!.Time != when)
            {
                continue;
            }

            try
            {
                m.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e);
            }
        }
    }
}

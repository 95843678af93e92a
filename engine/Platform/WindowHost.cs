using Raylib_cs;

namespace Loom;

/// <summary>Runs the loop in a resizable desktop window over raylib.</summary>
public sealed class WindowHost : Host
{
    private readonly WindowOptions _window;
    private bool _open;
    private bool _minimised;
    private bool _focused = true;
    private int _appliedFrameRate = -1;
    private ScreenRect? _kept;
    private ScreenRect _seen;
    private double _seenSince;
    private double _lookedAt;
    private RaylibInput? _input;

    public WindowHost(HostOptions options, WindowOptions window) : base(options)
    {
        _window = window;
        EngineApp.IsWindowed = true;
    }

    /// <summary>True when a screenshot was asked for and written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Opens the window, runs frames until it closes or the frame limit is reached, then shuts down.</summary>
    public void Run()
    {
        RaylibLog.Install();
        // Hidden until it has its place and a first picture: it never shows black, nor what was on the screen before.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (_window.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        // Opening the window takes a few hundred milliseconds, in which the start hooks are found.
        FindStartHooksAhead();
        Raylib.InitWindow(_window.Width, _window.Height, _window.Title);
        _open = true;
        if (_window.RememberGeometry)
        {
            Place();
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Input.Source = _input = new RaylibInput();
        ApplyFrameRate();
        try
        {
            Start();
            ShowFirstPicture();
            var frames = 0;
            var last = Raylib.GetTime();
            while (!Raylib.WindowShouldClose() && !QuitRequested)
            {
                ApplyFrameRate();
                TrackWindowState();
                if (_window.RememberGeometry)
                {
                    TrackGeometry(Raylib.GetTime());
                }

                var now = Raylib.GetTime();
                var dt = (float)(now - last);
                last = now;
                RunFrame(frames == 0 ? 1f / 60f : dt);
                frames++;
                if (_window.ScreenshotPath is not null && (_window.ScreenshotFrame == frames ||
                                                           (_window.ScreenshotFrame == 0 && _window.FrameLimit == frames)))
                {
                    WriteScreenshot(_window.ScreenshotPath);
                }

                if (_window.FrameLimit > 0 && frames >= _window.FrameLimit)
                {
                    break;
                }
            }
        }
        finally
        {
            // Whatever ended the loop, quit callbacks run and the player's data is saved.
            Shutdown();
        }
    }

    public static int ScreenWidth => Raylib.GetScreenWidth();
    public static int ScreenHeight => Raylib.GetScreenHeight();

    protected override void Render()
    {
        Raylib.BeginDrawing();
        // The render system clears: each camera its own viewport, the whole window when no camera covers it.
        RenderSystem.Instance.BeginFrame();
        EngineSystems.Render();
        Raylib.EndDrawing();
    }

    /// <summary>The window shows its first scene's background colour while the first frame is being made.</summary>
    protected override void OnFirstSceneLoaded() => ShowFirstPicture();

    protected override void OnShutdown()
    {
        _input?.Dispose();
        _input = null;
        if (_open && _window.RememberGeometry)
        {
            KeepGeometry();
        }

        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }

    private static string GeometryPath => Path.Combine(EngineApp.PersistentDataPath, WindowGeometry.FileName);

    // The stored place, the asked size or the phone-shaped default, on the monitors there are now.
    private void Place()
    {
        var work = X11.WorkArea();
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var bounds = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            var usable = work is { } area ? bounds.Intersect(area) : bounds;
            monitors.Add(new MonitorArea(bounds, usable.Width > 0 ? usable : bounds));
        }

        var stored = WindowGeometry.Load(GeometryPath);
        var rect = WindowGeometry.Choose(stored, _window.SizeRequested ? (_window.Width, _window.Height) : null, monitors, Raylib.GetCurrentMonitor());
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        // The new size reaches raylib through the window's events.
        Raylib.PollInputEvents();
        _kept = _seen = rect;
        EngineLog.Info($"Window: {rect}{(rect == stored ? " (kept from the last launch)" : string.Empty)}.");
    }

    private static ScreenRect? CurrentGeometry()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen())
        {
            return null;
        }

        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void KeepGeometry()
    {
        if (CurrentGeometry() is { } rect && WindowGeometry.Save(GeometryPath, rect))
        {
            _kept = rect;
        }
    }

    // A size or place the player settled on for a second is kept at once, so it survives a game that does not quit
    // normally. Looked at twice a second: reading the place asks the display server.
    private void TrackGeometry(double now)
    {
        if (now - _lookedAt < 0.5)
        {
            return;
        }

        _lookedAt = now;
        if (CurrentGeometry() is not { } rect)
        {
            return;
        }

        if (rect != _seen)
        {
            _seen = rect;
            _seenSince = now;
        }
        else if (rect != _kept && now - _seenSince >= 1.0)
        {
            KeepGeometry();
        }
    }

    private void ShowFirstPicture()
    {
        if (!_open || !Raylib.IsWindowHidden())
        {
            return;
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Both buffers, so that no picture from before shows in between.
        for (var i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            RenderSystem.Instance.ClearToFirstCamera();
            Raylib.EndDrawing();
        }
    }

    private void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The back buffer was just presented; read what is on screen now.
        var image = Raylib.LoadImageFromScreen();
        ScreenshotWritten = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ScreenshotWritten)
        {
            EngineLog.Info($"Screenshot written to {full}");
        }
        else
        {
            EngineLog.Error($"Screenshot could not be written to {full}");
        }
    }

    private void ApplyFrameRate()
    {
        // Only on change: raylib logs every call.
        var target = Math.Max(0, EngineApp.TargetFrameRate);
        if (target != _appliedFrameRate)
        {
            _appliedFrameRate = target;
            Raylib.SetTargetFPS(target);
        }
    }

    private void TrackWindowState()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            RaisePause(minimised);
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            RaiseFocus(focused);
        }
    }
}

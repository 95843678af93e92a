namespace Loom;

/// <summary>The drawing surface's size in pixels: the window's, or a set size when running headless.</summary>
public static class Screen
{
    private static int _headlessWidth = 720;
    private static int _headlessHeight = 1280;

    public static int Width => EngineApp.IsWindowed && RenderSystem.WindowReady ? Raylib_cs.Raylib.GetScreenWidth() : _headlessWidth;

    public static int Height => EngineApp.IsWindowed && RenderSystem.WindowReady ? Raylib_cs.Raylib.GetScreenHeight() : _headlessHeight;

    /// <summary>The size cameras assume without a window (tests set it).</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        _headlessWidth = Math.Max(1, width);
        _headlessHeight = Math.Max(1, height);
    }
}

namespace Loom;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = EngineApp.ProductName;

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int FrameLimit { get; set; }

    /// <summary>Write a screenshot (PNG) here after the last frame, or at <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame whose picture is written; 0 means the last one.</summary>
    public int ScreenshotFrame { get; set; }

    public bool Msaa { get; set; } = true;

    /// <summary>
    /// Keeps the window's size and place in the player's data folder (<see cref="WindowGeometry.FileName"/>) and opens
    /// it there next time; without a stored place it opens phone-shaped on its monitor (<see cref="WindowGeometry"/>).
    /// Off, the window opens at <see cref="Width"/> x <see cref="Height"/> and nothing is kept.
    /// </summary>
    public bool RememberGeometry { get; set; }

    /// <summary>With <see cref="RememberGeometry"/>: <see cref="Width"/> and <see cref="Height"/> were asked for and win over the stored size.</summary>
    public bool SizeRequested { get; set; }
}

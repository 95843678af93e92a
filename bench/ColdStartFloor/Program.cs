using Raylib_cs;

namespace ColdStartFloor;

/// <summary>
/// The least a windowed raylib program does before its first picture: opens a window of the game's size with the
/// game's window flags, draws one frame and says so. The cold-start benchmark times it beside the game.
/// Usage: ColdStartFloor [WIDTH HEIGHT]
/// </summary>
public static class Program
{
    public const string DrawnLine = "Floor: first frame drawn.";

    public static int Main(string[] args)
    {
        var width = args.Length > 1 ? int.Parse(args[0]) : 720;
        var height = args.Length > 1 ? int.Parse(args[1]) : 1280;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Slingshot");
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(DrawnLine);
        Raylib.CloseWindow();
        return 0;
    }
}

using System.Globalization;
using Raylib_cs;

namespace Openfield.Bench.BareWindow;

/// <summary>
/// The least a game's start can be: a window of the game's size opened with the game's window
/// library, one cleared frame drawn and shown, then the line "first-frame" on standard output.
/// The first-frame benchmark times this from its start to that line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be created");
            return 1;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Out.WriteLine("first-frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}

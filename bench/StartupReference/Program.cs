using System;
using Raylib_cs;

namespace Tinderloft.Bench.StartupReference;

/// Opens a 1136 by 640 window, draws one frame, says so on standard output and closes.
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1136, 640, "Tinderloft");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(49, 77, 121, 255));
        Raylib.EndDrawing();
        Console.WriteLine("first frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}

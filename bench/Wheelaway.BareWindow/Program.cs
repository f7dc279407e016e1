using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a window as the game does (the same size, resizable, the library's log quiet), clears and
// shows one frame, says when that frame was shown as the game says it, and closes.
SetTraceLogLevel(TraceLogLevel.Error);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(1280, 720, "Bare window");
BeginDrawing();
ClearBackground(Color.SkyBlue);
EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.Error.WriteLine($"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the start");
CloseWindow();

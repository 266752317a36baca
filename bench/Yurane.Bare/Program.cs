using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs program: the game's 540x960 window with the game's window flags (resizable, vsync,
// high-DPI), multisampled or not, six lines of Japanese text drawn every frame at 60 fps. It says
// "first-frame" on standard output once its first frame is on screen, then "frame N" every 60 frames,
// so the window benchmark can time it from outside.
//   Yurane.Bare FONT.ttf [msaa|nomsaa] [seconds]
if (args.Length < 1) { Console.Error.WriteLine("usage: Yurane.Bare FONT.ttf [msaa|nomsaa] [seconds]"); return 2; }
bool msaa = args.Length < 2 || args[1] != "nomsaa";
double seconds = args.Length >= 3 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;

string[] lines =
[
    "「おはよう。今日は早いね」",
    "ゆらねは窓の外を見ながら、小さく笑った。",
    "昨日の日記、読んでくれた？",
    "返事は、放課後までに書いておくから。",
    "そう言って、彼女はノートを閉じた。",
    "春の風が、カーテンを揺らしていた。",
];
var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | (msaa ? ConfigFlags.Msaa4xHint : 0);
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "bare");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
Raylib.SetTargetFPS(60);
var codepoints = string.Concat(lines).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
var font = Raylib.LoadFontEx(args[0], 28, codepoints, codepoints.Length);
long frame = 0;
var started = System.Diagnostics.Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && started.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 18, 23, 255));
    for (int i = 0; i < lines.Length; i++)
        Raylib.DrawTextEx(font, lines[i], new Vector2(24, 600 + i * 44), 28, 0, Color.White);
    Raylib.EndDrawing();
    frame++;
    if (frame == 1) Console.WriteLine("first-frame");
    if (frame % 60 == 0) Console.WriteLine($"frame {frame}");
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The floor of the cold-start benchmark: the same start done by a bare program with none of the game in it. It takes
// the game's arguments and prints the game's lines, so the benchmark times both the same way. Headless it only starts
// and exits; with a window it opens one of the game's size, bakes the game's font for the title's letters, draws the
// title from the first frame and runs the same number of frames at the same rate. With --ready it does the start to
// game-ready's work instead (ReadyFloor).
const string FirstFrameLine = "[Umbrafell] first frame";
const string TitleShownLine = "[Umbrafell] title shown";
const string Title = "Umbrafell";

bool headless = false, ready = false;
int frames = 1;
string? font = null, dataFolder = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--headless": headless = true; break;
        case "--ready": ready = true; break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--font" when i + 1 < args.Length: font = args[++i]; break;
        case "--data-dir" when i + 1 < args.Length: dataFolder = args[++i]; Directory.CreateDirectory(dataFolder); break;
        default:
            Console.Error.WriteLine($"cold-start floor: unknown argument \"{args[i]}\"");
            return 2;
    }
}

if (ready)
{
    if (dataFolder is null)
    {
        Console.Error.WriteLine("cold-start floor: --ready needs --data-dir");
        return 2;
    }
    return await ReadyFloor.RunAsync(dataFolder);
}

if (headless)
{
    Report(FirstFrameLine, 1);
    return 0;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, Title);
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("cold-start floor: no window could be opened");
    return 1;
}
Raylib.SetTargetFPS(60);
var codepoints = Title.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
var face = font is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(font, 64, codepoints, codepoints.Length);
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 18, 30, 255));
    Raylib.DrawTextEx(face, Title, new Vector2(480, 320), 64, 2, Color.RayWhite);
    Raylib.EndDrawing();
    if (frame == 1)
    {
        Report(FirstFrameLine, frame);
        Report(TitleShownLine, frame);
    }
}
if (font is not null) Raylib.UnloadFont(face);
Raylib.CloseWindow();
return 0;

static void Report(string line, long frame)
{
    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
    Console.WriteLine($"{line} {since.TotalMilliseconds:F0} ms after the start, frame {frame}");
    Console.Out.Flush();
}

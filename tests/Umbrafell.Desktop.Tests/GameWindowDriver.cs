using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// Plays the game in-process in a real window as a player would: frames stepped 1/60 s apart, taps and drags through
/// the window system's pointer, and pictures kept by name. What the window tests tune differently (how long a tap
/// settles, how long a wait may run, a pause between waited frames) is set when the driver is made.
/// Frames run as fast as the machine steps them, and only a frame that takes a picture is drawn (see
/// <see cref="Quicken"/>).
/// </summary>
sealed class GameWindowDriver
{
    const int WindowHeight = 720;
    /// <summary>The frame rate held while a request is in flight: what every window test ran at before.</summary>
    const int PacedFps = 60;

    static readonly ConditionalWeakTable<EngineHost, object> Quickened = new();

    readonly EngineHost host;
    readonly Func<string, string> shotPath;

    public GameWindowDriver(EngineHost host, Func<string, string> shotPath)
    {
        this.host = host;
        this.shotPath = shotPath;
        Quicken(host);
    }

    /// <summary>
    /// Frames of the host run unthrottled, and a frame that takes no picture is neither drawn nor presented: the
    /// window's events are read for it as presenting would. While a request is in flight the frames keep to 60 a
    /// second, so that the engine's clock, on which requests time out and replies are waited for, never runs ahead of
    /// the wall clock, as it never did when every frame was presented at 60 a second.
    /// </summary>
    static void Quicken(EngineHost host)
    {
        if (Quickened.TryGetValue(host, out _)) return;
        Quickened.Add(host, new object());
        host.Backend.Window.TargetFps = 0;
        host.DrawsUnseenFrames = false;
        host.InsteadOfUnseenFrame = Raylib.PollInputEvents;
        var sincePaced = Stopwatch.StartNew();
        host.AddStepHandler(FrameStep.LateFrame, () =>
        {
            if (EngineServices.Current is { Http.InFlightCount: > 0 })
            {
                var left = TimeSpan.FromSeconds(1.0 / PacedFps) - sincePaced.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            sincePaced.Restart();
        });
    }

    /// <summary>Frames between moving the pointer, pressing and letting go.</summary>
    public int HoldFrames { get; init; } = 3;

    /// <summary>Frames stepped after a tap lets go, for the press to land.</summary>
    public int TapSettleFrames { get; init; } = 4;

    /// <summary>How many frames <see cref="StepUntil"/> waits when the caller names no budget.</summary>
    public int WaitFrames { get; init; } = 1200;

    /// <summary>Milliseconds slept after each waited frame, so that replies of the local server can come in between.</summary>
    public int WaitPauseMs { get; init; }

    /// <summary>Frames stepped before a picture is asked for.</summary>
    public int ShotSettleFrames { get; init; }

    public EngineHost Host => host;

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) host.Step(1 / 60.0);
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Steps until the condition holds or the budget runs out, and answers the condition. The budget is frames and
    /// as many sixtieths of a second, as at 60 frames a second: what the game does on a worker (a scene's load, a
    /// save) has the time it always had; frames past the frame budget keep to 60 a second.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int? frames = null)
    {
        int budget = frames ?? WaitFrames;
        var floor = TimeSpan.FromSeconds(budget / (double)PacedFps);
        var waited = Stopwatch.StartNew();
        for (int i = 0; i < budget || waited.Elapsed < floor; i++)
        {
            if (condition()) return true;
            var frameStart = waited.Elapsed;
            host.Step(1 / 60.0);
            if (WaitPauseMs > 0) Thread.Sleep(WaitPauseMs);
            if (i >= budget && TimeSpan.FromSeconds(1.0 / PacedFps) - (waited.Elapsed - frameStart) is { Ticks: > 0 } left) Thread.Sleep(left);
        }
        return condition();
    }

    /// <summary>
    /// A tap that must lead somewhere: tapped again while nothing came of it, since a loaded machine or a scene's fade
    /// can take a first press; answers whether the condition came.
    /// </summary>
    public bool TapUntil(UiButton button, Func<bool> condition, int attempts = 5, int framesEach = 300)
    {
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            Tap(button);
            if (StepUntil(condition, framesEach)) return true;
        }
        return false;
    }

    /// <summary>A real tap at the button's centre: pointer moved, pressed and released through the window system.</summary>
    public void Tap(UiButton button)
    {
        Step(2);
        var r = button.Node.Get<UiRect>()!.ScreenRect;
        Press((int)(r.X + r.Width / 2), WindowHeight - (int)(r.Y + r.Height / 2));
    }

    /// <summary>A real tap at a point given y-up from the bottom-left, as the game measures it.</summary>
    public void TapAt(float x, float y)
    {
        Step(2);
        Press((int)x, WindowHeight - (int)y);
    }

    /// <summary>Moves the pointer to a window pixel (y down), presses and lets go.</summary>
    public void Press(int windowX, int windowY)
    {
        FakeInput.MovePointer(windowX, windowY);
        Step(HoldFrames);
        FakeInput.PressLeftButton(true);
        Step(HoldFrames);
        FakeInput.PressLeftButton(false);
        Step(TapSettleFrames);
    }

    /// <summary>A press dragged sideways in small steps and let go, as a finger scrolls a list (window pixels, y down).</summary>
    public void Drag(int fromX, int y, int toX)
    {
        FakeInput.MovePointer(fromX, y);
        Step(HoldFrames);
        FakeInput.PressLeftButton(true);
        Step(HoldFrames);
        for (int x = fromX; x > toX; x -= 40)
        {
            FakeInput.MovePointer(x, y);
            Step(2);
        }
        FakeInput.MovePointer(toX, y);
        Step(HoldFrames);
        FakeInput.PressLeftButton(false);
        Step(10);
    }

    /// <summary>Keeps a picture of the window under the name's path, and answers the path.</summary>
    public string Take(string name) => TakeAt(shotPath(name));

    public string TakeAt(string path)
    {
        File.Delete(path);
        Step(ShotSettleFrames);
        host.RequestScreenshot(path);
        host.Step(1 / 60.0);
        Assert.True(host.LastScreenshot?.Ok, host.LastScreenshot?.Error);
        return path;
    }
}

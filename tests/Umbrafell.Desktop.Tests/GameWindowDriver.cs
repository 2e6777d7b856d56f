using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// Plays the game in-process in a real window as a player would: frames stepped at 60 a second, taps and drags through
/// the window system's pointer, and pictures kept by name. What the window tests tune differently (how long a tap
/// settles, how long a wait may run, a pause between waited frames) is set when the driver is made.
/// </summary>
sealed class GameWindowDriver(EngineHost host, Func<string, string> shotPath)
{
    const int WindowHeight = 720;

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

    /// <summary>Steps until the condition holds or the budget runs out, and answers the condition.</summary>
    public bool StepUntil(Func<bool> condition, int? frames = null)
    {
        for (int i = 0; i < (frames ?? WaitFrames); i++)
        {
            if (condition()) return true;
            host.Step(1 / 60.0);
            if (WaitPauseMs > 0) Thread.Sleep(WaitPauseMs);
        }
        return condition();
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

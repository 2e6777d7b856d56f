/*
 * Answers size, focus and close queries by asking the drawing library on each read; only the
 * target rate and title are kept here, and their setters pass each change on. Saving a screenshot
 * works with the renderer: inside an open frame its waiting text and the library's batch are
 * drawn, then the screen is read back and written to disk. Path and file errors caught there come
 * back as false with a message.
 */
using Raylib_cs;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.RaylibBackend;

internal sealed class RaylibWindow : IWindowBackend
{
    readonly RaylibRenderer _renderer;
    int _targetFps;
    string _title;

    /// <summary>
    /// Only stores the values; the library is told of a rate or title when a setter runs.
    /// </summary>
    public RaylibWindow(RaylibSettings settings, RaylibRenderer renderer)
    {
        _renderer = renderer;
        _targetFps = settings.TargetFps;
        _title = settings.Title;
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsFocused => Raylib.IsWindowFocused();

    public int TargetFps
    {
        get => _targetFps;
        // A negative rate such as -5 becomes 0, which the library takes as no limit.
        set { _targetFps = Math.Max(0, value); Raylib.SetTargetFPS(_targetFps); }
    }

    public string Title
    {
        get => _title;
        set { _title = value ?? ""; Raylib.SetWindowTitle(_title); }
    }

    public double LastFrameSeconds => Raylib.GetFrameTime();

    public bool SaveScreenshot(string pngPath, out string? error)
    {
        if (!_renderer.InFrame)
        {
            error = "a screenshot can only be taken while a frame is being drawn";
            return false;
        }
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(pngPath);
            // For a root path the directory name is null, and the resulting ArgumentNullException
            // is caught below as an ArgumentException.
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {pngPath}: {e.Message}";
            return false;
        }

        // The library picks the format from the extension and may leave a partial file on failure:
        // write a temporary .png beside the target and move it into place.
        string temporary = fullPath + $".{Environment.ProcessId}.tmp.png";
        // Drawing is batched and text may wait: send what is queued to the screen before reading it back.
        _renderer.DrawWaitingText();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, temporary))
            {
                error = $"could not write a PNG to {fullPath}";
                TryDelete(temporary);
                return false;
            }
            // Both names share a directory, so an existing screenshot is replaced only after the
            // export succeeded.
            File.Move(temporary, fullPath, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            error = $"could not write {fullPath}: {e.Message}";
            return false;
        }
        finally
        {
            // The pixels are native memory the garbage collector does not free, so every return
            // above passes through here.
            Raylib.UnloadImage(image);
        }
    }

    static void TryDelete(string path)
    {
        // A failed clean-up is swallowed so that the caller still reports the first error.
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

using System.Text;

namespace Umbrafell.Foundation.Logging;

public enum LogLevel { Info, Warn, Error }

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// Plain log lines; callers write their own "[Tag] " prefix. Sinks are called in the order they were added,
/// from any thread, so each sink guards itself.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warn, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string text)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(level, text); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (tests use it to silence the console).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = [.. sinks];
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    static readonly object Gate = new();

    public ConsoleLogSink()
    {
        try { Console.OutputEncoding = Encoding.UTF8; } catch (IOException) { }
    }

    public void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level == LogLevel.Info ? text : $"{level.ToString().ToUpperInvariant()} {text}");
        }
    }
}

/// <summary>Appends lines to a UTF-8 file (no BOM).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(path, append: true, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.UtcNow:O} {level} {text}");
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}

/// <summary>Keeps lines in memory for tests to read.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public void Write(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines) return _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

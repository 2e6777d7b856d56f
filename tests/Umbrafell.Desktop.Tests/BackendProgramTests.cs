/*
 * Runs the built Umbrafell.dll under dotnet as a child process and judges it from outside, by exit
 * code, standard output and standard error. Info prepares each launch; Run waits for a process
 * that ends by itself, while the tests that need a live one start it directly and watch its output
 * for game-ready. Launches within one test share a data folder, so a later one meets what an
 * earlier one left or still holds. Each process must have ended before Dispose removes that
 * folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Umbrafell.Desktop.Tests;

/// <summary>The program with its back end, as a separate process: the embedded server, the options that point elsewhere.</summary>
public sealed class BackendProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid keeps cases, and runs left over
    /// from before, out of each other's data.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-backend-run-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a test whose program never created
        // the folder also ends quietly.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static ProcessStartInfo Info(params string[] args)
    {
        // Redirection requires UseShellExecute to be false. ArgumentList passes each argument
        // whole, so a path with spaces needs no quoting.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Umbrafell.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child inherits the test runner's environment; a server address set there would
        // replace the embedded server, and a display would be within reach of a run meant to be
        // headless.
        foreach (var name in new[] { "UMBRAFELL_SERVER", "UMBRAFELL_PLATFORM", "UMBRAFELL_TITLE_ID", "UMBRAFELL_SERVER_DATA", "DISPLAY", "WAYLAND_DISPLAY" })
            start.Environment.Remove(name);
        return start;
    }

    static (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        using var process = Process.Start(Info(args))!;
        // Both streams are drained while the process runs: a child blocked on a full pipe would
        // never exit, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within a minute");
        }
        // Result waits for the end of each stream, so the text is complete even if the exit is
        // noticed first.
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void A_headless_run_starts_its_server_and_reaches_game_ready_twice_on_one_device()
    {
        var first = Run("--headless", "--frames", "240", "--data-dir", _folder);
        Assert.True(first.ExitCode == 0, first.Error);
        Assert.Contains("[Server] listening on http://127.0.0.1:", first.Output);
        Assert.Contains("POST /v1/users/me/bootstrap", first.Output);
        Assert.Contains("[GameStartManager] game-ready", first.Output);

        // The same folder again: what the first run stored there must spare this one the bootstrap
        // request.
        var second = Run("--headless", "--frames", "240", "--data-dir", _folder);
        Assert.True(second.ExitCode == 0, second.Error);
        Assert.DoesNotContain("bootstrap", second.Output);
        Assert.Contains("[GameStartManager] game-ready", second.Output);
    }

    [Fact]
    public async Task A_second_program_on_the_same_data_folder_is_told_and_stops()
    {
        // Without --frames the program keeps running, so it still holds the folder when the second
        // one starts.
        using var first = Process.Start(Info("--headless", "--data-dir", _folder))!;
        try
        {
            var ready = new TaskCompletionSource();
            // Data is null at the end of the stream, hence the comparison with true; TrySetResult
            // tolerates a second matching line.
            first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("game-ready") == true) ready.TrySetResult(); };
            first.BeginOutputReadLine();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));

            var second = Run("--headless", "--frames", "10", "--data-dir", _folder);
            Assert.Equal(6, second.ExitCode);
            Assert.Contains("Another Umbrafell back end is already using the data folder", second.Error);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting for it lets go of the files before Dispose
            // deletes them.
            await first.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the polite request has
    /// to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SIGTERM = 15;

    [Fact]
    public async Task A_termination_request_ends_the_program_as_a_quit_with_its_server_stopped()
    {
        using var first = Process.Start(Info("--headless", "--data-dir", _folder))!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        try
        {
            var ready = new TaskCompletionSource();
            first.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                if (e.Data.Contains("game-ready")) ready.TrySetResult();
            };
            first.BeginOutputReadLine();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));

            // Zero means the signal was delivered, not that the program has acted on it; the next
            // two lines check that.
            Assert.Equal(0, kill(first.Id, SIGTERM));
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(5)), "the program was still running 5 s after the termination request");
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            // Still running here only when an assertion or the wait for game-ready failed.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }
        // The server was stopped, not killed: its journal was folded into the store and its lock released, so
        // the next run on the folder starts its own server.
        var wal = Path.Combine(_folder, "server", "umbrafell-server.db-wal");
        // A missing journal and an empty one both pass; only leftover content fails.
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the server's journal was left behind");
        var second = Run("--headless", "--frames", "10", "--data-dir", _folder);
        Assert.True(second.ExitCode == 0, second.Error);
        Assert.Contains("[Server] listening on http://127.0.0.1:", second.Output);
    }

    [Fact]
    public void A_damaged_store_stops_the_program_with_the_servers_own_sentence_and_no_stack_trace()
    {
        var store = Path.Combine(_folder, "server", "umbrafell-server.db");
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        // Plain text where the store belongs, so the server finds an existing file it cannot read
        // instead of creating a new one.
        File.WriteAllText(store, "name,score\nada,3\n");
        var run = Run("--headless", "--frames", "10", "--data-dir", _folder);
        Assert.Equal(6, run.ExitCode);
        Assert.Contains($"The store file {store} is damaged", run.Error);
        // .NET begins each stack frame with this indented "at".
        Assert.DoesNotContain("   at ", run.Error);
        Assert.DoesNotContain("[Server] listening", run.Output);
    }

    [Theory]
    [InlineData("--server", "http://198.51.100.7:5080")]
    [InlineData("--platform", "http://example.org/platform")]
    public void A_remote_plain_http_address_is_refused_before_anything_starts(string option, string url)
    {
        var run = Run("--headless", "--frames", "1", "--data-dir", _folder, option, url);
        // Refused addresses exit with 2, unlike the 6 of a back end that could not start.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"{option} {url} is refused: plain http is accepted only for this machine", run.Error);
        Assert.DoesNotContain("[Server] listening", run.Output);
    }
}

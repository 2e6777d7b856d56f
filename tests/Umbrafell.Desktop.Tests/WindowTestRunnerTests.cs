using System.Diagnostics;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// ./test's runner of the window tests (tools/window-tests.sh), over a stand-in for the test command that lists
/// four tests of three classes and records where each class ran.
/// </summary>
public sealed class WindowTestRunnerTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-runner-{Guid.NewGuid():N}");

    public WindowTestRunnerTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A shell function wins over a command found on the PATH, so the runner calls this instead.
    /// Slow has two cases, one with a dot inside its argument, so cutting a name at its last dot
    /// would give a wrong class. In a run, the class is what follows the last FullyQualifiedName~
    /// up to a space, less a trailing dot: "Ns.Slow." becomes "Ns.Slow".
    /// </summary>
    const string StandIn = """
        dotnet() {
          if [[ " $* " == *" --list-tests "* ]]; then
            printf '%s\n' "Build started" "The following Tests are available:" "    Ns.Slow.A" "    Ns.Slow.B(x: 1, y: \"a.b\")" "    Ns.Fast.C" "    Ns.New.D"
          else
            local all="$*"; local class=${all##*FullyQualifiedName~}; class=${class%% *}
            echo "${class%.} $DISPLAY $TMPDIR" >>"$RECORD"
            sleep 1
            echo "Passed!  - Failed:     0, Passed:     1, Skipped:     0, Total:     1"
          fi
        }
        """;

    string Bash(string script)
    {
        // The two timing paths are set after the script is sourced, so they override whatever it
        // gave them.
        var start = new ProcessStartInfo("bash", ["-c", $"set -euo pipefail; . tools/window-tests.sh; WINDOW_TEST_TIMES=\"$TIMES\"; WINDOW_TEST_USUAL_TIMES=\"$USUAL\"\n{StandIn}\n{script}"])
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["TIMES"] = Path.Combine(_folder, "times");
        start.Environment["USUAL"] = Path.Combine(_folder, "usual");
        start.Environment["RECORD"] = Path.Combine(_folder, "record");
        start.Environment["OUT"] = Path.Combine(_folder, "out");
        using var bash = Process.Start(start)!;
        // Standard error is drained while standard output is read; otherwise bash could block on a
        // full pipe and neither side would finish.
        var error = bash.StandardError.ReadToEndAsync();
        string output = bash.StandardOutput.ReadToEnd();
        bash.WaitForExit();
        Assert.True(bash.ExitCode == 0, $"exit {bash.ExitCode}: {output}{error.Result}");
        return output;
    }

    [Fact]
    public void Classes_are_listed_once_a_class_not_timed_yet_first_then_the_slowest_of_the_last_run()
    {
        // Gone has the longest time but is no longer listed, so it must not come back. New has no
        // time and goes first, then 50 before 2.
        File.WriteAllLines(Path.Combine(_folder, "times"), ["Ns.Fast 2", "Ns.Slow 50", "Ns.Gone 900"]);
        var classes = Bash("window_test_classes").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["Ns.New", "Ns.Slow", "Ns.Fast"], classes);
    }

    [Fact]
    public void The_usual_times_order_a_fresh_clone_and_what_the_last_run_did_not_time()
    {
        // A fresh clone: the usual times alone.
        File.WriteAllLines(Path.Combine(_folder, "usual"), ["Ns.Fast 70", "Ns.Slow 1", "Ns.New 60"]);
        Assert.Equal(["Ns.Fast", "Ns.New", "Ns.Slow"], Bash("window_test_classes").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The last run's time of a class wins over its usual one.
        File.WriteAllLines(Path.Combine(_folder, "times"), ["Ns.Slow 90"]);
        // Slow moves from last to first because 90 replaces its usual 1; the others keep 70 and
        // 60.
        Assert.Equal(["Ns.Slow", "Ns.Fast", "Ns.New"], Bash("window_test_classes").Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [DisplayFact]
    public void Each_class_runs_once_on_a_worker_with_a_display_and_a_folder_of_its_own_and_its_time_is_kept()
    {
        Bash("mkdir -p \"$OUT\"; run_window_tests 3 virtual \"$OUT\"");

        var runs = File.ReadAllLines(Path.Combine(_folder, "record")).Select(l => l.Split(' ')).ToList();
        // Sorted, because workers finish in any order; a class run twice would show up twice here.
        Assert.Equal(["Ns.Fast", "Ns.New", "Ns.Slow"], runs.Select(r => r[0]).Order());
        // Three workers for three classes of a second each: every worker took one, each on its own display and folder.
        Assert.Equal(3, runs.Select(r => r[1]).Distinct().Count());
        Assert.All(runs, r => Assert.Matches("^:[0-9]+$", r[1]));
        Assert.Equal(3, runs.Select(r => r[2]).Distinct().Count());
        var times = File.ReadAllLines(Path.Combine(_folder, "times")).Select(l => l.Split(' ')[0]).Order();
        Assert.Equal(["Ns.Fast", "Ns.New", "Ns.Slow"], times);
        Assert.All(runs, r => Assert.True(File.Exists(Path.Combine(_folder, "out", r[0] + ".log")), $"{r[0]} left no log"));
    }

    static string RepositoryRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the script's
        // relative path resolves.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Umbrafell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}

using System.Diagnostics;

namespace Umbrafell.Desktop.Tests;

/// <summary>./test's choice of display for the window tests, which press keys and move the pointer.</summary>
public class TestDisplayScriptTests
{
    [DisplayTheory]
    [InlineData("", null, false, "virtual")]        // a desktop run keeps its mouse and keyboard
    [InlineData("live", null, false, "live")]       // asked for, and the display answers
    [InlineData("live", null, true, "virtual")]     // CI never uses a live display
    [InlineData("live", ":97531", false, "virtual")] // asked for, but that display is gone
    public void The_window_tests_get_a_private_display_unless_the_live_one_is_asked_for(
        string request, string? display, bool ci, string expected)
    {
        var start = new ProcessStartInfo("bash", ["-c", ". tools/test-display.sh && window_test_display \"$1\"", "bash", request])
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
        };
        if (display is not null) start.Environment["DISPLAY"] = display;
        if (ci) start.Environment["CI"] = "1";
        else start.Environment.Remove("CI");
        using var bash = Process.Start(start)!;
        string output = bash.StandardOutput.ReadToEnd().Trim();
        bash.WaitForExit();
        Assert.Equal(expected, output);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Umbrafell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}

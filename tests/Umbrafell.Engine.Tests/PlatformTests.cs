/*
 * Checks the platform services and the host's shutdown against the headless host, reading results
 * back from its record of opened addresses, the captured log lines and the state of components
 * after a step.
 */
using System.Runtime.CompilerServices;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests;

/// <summary>
/// Tests within one xUnit collection do not run in parallel, which matters here because the
/// clipboard, the device info and the current host are reached through static members.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class PlatformTests : HostTest
{
    [Fact]
    public void The_headless_host_records_opened_addresses_and_refuses_other_schemes()
    {
        Assert.True(SystemOpener.Open("https://example.org/terms"));
        Assert.False(SystemOpener.Open("file:///etc/passwd"));
        Assert.Equal(["https://example.org/terms"], Host.OpenedUrls.Opened);
        Assert.True(LogLines.Contains("Refused", LogLevel.Warn));
    }

    [Fact]
    public void Device_info_reflects_the_settings_and_the_clipboard_keeps_text()
    {
        var device = DeviceInfo.Current;
        Assert.False(device.IsDevelopment);
        Assert.EndsWith("Umbrafell", device.DataFolder);
        Assert.Matches(@"^\d+\.\d+\.\d+$", device.AppVersion);
        Assert.False(string.IsNullOrEmpty(device.Platform));

        Clipboard.SetText("user 1234");
        Assert.Equal("user 1234", Clipboard.GetText());
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's frame; the
    /// exception is reported only once the task is unreachable and finalized.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LeaveAFaultedTask() => _ = Task.FromException(new InvalidOperationException("nobody looked"));

    [Fact]
    public void An_unobserved_task_exception_is_logged()
    {
        LeaveAFaultedTask();
        // Collection timing is not guaranteed, so it tries up to three times and stops once the
        // message is logged.
        for (var i = 0; i < 3 && !LogLines.Contains("nobody looked"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(LogLines.Contains("unobserved task exception", LogLevel.Error));
    }

    sealed class ShutsDownInFrame : NodeComponent
    {
        public int Frames;
        protected override void OnFrame()
        {
            Frames++;
            Host.Shutdown();
        }
    }

    [Fact]
    public void Shutting_down_from_inside_a_frame_finishes_that_frame_first()
    {
        var first = new Node("a").Add<ShutsDownInFrame>();
        var second = new Node("b").Add<ShutsDownInFrame>();
        Host.Step();
        // Both components ask for shutdown, so whichever runs first must not stop the other from
        // getting its frame.
        Assert.Equal((1, 1), (first.Frames, second.Frames));
        Assert.True(Host.HasQuit);
        Assert.Null(Umbrafell.Engine.Hosting.EngineHost.Current);
    }
}

/*
 * Runs the server on a disk that is really full: a 2 MB tmpfs mounted on a temporary folder and
 * stuffed with a filler file. One test fills the disk under a running server, deletes the filler
 * and expects service to resume; the other fills it before a start and examines the exception.
 * Both need the right to mount and return early, as passed, where that is refused. Clean-up has a
 * fixed order: let go of the store, unmount, then delete the mount point.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Tests;

/// <summary>A full disk is answered with a code of its own, said once in the log, and the back end goes on once there is room.</summary>
public sealed class DiskFullTests
{
    /// <summary>
    /// Runs a command to its end and reports true only for exit code 0. A program that doesn't
    /// exist raises Win32Exception and counts as false, so a system without mount skips the tests
    /// instead of failing them.
    /// </summary>
    static bool Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_full_disk_is_answered_with_its_own_code_and_logged_once()
    {
        var root = Path.Combine(Path.GetTempPath(), "umbrafell-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A small disk of its own needs a mount; where this user may not mount there is nothing to show.
        if (!Run("mount", $"-t tmpfs -o size=2m tmpfs {root}"))
        {
            Directory.Delete(root);
            return;
        }
        // Stays null when the start itself fails, which the clean-up checks before stopping it.
        ServerHost? host = null;
        try
        {
            var log = new ConcurrentQueue<string>();
            // The server and its player are made while there is still room, so what fails later is
            // an ordinary change and not the set-up.
            host = await ServerHost.StartAsync(new ServerOptions { DataFolder = Path.Combine(root, "data"), DevEndpoints = true, Log = log.Enqueue });
            using var api = new Api(host);
            var player = await api.NewPlayerAsync();
            var filler = Path.Combine(root, "filler");
            using (var fill = new FileStream(filler, FileMode.Create))
            {
                // Writes 4 KiB at a time until the disk refuses, which leaves very little free
                // space.
                var chunk = new byte[4096];
                try { while (true) fill.Write(chunk); } catch (IOException) { }
            }

            var codes = new List<(HttpStatusCode, string?)>();
            // The first changes may still succeed in space the store already holds, so up to 400
            // are sent, each with its own opId and a 20,000 character pad, 8,000,000 characters in
            // total. Three refusals are enough to show that the log doesn't repeat itself.
            for (int i = 0; i < 400 && codes.Count < 3; i++)
            {
                var (status, reply) = await api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "gold-" + i, amount = 1, pad = new string('x', 20_000) });
                if (status != HttpStatusCode.OK) codes.Add((status, reply.GetProperty("error").GetString()));
            }
            // Needed because Assert.All passes on an empty list.
            Assert.NotEmpty(codes);
            Assert.All(codes, c => Assert.Equal((HttpStatusCode.ServiceUnavailable, DiskFullNotice.Code), c));
            Assert.Single(log, line => line.Contains("is full"));
            Assert.DoesNotContain(log, line => line.Contains("failed:"));

            // The same server must recover without a restart once the filler is gone.
            File.Delete(filler);
            var (after, again) = await api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "after", amount = 1 });
            Assert.Equal(HttpStatusCode.OK, after);
            Assert.True(again.GetProperty("ok").GetBoolean());
        }
        finally
        {
            // An unmount is refused while files on the disk are open, so the server stops first.
            // The inner finally unmounts even if stopping throws.
            try
            {
                if (host != null) await host.StopAsync();
            }
            finally
            {
                Run("umount", root);
                Directory.Delete(root, true);
            }
        }
    }

    /// <summary>
    /// False makes the start create its store on the full disk; true lets an earlier start create
    /// it, so the failing start meets existing files.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_start_on_a_full_disk_says_so_in_one_sentence(bool withStore)
    {
        var root = Path.Combine(Path.GetTempPath(), "umbrafell-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (!Run("mount", $"-t tmpfs -o size=2m tmpfs {root}"))
        {
            Directory.Delete(root);
            return;
        }
        try
        {
            var folder = Path.Combine(root, "data");
            if (withStore)
            {
                var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
                await host.StopAsync();
            }
            using (var fill = new FileStream(Path.Combine(root, "filler"), FileMode.Create))
            {
                var chunk = new byte[4096];
                try { while (true) fill.Write(chunk); } catch (IOException) { }
            }
            // Any exception type is accepted here so that the next line can print the whole of an
            // unexpected one.
            var any = await Assert.ThrowsAnyAsync<Exception>(() => ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } }));
            Assert.True(any is ServerStartException, any.ToString());
            var ex = (ServerStartException)any;
            Assert.True(ex.Failure == StartFailure.FolderUnusable, ex.Message);
            Assert.True(ex.Message.Contains("no room left"), ex.Message + " | " + ex.InnerException);
            Assert.DoesNotContain('\n', ex.Message);
        }
        finally
        {
            // Releases the store before the unmount, which would fail on an open file.
            new Umbrafell.Server.Store.StoreFactory(Path.Combine(root, "data")).Release();
            Run("umount", root);
            Directory.Delete(root, true);
        }
    }
}

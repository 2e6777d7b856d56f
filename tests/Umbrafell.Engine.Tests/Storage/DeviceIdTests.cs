/*
 * Checks how DeviceId makes, stores and recovers its identifier. Reading Value on a second
 * instance over the same folder stands for a restart, so equal values prove that the id came from
 * disk. A file without a usable id is moved to a numbered ".unreadable" name before a new one is
 * written.
 */
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Engine.Tests.Storage;

public class DeviceIdTests
{
    [Fact]
    public void The_id_is_made_once_and_kept_in_its_own_user_only_file()
    {
        using var folder = new TempFolder();

        var id = new DeviceId(folder.Path).Value;

        // The form is a GUID as 32 lowercase hex digits without hyphens.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DeviceId(folder.Path).Value);
        Assert.Equal(id, File.ReadAllText(folder.File(DeviceId.FileName)));
        Assert.False(File.Exists(folder.File(PreferenceStore.FileName)));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(FileStore.UserOnly, File.GetUnixFileMode(folder.File(DeviceId.FileName)));
    }

    [Fact]
    public void A_file_without_a_guid_is_kept_aside_and_a_new_id_stored()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(DeviceId.FileName), "garbage");
        var capture = new CaptureLogSink();
        // Log sinks are static, so the sink is removed in the finally block; otherwise it would go
        // on collecting during other tests.
        Log.AddSink(capture);
        try
        {
            var id = new DeviceId(folder.Path).Value;

            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal("garbage", File.ReadAllText(folder.File(DeviceId.FileName + ".unreadable-1")));
            Assert.Equal(id, new DeviceId(folder.Path).Value);
            Assert.True(capture.Contains("[DeviceId]", LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }

    [Fact]
    public void A_huge_file_is_kept_aside_unread_and_a_new_id_stored()
    {
        using var folder = new TempFolder();
        // Sparse: larger than any array, without taking the disk.
        using (var huge = new FileStream(folder.File(DeviceId.FileName), FileMode.Create)) huge.SetLength(3L << 30);

        var id = new DeviceId(folder.Path).Value;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // The full length under the new name shows that the file was moved whole, neither
        // truncated nor overwritten.
        Assert.Equal(3L << 30, new FileInfo(folder.File(DeviceId.FileName + ".unreadable-1")).Length);
        Assert.Equal(id, new DeviceId(folder.Path).Value);
    }
}

using System.Buffers;
using System.IO.Compression;
using System.Text;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Save;

/// <summary>
/// The snapshot is written in the background. These tests hold the writer at a gate, so that a write is
/// certainly still pending when the step under test runs, and never rely on how long anything takes.
/// </summary>
[Collection(SaveCollection.Name)]
public sealed class SnapshotWriteTests : SaveTest
{
    // Only a guard against a hung run: no step waits for time to pass.
    static readonly TimeSpan Hang = TimeSpan.FromMinutes(1);

    readonly ManualResetEventSlim _open = new(false);
    readonly ManualResetEventSlim _writing = new(false);
    readonly List<long> _written = new();

    /// <summary>Holds every background write stored from here on until <see cref="_open"/> is set, noting its version.</summary>
    void HoldWrites(bool openWhenWaitedFor = true)
    {
        LocalSnapshotStore.WriteStarting.Value = text =>
        {
            lock (_written) _written.Add(LocalSnapshotStore.ReadSaveVersionLenient(text.ToArray()));
            _writing.Set();
            Assert.True(_open.Wait(Hang), "the writer was never let through");
        };
        // Whoever waits for the writer lets it through; a step that does not wait leaves it held.
        if (openWhenWaitedFor) SnapshotWriter.WaitStarting.Value = () => _open.Set();
    }

    public override void Dispose()
    {
        _open.Set();
        LocalSnapshotStore.Flush();
        _open.Dispose();
        _writing.Dispose();
        base.Dispose();
    }

    /// <summary>The saved version in the file itself, read without the store (which would wait for the writer).</summary>
    long VersionOnDisk()
    {
        if (!File.Exists(LocalSnapshotStore.PathFile)) return -1;
        using var gzip = new GZipStream(File.OpenRead(LocalSnapshotStore.PathFile), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return LocalSnapshotStore.ReadSaveVersionLenient(plain.ToArray());
    }

    void SaveAt(long version)
    {
        Save.serverSaveVersion = version;
        LocalSnapshotStore.SavePayload("Test");
    }

    public static TheoryData<string, Func<long>> Reads => new()
    {
        { "text", () => LocalSnapshotStore.TryLoadPayload(out var text) ? LocalSnapshotStore.ReadSaveVersionLenient(text!) : -1 },
        { "bytes", () => LocalSnapshotStore.TryLoadPayloadUtf8(out var utf8) ? LocalSnapshotStore.ReadSaveVersionLenient(utf8) : -1 },
        { "start-up save", () => LocalSnapshotStore.TryLoadMatchingSave(8, out var save) ? save!.serverSaveVersion : -1 },
    };

    [Theory]
    [MemberData(nameof(Reads), DisableDiscoveryEnumeration = true)]
    public void A_read_right_after_a_save_sees_that_save(string read, Func<long> versionRead)
    {
        SaveAt(7);
        LocalSnapshotStore.Flush();
        HoldWrites();

        SaveAt(8);

        Assert.True(8 == versionRead(), read);
        Assert.Equal([8], _written);
    }

    [Theory]
    [InlineData(1, new long[] { 1, 2 })]
    [InlineData(3, new long[] { 1, 4 })]
    public void Quick_saves_end_with_the_last_on_disk_and_skip_the_ones_it_replaced(int savesWhileWriting, long[] written)
    {
        HoldWrites(openWhenWaitedFor: false);
        SaveAt(1);
        Assert.True(_writing.Wait(Hang));
        for (int i = 0; i < savesWhileWriting; i++) SaveAt(2 + i);

        _open.Set();
        LocalSnapshotStore.Flush();

        Assert.Equal(written, _written);
        Assert.Equal(written[^1], VersionOnDisk());
    }

    [Fact]
    public void A_save_keeps_the_state_of_the_moment_it_was_called()
    {
        HoldWrites();
        Save.gameProgress.gem = 5;
        LocalSnapshotStore.SavePayload("Test");

        // The game goes on changing the save before the file is written.
        Save.gameProgress.gem = 999;
        Save.unitSaveData!.Add(new UnitSaveData { unitName = "Later", uniqueId = "later" });

        Assert.True(LocalSnapshotStore.TryLoadMatchingSave(Save.serverSaveVersion, out var stored));
        Assert.Equal(5, stored!.gameProgress.gem);
        Assert.DoesNotContain(stored.unitSaveData!, u => u.uniqueId == "later");
    }

    [Fact]
    public void Shutting_the_host_down_writes_the_pending_snapshot()
    {
        SaveAt(7);
        LocalSnapshotStore.Flush();
        HoldWrites();
        SaveAt(8);

        Host.Shutdown();

        Assert.Equal(8, VersionOnDisk());
        Assert.False(File.Exists(LocalSnapshotStore.TempFile));
    }

    [Fact]
    public void A_clear_right_after_a_save_leaves_no_snapshot_behind()
    {
        HoldWrites();
        SaveAt(1);
        Assert.True(_writing.Wait(Hang));
        SaveAt(2);

        LocalSnapshotStore.Clear();
        LocalSnapshotStore.Flush();

        Assert.False(File.Exists(LocalSnapshotStore.PathFile));
        Assert.False(File.Exists(LocalSnapshotStore.TempFile));
        Assert.Equal([1], _written);
    }

    [Fact]
    public void A_text_from_the_server_is_on_disk_when_the_call_returns_and_replaces_a_waiting_save()
    {
        HoldWrites();
        SaveAt(1);
        Assert.True(_writing.Wait(Hang));
        SaveAt(2);

        LocalSnapshotStore.SavePayloadDir("""{"saveVersion":9}""");

        Assert.Equal(9, VersionOnDisk());
        LocalSnapshotStore.Flush();
        Assert.Equal(9, VersionOnDisk());
        Assert.Equal([1, 9], _written);
    }

    static readonly AsyncLocal<string?> Flow = new();

    [Fact]
    public void A_wait_for_a_snapshot_the_writer_has_not_taken_up_writes_it_on_the_waiting_thread_in_the_saving_flow()
    {
        var written = new List<(string Text, int Thread, string? Flow)>();
        var heldBack = new List<SnapshotWriter>();
        var writer = new SnapshotWriter((_, text) => written.Add((Encoding.UTF8.GetString(text.ToArray()), Environment.CurrentManagedThreadId, Flow.Value)),
            _ => { }, heldBack.Add);
        static SnapshotBuffer Text(string text)
        {
            var buffer = new SnapshotBuffer();
            buffer.WriteUtf8(text);
            return buffer;
        }

        Flow.Value = "saving";
        writer.Submit("file", () => Text("first"));
        writer.Submit("file", () => Text("second"));
        var waiting = new Thread(() =>
        {
            Flow.Value = "waiting";
            writer.Flush();
        }) { IsBackground = true };
        waiting.Start();

        Assert.True(waiting.Join(Hang), "the wait lasted as long as the writer was held back");
        Assert.Equal([("second", waiting.ManagedThreadId, "saving")], written);
        // The writer, let go at last, finds nothing left.
        Assert.Single(heldBack).Drain();
        Assert.Single(written);
    }

    [Fact]
    public void The_writer_goes_on_after_a_failed_write()
    {
        SaveAt(7);
        LocalSnapshotStore.Flush();
        Directory.CreateDirectory(LocalSnapshotStore.TempFile);
        SaveAt(8);
        LocalSnapshotStore.Flush();
        Assert.Equal(7, VersionOnDisk());
        Assert.True(LogLines.Contains("[LocalSnapshotStore] Snapshot not written, the previous one is kept", LogLevel.Error));

        Directory.Delete(LocalSnapshotStore.TempFile);
        SaveAt(9);
        LocalSnapshotStore.Flush();

        Assert.Equal(9, VersionOnDisk());
    }

    [Fact]
    public void A_save_whose_text_cannot_be_built_is_told_and_leaves_the_caller_going_and_the_last_snapshot_in_place()
    {
        SaveAt(7);
        LocalSnapshotStore.Flush();
        // A number the document has no form for: its text fails on the writer, not at the call.
        Save.inventoryEquipmentSaveData!.Add(new EquipmentSaveData { uniqueId = "broken", primaryStats = new SubStat("Strength", float.NaN) });

        SaveAt(8);
        LocalSnapshotStore.Flush();

        Assert.Equal(7, VersionOnDisk());
        Assert.True(LogLines.Contains("[LocalSnapshotStore] Snapshot not written, the previous one is kept", LogLevel.Error));
    }

    // Texts around the size of the store's 64 KiB chunks, and one of several chunks.
    [Theory]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(65537)]
    [InlineData(300_001)]
    public void Texts_of_any_length_read_back_exactly(int length)
    {
        const string head = "{\"saveVersion\":7,\"pad\":\"", tail = "\"}";
        var pad = length - head.Length - tail.Length;
        // Three-byte characters, then as many one-byte ones as it takes to reach the length exactly.
        var text = head + new string('한', pad / 3) + new string('x', pad % 3) + tail;
        Assert.Equal(length, Encoding.UTF8.GetByteCount(text));

        LocalSnapshotStore.SavePayloadDir(text);

        Assert.True(LocalSnapshotStore.TryLoadPayload(out var back));
        Assert.Equal(text, back);
    }

    // A surrogate pair or a lone surrogate where the text is cut up for encoding or storing.
    [Theory]
    [InlineData("\U0001F600", 16383)]
    [InlineData("\U0001F600", 16384)]
    [InlineData("\uD83D", 16383)]
    [InlineData("\uDE00", 16384)]
    [InlineData("\uD83D", 21845)]
    [InlineData("\uD83D", 40000)]
    public void A_stored_text_keeps_its_characters_wherever_they_fall(string characters, int at)
    {
        var text = new string('x', at) + characters + "y";

        LocalSnapshotStore.SavePayloadDir(text);

        Assert.True(LocalSnapshotStore.TryLoadPayload(out var back));
        // What one UTF-8 encoding of the whole text gives: lone surrogates become the replacement character.
        Assert.Equal(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)), back);
    }

    [Fact]
    public void The_stored_save_is_the_payload_text_even_with_a_text_larger_than_a_chunk()
    {
        Save.gameProgress.playerNickname = new string('용', 50_000);
        Save.inventoryData.items = [new ItemData(new string('x', 70_000), 1, 0, ItemType.General)];

        LocalSnapshotStore.SavePayload("Test");

        Assert.True(LocalSnapshotStore.TryLoadPayload(out var stored));
        Assert.Equal(FirestorePayloadBuilderV1.BuildPayloadJson(Save, UfTimeService.DeviceUtcNow), stored);
    }

    [Theory]
    [InlineData(CompressionLevel.Optimal)]
    [InlineData(CompressionLevel.Fastest)]
    [InlineData(CompressionLevel.SmallestSize)]
    [InlineData(CompressionLevel.NoCompression)]
    public void A_snapshot_compressed_at_any_level_reads_back(CompressionLevel level)
    {
        const string payload = """{"saveVersion":7,"meta":{"core":{"gameProgress":{"playerNickname":"한글"}}}}""";
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(LocalSnapshotStore.PathFile, Foundation.Storage.Gzip.Compress(Encoding.UTF8.GetBytes(payload), level));

        Assert.True(LocalSnapshotStore.TryLoadPayload(out var text));
        Assert.Equal(payload, text);
    }
}

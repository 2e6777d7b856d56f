/*
 * Checks the local snapshot store against real files in the temporary folder that the base class
 * sets up. A text goes in through SavePayloadDir, or a test plants bytes at PathFile, and the
 * checks then look at what the load methods return, what is left on disk and what was logged. Two
 * outcomes must stay apart: a snapshot of another version is passed over but kept, while one whose
 * text cannot be turned into a save is deleted. The last tests tie the file to the version held in
 * the live save.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Game.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class SnapshotTests : SaveTest
{
    /// <summary>
    /// Its saveVersion of 7 is the number the start-up tests ask for, and the Korean nickname makes
    /// characters and UTF-8 bytes differ in count.
    /// </summary>
    const string Payload = """{"schemaVer":1,"saveVersion":7,"meta":{"core":{"gameProgress":{"playerNickname":"한글 닉네임"}}}}""";

    /// <summary>
    /// The higher of the two versions wins: 5 applied over 7 stays 7, 5 over 3 gives 5, and 0 or -1
    /// leaves 3 alone.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 7)]
    [InlineData(3, 5, 5)]
    [InlineData(3, 0, 3)]
    [InlineData(3, -1, 3)]
    [InlineData(0, long.MaxValue, long.MaxValue)]
    public void Save_version_never_goes_down(long current, long applied, long expected)
    {
        Save.serverSaveVersion = current;
        LocalSnapshotStore.ApplySaveVersion(applied, "Test");
        Assert.Equal(expected, Save.serverSaveVersion);
    }

    [Fact]
    public void Stored_text_reads_back_exactly_and_no_temporary_file_stays()
    {
        LocalSnapshotStore.SavePayloadDir(Payload);
        Assert.True(File.Exists(LocalSnapshotStore.PathFile));
        Assert.False(File.Exists(LocalSnapshotStore.TempFile));
        Assert.True(LocalSnapshotStore.TryLoadPayload(out var text));
        Assert.Equal(Payload, text);

        // One gzip stream of UTF-8 without a byte-order mark.
        using var gzip = new GZipStream(File.OpenRead(LocalSnapshotStore.PathFile), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        Assert.Equal(Encoding.UTF8.GetBytes(Payload), plain.ToArray());

        // An empty or null text is ignored rather than stored, so the earlier snapshot must still
        // read back.
        LocalSnapshotStore.SavePayloadDir("");
        LocalSnapshotStore.SavePayloadDir(null);
        Assert.True(LocalSnapshotStore.TryLoadPayload(out text));
        Assert.Equal(Payload, text);
    }

    /// <summary>
    /// Each row breaks at a different stage of reading: no gzip header, no bytes, a valid stream
    /// without text, a missing end, a wrong checksum, and a false length.
    /// </summary>
    public static TheoryData<string, byte[]> ForeignFiles => new()
    {
        { "not gzip", Encoding.UTF8.GetBytes(Payload) },
        { "empty file", [] },
        { "gzip of no text", Gzip.Compress([]) },
        { "cut off mid-stream", Gzipped(Payload)[..20] },
        { "damaged body", Damaged(Gzipped(Payload)) },
        { "trailer claims 1 GiB", ClaimingOneGiB(Gzip.Compress([])) },
    };

    static byte[] Gzipped(string text)
    {
        using var output = new MemoryStream();
        // The inner block must close before ToArray, because disposing the gzip stream is what
        // writes its last data and trailer.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    /// <summary>
    /// A gzip stream ends in a four-byte checksum and a four-byte length, so the sixth byte from
    /// the end belongs to the checksum. The compressed data stays whole, and only comparing the
    /// checksum reveals the change.
    /// </summary>
    static byte[] Damaged(byte[] bytes)
    {
        bytes[bytes.Length - 6] ^= 0xFF;
        return bytes;
    }

    /// <summary>
    /// The last four bytes of a gzip stream give the unpacked length, little-endian. Here they say
    /// 1,073,741,824 although the stream holds no text.
    /// </summary>
    static byte[] ClaimingOneGiB(byte[] bytes)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), 1u << 30);
        return bytes;
    }

    [Fact]
    public void A_snapshot_that_inflates_past_the_cap_is_refused()
    {
        // A whole, valid stream of zeros one byte longer than any snapshot may be: a few hundred KiB on disk.
        Directory.CreateDirectory(Folder);
        using (var file = File.Create(LocalSnapshotStore.PathFile))
        using (var gzip = new GZipStream(file, CompressionLevel.Fastest))
        {
            var zeros = new byte[1 << 16];
            // Counts down in long, so adding one to the cap cannot overflow. The last write is cut
            // to what is left, which makes the total exactly MaxLength + 1.
            for (long left = Gzip.MaxLength + 1L; left > 0; left -= zeros.Length)
                gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }

        Assert.False(LocalSnapshotStore.TryLoadPayloadUtf8(out var utf8));
        // A refused read hands back an empty array here, whereas the text overload gives null.
        Assert.Empty(utf8);
        Assert.True(LogLines.Contains("[LocalSnapshotStore] Snapshot refused", LogLevel.Warn));
    }

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_torn_or_foreign_snapshot_is_refused_without_an_error(string kind, byte[] content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(LocalSnapshotStore.PathFile, content);
        Assert.False(LocalSnapshotStore.TryLoadPayload(out var text), kind);
        Assert.Null(text);
        // Asks for the version in Payload, so for the rows built from it a version mismatch cannot
        // be what causes the refusal.
        Assert.False(LocalSnapshotStore.TryLoadMatchingSave(7, out var save));
        Assert.Null(save);
    }

    [Fact]
    public void A_left_over_temporary_file_is_no_snapshot_and_clear_removes_both()
    {
        Directory.CreateDirectory(Folder);
        // The content is a complete, readable snapshot, so only its place at TempFile keeps it
        // from being loaded.
        File.WriteAllBytes(LocalSnapshotStore.TempFile, Gzipped(Payload));
        Assert.False(LocalSnapshotStore.TryLoadPayload(out _));

        LocalSnapshotStore.SavePayloadDir(Payload);
        File.WriteAllBytes(LocalSnapshotStore.TempFile, [1, 2, 3]);
        LocalSnapshotStore.Clear();
        Assert.False(File.Exists(LocalSnapshotStore.PathFile));
        Assert.False(File.Exists(LocalSnapshotStore.TempFile));
        LocalSnapshotStore.Clear(); // nothing left: still no error
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_snapshot_and_is_logged()
    {
        LocalSnapshotStore.SavePayloadDir(Payload);
        // A directory where the temporary file must go makes the write fail before anything is replaced.
        Directory.CreateDirectory(LocalSnapshotStore.TempFile);

        // The call must return normally; the failure shows only in the error log.
        LocalSnapshotStore.SavePayloadDir("""{"saveVersion":8}""");

        Assert.True(LocalSnapshotStore.TryLoadPayload(out var text));
        Assert.Equal(Payload, text);
        Assert.True(LogLines.Contains("[LocalSnapshotStore] Snapshot not written", LogLevel.Error));
    }

    /// <summary>
    /// Only an equal version counts: the stored 7 is refused both for an older server version, 6,
    /// and for a newer one, 8.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    [InlineData(8, false)]
    public void Start_up_uses_the_snapshot_only_at_the_server_version(long serverVersion, bool used)
    {
        LocalSnapshotStore.SavePayloadDir(Payload);
        Assert.Equal(used, LocalSnapshotStore.TryLoadMatchingSave(serverVersion, out var save));
        Assert.Equal(used ? "한글 닉네임" : null, save?.gameProgress.playerNickname);
        Assert.True(File.Exists(LocalSnapshotStore.PathFile));
    }

    /// <summary>
    /// A numeric string is accepted and 7.8 loses its fraction; a wrong type, a missing field or a
    /// root that is not an object gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"saveVersion":"7"}""", 7)]
    [InlineData("""{"saveVersion":7.8}""", 7)]
    [InlineData("""{"saveVersion":"x"}""", 0)]
    [InlineData("""{"saveVersion":[7]}""", 0)]
    [InlineData("""{"other":7}""", 0)]
    [InlineData("[7]", 0)]
    public void The_snapshot_version_is_read_leniently(string json, long expected) =>
        Assert.Equal(expected, LocalSnapshotStore.ReadSaveVersionLenient(json));

    /// <summary>
    /// The rows are broken JSON, an array where gameProgress needs an object, two documents in a
    /// row, and a lone surrogate as a key.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"saveVersion":7,"meta":{"core":{"gameProgress":[1]}}}""")]
    [InlineData("""{"saveVersion":7}{"saveVersion":7}""")]
    [InlineData("""{"saveVersion":7,"units":{"\uDC00":{}}}""")]
    public void An_unusable_snapshot_is_cleared_for_a_download(string payload)
    {
        LocalSnapshotStore.SavePayloadDir(payload);
        Assert.False(LocalSnapshotStore.TryLoadMatchingSave(7, out var save));
        Assert.Null(save);
        Assert.False(File.Exists(LocalSnapshotStore.PathFile));
    }

    [Fact]
    public void Saving_without_a_holder_is_an_error_the_caller_sees()
    {
        // Destroying the node clears DataManager.Instance, which is the state both calls below
        // have to cope with in their different ways.
        Holder.Node.Destroy();
        Assert.Null(DataManager.Instance);
        Assert.Throws<InvalidOperationException>(() => LocalSnapshotStore.SavePayload("Test"));
        LocalSnapshotStore.ApplySaveVersion(5, "Test"); // no holder: nothing to do, no error
    }

    [Fact]
    public void A_reply_that_cannot_be_mirrored_leaves_the_version_for_a_download()
    {
        Save.serverSaveVersion = 4;
        // Whether the callback throws or returns false, version 4 must stay and no file may
        // appear. Raising it to 9 would make an unmirrored save look current.
        Assert.Throws<InvalidOperationException>(() => LocalSnapshotStore.ApplyServerChange(9, "TraitReset", () => throw new InvalidOperationException("no hero")));
        Assert.False(LocalSnapshotStore.ApplyServerChange(9, "Promotion", () => false));
        Assert.Equal(4, Save.serverSaveVersion);
        Assert.False(File.Exists(LocalSnapshotStore.PathFile));

        // Once the callback returns true, the version rises and the snapshot is written with the
        // change already in it.
        Assert.True(LocalSnapshotStore.ApplyServerChange(9, "Gacha", () => { Save.gameProgress.gem = 5; return true; }));
        Assert.Equal(9, Save.serverSaveVersion);
        Assert.True(LocalSnapshotStore.TryLoadMatchingSave(9, out var stored));
        Assert.Equal(5, stored!.gameProgress.gem);
    }
}

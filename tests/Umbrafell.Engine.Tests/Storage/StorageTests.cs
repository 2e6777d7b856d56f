/*
 * Tests what the engine keeps on disk: preferences, the data folder, atomic file writes, POSIX
 * helpers and gzip data. The tests work in temporary folders and check both the returned result
 * and what is left on disk after a failure. The shared rule is that a failed write leaves the
 * previous file whole and that unreadable content is refused or moved aside, not lost. FileStore
 * offers override hooks that force failures at a chosen step; a test that sets one must clear it
 * again. Memory limits are checked by comparing the thread's allocated bytes before and after a
 * call.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;
using Umbrafell.TestSupport;

namespace Umbrafell.Engine.Tests.Storage;

/// <summary>
/// A new PreferenceStore over the same folder acts as the next start of the program, since it can
/// know only what the file holds.
/// </summary>
public class PreferenceStoreTests
{
    [Fact]
    public void Values_keep_their_type_across_a_restart_and_the_file_is_user_only()
    {
        using var folder = new TempFolder();
        var first = new PreferenceStore(folder.Path);
        first.SetInt("LOGIN_MODE_LIVE", 3);
        first.SetString("CUSTOM_ID_LIVE", "9f0c한글");
        first.SetString("Gone", "x");
        first.DeleteKey("Gone");
        ((IFrameService)first).Shutdown();

        var second = new PreferenceStore(folder.Path);

        Assert.Equal(3, second.GetInt("LOGIN_MODE_LIVE", 0));
        Assert.Equal("9f0c한글", second.GetString("CUSTOM_ID_LIVE"));
        Assert.False(second.HasKey("Gone"));
        // A key of the other type, or a missing one, reads as the default.
        Assert.Equal(7, second.GetInt("CUSTOM_ID_LIVE", 7));
        Assert.Equal("def", second.GetString("LOGIN_MODE_LIVE", "def"));
        Assert.Equal("", second.GetString("missing"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(second.FilePath));
        // A leftover temporary file would mean that the last write was not completed by its
        // replace.
        Assert.False(File.Exists(second.FilePath + FileStore.TempSuffix));
    }

    /// <summary>
    /// The contents are cut-off JSON, an array where an object is needed, a number that is not an
    /// integer, and a nested object. One bad value spoils the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"LOGIN_MODE_LIVE\":1,")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":{}}")]
    public void An_unreadable_file_is_reported_and_kept_aside_and_the_store_starts_empty(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            var store = new PreferenceStore(folder.Path);

            // The first content does name this key, so its absence shows that nothing is salvaged
            // from a broken file.
            Assert.False(store.HasKey("LOGIN_MODE_LIVE"));
            Assert.False(File.Exists(path));
            Assert.Equal(content, File.ReadAllText(path + ".unreadable-1"));
            Assert.True(capture.Contains("[PreferenceStore] The preference file", LogLevel.Error));

            store.SetInt("LOGIN_MODE_LIVE", 2);
            Assert.True(store.Save());
            Assert.Equal(2, new PreferenceStore(folder.Path).GetInt("LOGIN_MODE_LIVE", 0));
            // Saving again writes the normal file and leaves the copy set aside as it was.
            Assert.Equal(content, File.ReadAllText(path + ".unreadable-1"));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }

    [Fact]
    public void A_file_of_a_gigabyte_is_kept_aside_and_the_store_starts_empty() => AnUnreadableFileIsKeptAside("huge");

    [SpecialFileTheory]
    [InlineData("pipe")]
    [InlineData("device")]
    public void A_pipe_or_a_device_is_kept_aside_and_the_store_starts_empty(string kind) => AnUnreadableFileIsKeptAside(kind);

    /// <summary>
    /// Shared by the cases whose file cannot be compared as text: they check that the entry was
    /// moved and that the name is free for a normal save.
    /// </summary>
    static void AnUnreadableFileIsKeptAside(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File(PreferenceStore.FileName);
        SpecialFiles.Make(kind, path);
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            var store = new PreferenceStore(folder.Path);

            Assert.False(store.HasKey("LOGIN_MODE_LIVE"));
            Assert.False(File.Exists(path));
            Assert.True(Path.Exists(path + ".unreadable-1"));
            Assert.True(capture.Contains("[PreferenceStore] The preference file", LogLevel.Error));
            store.SetInt("LOGIN_MODE_LIVE", 2);
            Assert.True(store.Save());
            Assert.Equal(2, new PreferenceStore(folder.Path).GetInt("LOGIN_MODE_LIVE", 0));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }

    [Fact]
    public void Preferences_too_large_for_the_next_start_are_not_saved_over_the_file()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt("LOGIN_MODE_LIVE", 1);
        Assert.True(store.Save());

        // The value alone is as long as the cap, so with its key and quotes the file must exceed
        // it. Such a file would be refused at the next start, hence the refusal at saving.
        store.SetString("outbox", new string('x', PreferenceStore.MaxFileLength));

        Assert.False(store.Save());
        var reread = new PreferenceStore(folder.Path);
        // The earlier save is untouched, so the loss is limited to the values set since then.
        Assert.Equal(1, reread.GetInt("LOGIN_MODE_LIVE", 0));
        Assert.False(reread.HasKey("outbox"));
    }
}

public class DataFolderTests
{
    /// <summary>
    /// A plain file named x blocks the path at the folder itself, at its parent or further up. In
    /// the last two cases the reason names the blocking file, not the requested folder.
    /// </summary>
    [Theory]
    [InlineData("x", "a file of that name is in the way")]
    [InlineData("x/data", "{0} is a file, not a folder")]
    [InlineData("x/data/deeper", "{0} is a file, not a folder")]
    public void A_folder_that_cannot_be_created_is_named_with_the_reason(string below, string reason)
    {
        using var temp = new TempFolder();
        var file = temp.File("x");
        File.WriteAllText(file, "");
        var folder = new DataFolder(Path.Combine(temp.Path, below));

        var refused = Assert.Throws<DataFolderException>(() => folder.EnsureExists());

        Assert.Equal(folder.Path, refused.Folder);
        // The placeholder is filled with the file's path; the first reason has none and passes
        // through unchanged.
        Assert.Equal(string.Format(reason, file), refused.Reason);
        Assert.Equal($"The data folder {folder.Path} cannot be created: {refused.Reason}.", refused.Message);
    }
}

public class FileStoreTests
{
    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.json");

        FileStore.WriteAllText(path, "전투");

        // Two Hangul syllables are three bytes each, so the file has exactly six bytes and a
        // leading mark would show.
        Assert.Equal(Encoding.UTF8.GetBytes("전투"), File.ReadAllBytes(path));
        Assert.Equal("전투", FileStore.ReadAllText(path));
    }

    /// <summary>
    /// The cap is inclusive: a file of 100 bytes passes at 100 and fails at 99.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void A_capped_read_takes_a_file_up_to_the_cap(int cap, bool accepted)
    {
        using var folder = new TempFolder();
        var path = folder.File("preferences.json");
        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);

        if (accepted) Assert.Equal(bytes, FileStore.ReadAllBytes(path, cap));
        else Assert.Contains("Larger than", Assert.Throws<IOException>(() => FileStore.ReadAllBytes(path, cap)).Message);
    }

    [Fact]
    public void A_capped_read_refuses_a_huge_file_without_reading_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("huge.json");
        SpecialFiles.Make("huge", path);

        // The counter covers the current thread, so the difference is what the refused read
        // allocated: it must stay below the 1 MiB cap, far under the file's size.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<IOException>(() => FileStore.ReadAllText(path, 1 << 20));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [SpecialFileTheory]
    [InlineData("pipe")]
    [InlineData("device")]
    public void A_capped_read_refuses_what_is_not_a_regular_file(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File("special.json");
        SpecialFiles.Make(kind, path);

        // The refusal must come before any read, because opening or reading a pipe can block and a
        // device may have no end.
        var refused = Assert.Throws<IOException>(() => FileStore.ReadAllBytes(path, 1 << 20));

        Assert.Contains("Not a regular file", refused.Message);
    }

    [Fact]
    public void A_failing_replace_keeps_the_previous_file_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("snapshot.bin");
        FileStore.WriteAtomic(path, "old"u8);

        // Makes the last step of the write fail, after the new content is in the temporary file.
        FileStore.ReplaceOverride.Value = (_, _) => throw new IOException("disk full");
        try
        {
            Assert.Throws<IOException>(() => FileStore.WriteAtomic(path, "new"u8));
        }
        finally
        {
            // Has to be cleared before the write below, which shows that the real replace works
            // again after a failure.
            FileStore.ReplaceOverride.Value = null;
        }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + FileStore.TempSuffix));
        FileStore.WriteAtomic(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void A_streamed_write_is_the_whole_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("snapshot.bin");
        var chunks = new[] { "one ", "two ", "three" };

        // The chunks are passed as an argument, which lets the callback be static and capture
        // nothing.
        FileStore.WriteAtomic(path, chunks, static (stream, texts) =>
        {
            foreach (var text in texts) stream.Write(Encoding.UTF8.GetBytes(text));
        });

        Assert.Equal("one two three", File.ReadAllText(path));
        Assert.False(File.Exists(path + FileStore.TempSuffix));
    }

    [Fact]
    public void A_write_that_dies_midway_never_leaves_a_torn_file_in_place()
    {
        using var folder = new TempFolder();
        var path = folder.File("snapshot.bin");
        FileStore.WriteAtomic(path, "old"u8);
        // Both values are taken from inside the callback, at a moment when the content is half
        // written.
        string? fileMidway = null;
        long tempMidway = -1;

        var died = Record.Exception(() => FileStore.WriteAtomic(path, 0, (stream, _) =>
        {
            stream.Write("new, but only the first ha"u8);
            // Pushes the bytes out of the stream's buffer, so that the file size read below
            // includes them.
            stream.Flush();
            // What a process killed here leaves on the disk.
            fileMidway = File.ReadAllText(path);
            // The half-written file is locked against readers: its size says enough.
            tempMidway = new FileInfo(path + FileStore.TempSuffix).Length;
            throw new IOException("killed");
        }));

        Assert.IsType<IOException>(died);
        Assert.Equal("old", fileMidway);
        // The text is ASCII, so its 26 characters are 26 bytes.
        Assert.Equal("new, but only the first ha".Length, tempMidway);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + FileStore.TempSuffix));
    }

    /// <summary>
    /// Flushing the directory makes the rename durable, so it belongs after the replace and has no
    /// purpose when the replace failed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_directory_is_flushed_after_the_replace_and_only_after_it(bool replaceFails)
    {
        using var folder = new TempFolder();
        var path = folder.File("snapshot.bin");
        var steps = new List<string>();
        FileStore.ReplaceOverride.Value = (temp, target) =>
        {
            steps.Add("replace");
            if (replaceFails) throw new IOException("disk full");
            // The override takes the place of the real replace, so it must move the file itself
            // for the success case to hold.
            File.Move(temp, target, overwrite: true);
        };
        FileStore.FlushDirectoryOverride.Value = directory => steps.Add($"flush {directory}");
        try
        {
            var failure = Record.Exception(() => FileStore.WriteAtomic(path, "new"u8));
            // The exception is captured, not expected, because one body serves both outcomes.
            Assert.Equal(replaceFails, failure is IOException);
        }
        finally
        {
            FileStore.ReplaceOverride.Value = null;
            FileStore.FlushDirectoryOverride.Value = null;
        }

        Assert.Equal(replaceFails ? ["replace"] : ["replace", $"flush {folder.Path}"], steps);
        Assert.Equal(!replaceFails, File.Exists(path));
    }

    [Fact]
    public void A_write_that_cannot_start_keeps_the_previous_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("outbox.json");
        FileStore.WriteAllText(path, "old");
        // A folder under the temporary name keeps the temporary file from being created, so the
        // write fails before it reaches the target.
        Directory.CreateDirectory(path + FileStore.TempSuffix);

        Assert.NotNull(Record.Exception(() => FileStore.WriteAllText(path, "new")));

        Assert.Equal("old", FileStore.ReadAllText(path));
    }
}

public class PosixTests
{
    static readonly bool HasPosix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    [Fact]
    public void A_directory_is_flushed_where_the_system_can_and_a_failure_is_only_an_answer()
    {
        using var folder = new TempFolder();

        Assert.Equal(HasPosix, Posix.FlushDirectory(folder.Path));
        // A folder that does not exist gives false, not an exception, so callers can carry on
        // without the flush.
        Assert.False(Posix.FlushDirectory(folder.File("missing")));
    }

    [Fact]
    public void File_types_are_told_on_linux_and_unknown_elsewhere()
    {
        using var folder = new TempFolder();
        var file = folder.File("a.json");
        File.WriteAllText(file, "{}");
        // Off Linux the expected answer is null, meaning unknown, whichever value Linux would
        // give.
        bool? onLinux(bool value) => OperatingSystem.IsLinux() ? value : null;

        Assert.Equal(onLinux(true), Posix.IsRegularFile(file));
        Assert.Equal(onLinux(false), Posix.IsRegularFile(folder.Path));
        // A missing path is also unknown, so null must not be read as "not a regular file".
        Assert.Null(Posix.IsRegularFile(folder.File("missing")));
    }
}

public class GzipTests
{
    /// <summary>
    /// One record is 29 bytes in UTF-8, as the two Hangul syllables take three each, so the payload
    /// has 5,800 bytes and repeats enough to compress well.
    /// </summary>
    static readonly byte[] Payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"gold\":1200,\"name\":\"용사\"}", 200)));

    [Fact]
    public void Round_trips_one_gzip_stream()
    {
        var compressed = Gzip.Compress(Payload);

        // The gzip signature followed by the method number for deflate.
        Assert.Equal([0x1f, 0x8b, 0x08], compressed[..3]);
        Assert.True(compressed.Length < Payload.Length / 4);
        Assert.Equal(Payload, Gzip.Decompress(compressed));
        Assert.Equal([], Gzip.Decompress(Gzip.Compress([])));
    }

    /// <summary>
    /// The numbers are chunk lengths. The fifth case adds up to the full payload, 1 + 0 + 100 +
    /// 5,699 = 5,800, and includes an empty chunk; the last has no chunks and so no data.
    /// </summary>
    public static TheoryData<CompressionLevel, int[]> Streams => new()
    {
        { CompressionLevel.Optimal, [Payload.Length] },
        { CompressionLevel.Fastest, [Payload.Length] },
        { CompressionLevel.SmallestSize, [Payload.Length] },
        { CompressionLevel.NoCompression, [Payload.Length] },
        { CompressionLevel.Fastest, [1, 0, 100, Payload.Length - 101] },
        { CompressionLevel.Fastest, [] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_stream_written_in_chunks_at_any_level_reads_back(CompressionLevel level, int[] chunkLengths)
    {
        var data = Payload.AsMemory(0, chunkLengths.Sum());
        using var output = new MemoryStream();

        Gzip.CompressTo(output, Chunks(data, chunkLengths), level);

        Assert.Equal(data.ToArray(), Gzip.Decompress(output.ToArray()));
        // The same data compressed in one piece at the same level must read back equally.
        Assert.Equal(data.ToArray(), Gzip.Decompress(Gzip.Compress(data.Span, level)));
    }

    /// <summary>
    /// Cuts the data into linked segments without copying. Lengths of 1, 0 and 100 start at offsets
    /// 0, 1 and 1. With no lengths there is no segment to build on, so the empty sequence is
    /// returned early.
    /// </summary>
    static ReadOnlySequence<byte> Chunks(ReadOnlyMemory<byte> data, int[] lengths)
    {
        if (lengths.Length == 0) return ReadOnlySequence<byte>.Empty;
        Chunk? first = null, last = null;
        var at = 0;
        foreach (var length in lengths)
        {
            var chunk = new Chunk(data.Slice(at, length), last);
            first ??= chunk;
            last = chunk;
            at += length;
        }
        // The end index counts within the last segment, so its own length marks the end of the
        // data.
        return new ReadOnlySequence<byte>(first!, 0, last!, last!.Memory.Length);
    }

    sealed class Chunk : ReadOnlySequenceSegment<byte>
    {
        public Chunk(ReadOnlyMemory<byte> memory, Chunk? previous)
        {
            Memory = memory;
            if (previous is null) return;
            // A segment's running index is the number of bytes before it; a sequence derives its
            // length and positions from these, so they must match the links. The first segment
            // keeps 0.
            RunningIndex = previous.RunningIndex + previous.Memory.Length;
            previous.Next = this;
        }
    }

    // A stream made by hand, one stored deflate block, so the trailer is the one written here and not the
    // runtime compressor's: the check value must be the standard CRC-32 of the text, and one bit off refuses it.
    static byte[] StoredStream(byte[] data, uint crc)
    {
        // Ten bytes of gzip header, then the byte that marks a final, stored block.
        var stream = new List<byte> { 0x1f, 0x8b, 0x08, 0, 0, 0, 0, 0, 0, 0xff, 0x01 };
        stream.AddRange(BitConverter.GetBytes((ushort)data.Length));
        // A stored block gives its length in 16 bits and then the complement as a check, so 9 is
        // followed by 0xFFF6. Data here must stay within 65,535 bytes.
        stream.AddRange(BitConverter.GetBytes((ushort)~data.Length));
        stream.AddRange(data);
        stream.AddRange(BitConverter.GetBytes(crc));
        stream.AddRange(BitConverter.GetBytes(data.Length));
        return [.. stream];
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]   // the standard check value
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_trailer_is_checked_against_the_gzip_crc32(string text, uint crc)
    {
        var data = Encoding.ASCII.GetBytes(text);

        Assert.Equal(data, Gzip.Decompress(StoredStream(data, crc)));
        // An independent implementation confirms the expected value, so a typing error in the
        // table is told apart from a fault in the decompressor.
        Assert.Equal(crc, System.IO.Hashing.Crc32.HashToUInt32(data));
        // Flips the lowest, a middle and the highest bit, so a check that covers part of the value
        // would be caught.
        foreach (var bit in new[] { 0, 13, 31 })
            Assert.False(Gzip.TryDecompress(StoredStream(data, crc ^ (1u << bit)), out _, out _));
    }

    /// <summary>
    /// The last eight bytes of a gzip stream are the CRC-32 and then the length, both
    /// little-endian. Index ^8 therefore hits the checksum, and changing ^1 adds 16,777,216 to the
    /// stated length. Functions are used so that damage applies to a freshly compressed stream.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "last byte cut", c => c[..^1] },
        { "trailer cut", c => c[..^8] },
        { "half cut", c => c[..(c.Length / 2)] },
        { "header only", c => c[..10] },
        { "length changed", c => { var d = (byte[])c.Clone(); d[^1] ^= 1; return d; } },
        { "checksum changed", c => { var d = (byte[])c.Clone(); d[^8] ^= 0x80; return d; } },
        { "not gzip", _ => Encoding.UTF8.GetBytes("{\"plain\":\"json, not gzip\"}") },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Refuses_truncated_damaged_and_foreign_streams(string damage, Func<byte[], byte[]> spoil)
    {
        var spoiled = spoil(Gzip.Compress(Payload));

        // Both entry points must agree: one throws, the other returns false with empty data and an
        // error text.
        Assert.Throws<InvalidDataException>(() => Gzip.Decompress(spoiled));
        Assert.False(Gzip.TryDecompress(spoiled, out var data, out var error), damage);
        Assert.Empty(data);
        Assert.NotNull(error);
    }

    /// <summary>
    /// Overwrites the length field in the trailer of a copy, so the caller's stream stays intact.
    /// </summary>
    static byte[] ClaimingLength(byte[] stream, uint length)
    {
        var spoiled = (byte[])stream.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(spoiled.AsSpan(spoiled.Length - 4), length);
        return spoiled;
    }

    [Theory]
    [InlineData(1u << 30)]   // past the cap
    [InlineData(60u << 20)]  // under the cap, but no 20-byte stream can hold it
    public void A_damaged_trailer_costs_no_more_memory_than_the_stream_can_hold(uint claimed)
    {
        var spoiled = ClaimingLength(Gzip.Compress([]), claimed);
        // Ten bytes of header, two for an empty block and eight of trailer; the theory's second
        // case relies on this size.
        Assert.Equal(20, spoiled.Length);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => Gzip.Decompress(spoiled));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Trusting the claimed length for the output buffer would allocate 60 MiB or more and
        // break this limit.
        Assert.True(allocated < 1 << 20, $"{allocated:N0} bytes allocated for a {spoiled.Length}-byte stream");
    }

    /// <summary>
    /// The cap is inclusive: with slack 0 it equals the 5,800 bytes of output, and with -1 it is
    /// one byte short.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_stream_that_inflates_past_the_cap_is_refused(int slack, bool accepted)
    {
        var maxLength = Payload.Length + slack;
        var compressed = Gzip.Compress(Payload);
        // A trailer that understates the length must not get the stream past the cap either.
        var understated = ClaimingLength(compressed, 10);

        Assert.Equal(accepted, Gzip.TryDecompress(compressed, out var data, out var error, maxLength));
        Assert.Equal(accepted ? Payload : [], data);
        if (!accepted) Assert.Contains("more than", error);
        // The trailer claims 10 bytes while the stream yields 5,800. It is refused under either
        // cap, since the claim is wrong even when the output would fit.
        Assert.Throws<InvalidDataException>(() => Gzip.Decompress(understated, maxLength));
    }
}

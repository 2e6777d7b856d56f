using System.Buffers;
using System.Text.Unicode;

namespace Umbrafell.Data;

/// <summary>
/// The UTF-8 text of one snapshot in 64 KiB chunks kept from save to save. A large save is megabytes of text: one
/// growing array would land on the large-object heap at every save, and copying it at each growth costs as much
/// as writing it. The chunks go back when the snapshot is written or superseded; at most three snapshots are
/// alive at once (one being written, one waiting, one being taken), so that is all the pool ever holds.
/// </summary>
sealed class SnapshotBuffer : IBufferWriter<byte>, IDisposable
{
    const int ChunkLength = 64 * 1024;

    // Past this (16 MiB) chunks are left to the collector: a save that large is not worth keeping room for.
    const int MaxFreeChunks = 256;

    // Text is encoded this many characters at a time, so that it never asks for more than a chunk.
    const int CharsPerStep = 16 * 1024;

    static readonly Stack<byte[]> Free = new();

    readonly List<byte[]> _chunks = new();
    readonly List<int> _lengths = new();
    byte[]? _current;
    int _used;

    /// <summary>How many bytes were written.</summary>
    public long Length { get; private set; }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_current == null || count > _current.Length - _used)
            throw new InvalidOperationException("Advanced past the room handed out.");
        _used += count;
        Length += count;
    }

    /// <summary>Appends <paramref name="text"/> as UTF-8; a lone surrogate becomes the replacement character.</summary>
    public void WriteUtf8(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            var step = Math.Min(text.Length, CharsPerStep);
            // A pair cut at the end of a step is left for the next one.
            Utf8.FromUtf16(text[..step], GetSpan(step * 3), out var read, out var written, replaceInvalidSequences: true,
                isFinalBlock: step == text.Length);
            Advance(written);
            text = text[read..];
        }
    }

    public Memory<byte> GetMemory(int sizeHint = 0) => Room(sizeHint).AsMemory(_used);

    public Span<byte> GetSpan(int sizeHint = 0) => Room(sizeHint).AsSpan(_used);

    byte[] Room(int sizeHint)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sizeHint);
        var needed = Math.Max(sizeHint, 1);
        if (_current != null && _current.Length - _used >= needed) return _current;
        Seal();
        _current = needed > ChunkLength ? new byte[needed] : Take();
        _used = 0;
        return _current;
    }

    static byte[] Take()
    {
        lock (Free)
            if (Free.TryPop(out var chunk)) return chunk;
        return new byte[ChunkLength];
    }

    static void GiveBack(byte[] chunk)
    {
        // A chunk made for one long text is not kept.
        if (chunk.Length != ChunkLength) return;
        lock (Free)
            if (Free.Count < MaxFreeChunks) Free.Push(chunk);
    }

    void Seal()
    {
        if (_current == null) return;
        _chunks.Add(_current);
        _lengths.Add(_used);
        _current = null;
        _used = 0;
    }

    /// <summary>The text written, chunk by chunk; valid until <see cref="Dispose"/>.</summary>
    public ReadOnlySequence<byte> Written()
    {
        Seal();
        if (_chunks.Count == 0) return ReadOnlySequence<byte>.Empty;
        if (_chunks.Count == 1) return new ReadOnlySequence<byte>(_chunks[0], 0, _lengths[0]);
        Chunk? first = null, last = null;
        for (int i = 0; i < _chunks.Count; i++)
        {
            if (_lengths[i] == 0) continue;
            var chunk = new Chunk(_chunks[i].AsMemory(0, _lengths[i]));
            if (last == null) first = chunk;
            else last.Append(chunk);
            last = chunk;
        }
        return first == null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(first, 0, last!, last!.Memory.Length);
    }

    /// <summary>Gives the chunks back to the pool; the buffer is empty and can be written again.</summary>
    public void Dispose()
    {
        Seal();
        foreach (var chunk in _chunks) GiveBack(chunk);
        _chunks.Clear();
        _lengths.Clear();
        Length = 0;
    }

    sealed class Chunk : ReadOnlySequenceSegment<byte>
    {
        public Chunk(ReadOnlyMemory<byte> memory) => Memory = memory;

        public void Append(Chunk next)
        {
            next.RunningIndex = RunningIndex + Memory.Length;
            Next = next;
        }
    }
}

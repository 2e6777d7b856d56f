using System.Runtime.InteropServices;
using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// The buffers of the path searches, one set per thread, reused from call to call. Cells get an index on a grid
/// laid over the bounding box of the valid cells and the start, with a border as wide as the longest offset, so a
/// step from a cell of the box always lands inside the arrays; a set spread so thinly that the grid would be mostly
/// empty is searched through the set itself instead, with indices handed out as cells are met.
/// </summary>
internal sealed class SearchGrid
{
    public const byte Valid = 1, Goal = 2, Seen = 4;

    /// <summary>A grid this small is always fine; a larger one only while it is not much emptier than the set.</summary>
    const long SmallArea = 4096, MaxArea = 1 << 20;
    const int SparseFactor = 16;

    [ThreadStatic] static SearchGrid? _shared;
    bool _busy;

    // By cell index.
    public byte[] Flags = new byte[256];
    public int[] Parent = new int[256];
    public float[] G = new float[256];
    public float[] H = new float[256];
    public int[] Moves = new int[256];
    public int[] Estimate = new int[256];

    // The offsets: x, y, step cost and, on the grid, the index difference.
    public int DirectionCount;
    public int[] Dx = new int[8], Dy = new int[8], Delta = new int[8];
    public float[] Cost = new float[8];

    public GridCell[] Goals = new GridCell[8];
    public int GoalCount;

    public bool Dense;
    int _originX, _originY, _stride, _rows, _area;
    long _pad;

    readonly Dictionary<GridCell, int> _sparseIndex = new();
    GridCell[] _sparseCells = Array.Empty<GridCell>();
    int _sparseCount;
    IReadOnlySet<GridCell>? _valid;

    public readonly PriorityQueue<OpenEntry<float>, OpenKey> StepOpen = new();
    public readonly PriorityQueue<OpenEntry<int>, OpenKey> SlideOpen = new();

    /// <summary>The thread's buffers, or fresh ones for a search started from inside another one's estimate.</summary>
    public static SearchGrid Rent()
    {
        var grid = _shared ??= new SearchGrid();
        if (grid._busy) grid = new SearchGrid();
        grid._busy = true;
        return grid;
    }

    public void Release()
    {
        _busy = false;
        _valid = null;
        _sparseIndex.Clear();
    }

    public void SetDirections(IReadOnlyList<GridCell> directions)
    {
        if (directions is GridCell[] array) SetDirections(array.AsSpan());
        else if (directions is List<GridCell> list) SetDirections(CollectionsMarshal.AsSpan(list));
        else SetDirections(directions.ToArray().AsSpan());
    }

    void SetDirections(ReadOnlySpan<GridCell> directions)
    {
        int n = directions.Length;
        if (Dx.Length < n)
        {
            Dx = new int[n];
            Dy = new int[n];
            Delta = new int[n];
            Cost = new float[n];
        }
        long pad = 0;
        for (int i = 0; i < n; i++)
        {
            var d = directions[i];
            Dx[i] = d.x;
            Dy[i] = d.y;
            long ax = Math.Abs((long)d.x), ay = Math.Abs((long)d.y);
            Cost[i] = ax + ay == 2 ? NormalAStar.DiagonalCost : 1f;
            pad = Math.Max(pad, Math.Max(ax, ay));
        }
        DirectionCount = n;
        _pad = pad;
    }

    public void SetGoals(IReadOnlySet<GridCell> goals)
    {
        GoalCount = 0;
        if (goals is HashSet<GridCell> set)
            foreach (var g in set) AddGoal(g);
        else
            foreach (var g in goals) AddGoal(g);
    }

    public void SetGoal(GridCell goal)
    {
        GoalCount = 0;
        AddGoal(goal);
    }

    void AddGoal(GridCell g)
    {
        if (GoalCount == Goals.Length) Array.Resize(ref Goals, GoalCount * 2);
        Goals[GoalCount++] = g;
    }

    /// <summary>
    /// Lays the cells out for one search; call after SetDirections and SetGoals. Gives the start's index. The grid
    /// of the last search is kept while the cells fit in it with the border this search needs, which on one battle
    /// map is always: then a single pass over the set both marks the cells and checks that they fit.
    /// </summary>
    public int Prepare(GridCell start, IReadOnlySet<GridCell> valid)
    {
        long pad = _pad;
        int count = valid is HashSet<GridCell> hashSet ? hashSet.Count : -1;
        bool fits = _area > 0 && pad <= MaxArea && (count < 0 || Reusable(count));
        if (fits)
        {
            var inner = new Inner(_originX, _originY, _stride, _rows, (int)pad);
            Array.Clear(Flags, 0, _area);
            fits = inner.Holds(start) && (valid is HashSet<GridCell> set ? Mark(set, inner, out count) : Mark(valid, inner, out count))
                && Reusable(count);
        }
        if (!fits && !Layout(start, valid, pad, ref count)) return PrepareSparse(start, valid, count);
        Dense = true;

        var flags = Flags;
        for (int i = 0; i < GoalCount; i++)
        {
            var g = Goals[i];
            uint x = (uint)(g.x - _originX), y = (uint)(g.y - _originY);
            if (x < (uint)_stride && y < (uint)_rows) flags[(int)y * _stride + (int)x] |= Goal;
        }
        for (int i = 0; i < DirectionCount; i++) Delta[i] = Dy[i] * _stride + Dx[i];
        return IndexOf(start);
    }

    /// <summary>Whether the grid is not so much larger than the set that clearing it would cost more than the search.</summary>
    bool Reusable(int count) => _area <= SmallArea || _area <= (long)SparseFactor * (count + 1);

    /// <summary>The part of the grid at least pad away from its edges, where a cell's every step stays on the grid.</summary>
    readonly struct Inner(int originX, int originY, int stride, int rows, int pad)
    {
        readonly int _x = originX + pad, _y = originY + pad;
        readonly uint _width = (uint)Math.Max(stride - 2 * pad, 0), _height = (uint)Math.Max(rows - 2 * pad, 0);

        public bool Holds(GridCell c) => ((uint)(c.x - _x) < _width) & ((uint)(c.y - _y) < _height);
    }

    /// <summary>Marks the cells on the current grid; false as soon as one falls outside its inner part.</summary>
    bool Mark(HashSet<GridCell> set, Inner inner, out int count)
    {
        count = set.Count;
        var flags = Flags;
        int stride = _stride, offset = -(_originY * stride + _originX);
        foreach (var c in set)
        {
            if (!inner.Holds(c)) return false;
            flags[c.y * stride + c.x + offset] = Valid;
        }
        return true;
    }

    bool Mark(IReadOnlySet<GridCell> set, Inner inner, out int count)
    {
        count = 0;
        var flags = Flags;
        int stride = _stride, offset = -(_originY * stride + _originX);
        foreach (var c in set)
        {
            if (!inner.Holds(c)) return false;
            flags[c.y * stride + c.x + offset] = Valid;
            count++;
        }
        return true;
    }

    /// <summary>A new grid over the set's bounding box, or false when the set is too thinly spread for one.</summary>
    bool Layout(GridCell start, IReadOnlySet<GridCell> valid, long pad, ref int count)
    {
        long minX = start.x, maxX = start.x, minY = start.y, maxY = start.y;
        count = 0;
        foreach (var c in valid)
        {
            if (c.x < minX) minX = c.x;
            if (c.x > maxX) maxX = c.x;
            if (c.y < minY) minY = c.y;
            if (c.y > maxY) maxY = c.y;
            count++;
        }
        // A border of at least two keeps king and knight searches on one grid.
        long border = Math.Max(pad, 2);
        long originX = minX - border, originY = minY - border;
        long width = maxX - minX + 1 + 2 * border, height = maxY - minY + 1 + 2 * border;
        long area = width * height;
        _area = 0;
        Dense = false;
        if (area > MaxArea || (area > SmallArea && area > (long)SparseFactor * (count + 1))
            || originX < int.MinValue || originY < int.MinValue || maxX + border > int.MaxValue || maxY + border > int.MaxValue)
            return false;

        _originX = (int)originX;
        _originY = (int)originY;
        _stride = (int)width;
        _rows = (int)height;
        _area = (int)area;
        EnsureCapacity(_area);
        Array.Clear(Flags, 0, _area);
        var flags = Flags;
        foreach (var c in valid) flags[IndexOf(c)] = Valid;
        return true;
    }

    int PrepareSparse(GridCell start, IReadOnlySet<GridCell> valid, int count)
    {
        _valid = valid;
        _sparseIndex.Clear();
        _sparseCount = 0;
        if (_sparseCells.Length < count + 1) _sparseCells = new GridCell[count + 1];
        // Every index the search can hand out fits now: the arrays it holds on to are never replaced under it.
        EnsureCapacity(count + 1);
        return SparseSlot(start);
    }

    void EnsureCapacity(int n)
    {
        if (Flags.Length >= n) return;
        int size = Math.Max(n, Flags.Length * 2);
        Flags = new byte[size];
        Parent = new int[size];
        G = new float[size];
        H = new float[size];
        Moves = new int[size];
        Estimate = new int[size];
    }

    int IndexOf(GridCell c) => (c.y - _originY) * _stride + (c.x - _originX);

    int SparseSlot(GridCell c)
    {
        if (_sparseIndex.TryGetValue(c, out int i)) return i;
        i = _sparseCount++;
        if (i >= _sparseCells.Length) throw new InvalidOperationException("The valid set holds cells it does not list.");
        _sparseIndex[c] = i;
        _sparseCells[i] = c;
        Flags[i] = 0;
        return i;
    }

    public DenseCells DenseSpace => new(Flags, Delta);
    public SparseCells SparseSpace => new(this);

    public int SparseStep(GridCell cell) => _valid!.Contains(cell) ? SparseSlot(cell) : -1;

    public bool IsSparseGoal(GridCell cell)
    {
        for (int i = 0; i < GoalCount; i++)
            if (Goals[i] == cell) return true;
        return false;
    }

    GridCell CellAt(int index) =>
        Dense ? new GridCell(index % _stride + _originX, index / _stride + _originY) : _sparseCells[index];

    /// <summary>From the start to the cell with index end, by the parents.</summary>
    public List<GridCell> PathTo(int end)
    {
        int length = 0;
        for (int i = end; i >= 0; i = Parent[i]) length++;
        var path = new List<GridCell>(length);
        CollectionsMarshal.SetCount(path, length);
        var span = CollectionsMarshal.AsSpan(path);
        for (int i = end, k = length - 1; i >= 0; i = Parent[i], k--) span[k] = CellAt(i);
        return path;
    }
}

/// <summary>How a search finds a cell's valid neighbours and its goals, on the grid or through the set.</summary>
internal interface ICellSpace
{
    /// <summary>The index of cell, one offset on from the cell with index from, or -1 when it is not valid.</summary>
    int Step(int from, int direction, GridCell cell);
    bool IsGoal(int index, GridCell cell);
}

internal readonly struct DenseCells(byte[] flags, int[] delta) : ICellSpace
{
    public int Step(int from, int direction, GridCell cell)
    {
        int i = from + delta[direction];
        return (flags[i] & SearchGrid.Valid) != 0 ? i : -1;
    }

    public bool IsGoal(int index, GridCell cell) => (flags[index] & SearchGrid.Goal) != 0;
}

internal readonly struct SparseCells(SearchGrid grid) : ICellSpace
{
    public int Step(int from, int direction, GridCell cell) => grid.SparseStep(cell);
    public bool IsGoal(int index, GridCell cell) => grid.IsSparseGoal(cell);
}

/// <summary>
/// An open entry of a search: a cell's index and the cost it was pushed with (in float for steps, in moves for
/// slides). It is stale once its cell has been reached more cheaply.
/// </summary>
internal readonly record struct OpenEntry<TCost>(int Index, TCost Cost) where TCost : struct;

/// <summary>
/// The searches' order of open cells, PathNodeComparer's (lower F, then lower H, then lower x, then lower y), packed
/// into two words that compare as unsigned numbers: each value is mapped to 32 bits whose unsigned order is the
/// value's own CompareTo order (for floats: NaN first and equal to every NaN, −0 equal to +0).
/// </summary>
internal readonly struct OpenKey : IComparable<OpenKey>
{
    readonly ulong _high, _low;

    OpenKey(uint f, uint h, int x, int y)
    {
        _high = (ulong)f << 32 | h;
        _low = (ulong)Order(x) << 32 | Order(y);
    }

    /// <summary>The cell whose x and y the key holds.</summary>
    public GridCell Cell => new((int)(uint)(_low >> 32) ^ int.MinValue, (int)(uint)_low ^ int.MinValue);

    public static OpenKey Step(float f, float h, int x, int y) => new(Order(f), Order(h), x, y);
    public static OpenKey Slide(int f, int h, int x, int y) => new(Order(f), Order(h), x, y);

    internal static uint Order(int v) => (uint)(v ^ int.MinValue);

    internal static uint Order(float v)
    {
        if (float.IsNaN(v)) return 0;
        if (v == 0f) return 0x8000_0000u;
        uint bits = BitConverter.SingleToUInt32Bits(v);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    public int CompareTo(OpenKey other)
    {
        if (_high != other._high) return _high < other._high ? -1 : 1;
        if (_low != other._low) return _low < other._low ? -1 : 1;
        return 0;
    }
}

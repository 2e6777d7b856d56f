using System.Collections;
using System.Numerics;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>
/// A map that lists its entries in the order they were added; an entry added after removals takes the place of
/// the most recently removed one. Battle tie-breaks follow this order, so it is spelled out here rather than left
/// to a hash table.
/// </summary>
public class SlotMap<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    struct Slot
    {
        public TKey Key;
        public TValue Value;
        public bool Used;
        // The slot freed before this one, while this one is free: the free slots form a stack through the array.
        public int NextFree;
    }

    // A small map finds its keys by looking through its slots; past this many slots it keeps a hash index. Either way
    // keys are compared by the default equality, and the order of the entries is the slots' alone.
    const int LinearSlots = 32;

    Slot[] _slots;
    int _slotCount;
    int _count;
    Dictionary<TKey, int>? _index;
    int _freeHead = -1;

    public SlotMap(int capacity = 8)
    {
        _slots = new Slot[Math.Max(1, capacity)];
    }

    public int Count => _count;

    /// <summary>Room for this many slots without growing; the order of the entries does not change.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _slots.Length) Array.Resize(ref _slots, capacity);
        _index?.EnsureCapacity(capacity);
    }

    int IndexOf(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        if (_index != null) return _index.TryGetValue(key, out int found) ? found : -1;
        var slots = _slots;
        for (int i = 0; i < _slotCount; i++)
            if (slots[i].Used && EqualityComparer<TKey>.Default.Equals(slots[i].Key, key)) return i;
        return -1;
    }

    public bool ContainsKey(TKey key) => IndexOf(key) >= 0;

    public bool TryGetValue(TKey key, out TValue value)
    {
        int i = IndexOf(key);
        if (i >= 0)
        {
            value = _slots[i].Value;
            return true;
        }
        value = default!;
        return false;
    }

    public TValue this[TKey key]
    {
        get
        {
            int i = IndexOf(key);
            return i >= 0 ? _slots[i].Value : throw new KeyNotFoundException(key.ToString());
        }
        set
        {
            int i = IndexOf(key);
            if (i >= 0) _slots[i].Value = value;
            else Insert(key, value);
        }
    }

    /// <summary>Adds the entry, or replaces the value of an existing key in place.</summary>
    public void Add(TKey key, TValue value)
    {
        int existing = IndexOf(key);
        if (existing >= 0)
        {
            _slots[existing].Value = value;
            return;
        }
        Insert(key, value);
    }

    // A key not in the map: into the most recently freed slot, else after the last.
    void Insert(TKey key, TValue value)
    {
        int slot;
        if (_freeHead >= 0)
        {
            slot = _freeHead;
            _freeHead = _slots[slot].NextFree;
        }
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _slotCount++;
        }
        _slots[slot] = new Slot { Key = key, Value = value, Used = true };
        _count++;
        if (_index != null) _index[key] = slot;
        else if (_slotCount > LinearSlots) BuildIndex();
    }

    void BuildIndex()
    {
        _index = new Dictionary<TKey, int>(_slots.Length);
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i].Used) _index[_slots[i].Key] = i;
    }

    /// <summary>Adds only when the key is new; true when added.</summary>
    public bool TryAdd(TKey key, TValue value)
    {
        if (IndexOf(key) >= 0) return false;
        Insert(key, value);
        return true;
    }

    public bool Remove(TKey key)
    {
        int slot = IndexOf(key);
        if (slot < 0) return false;
        _index?.Remove(key);
        RemoveSlot(slot);
        return true;
    }

    void RemoveSlot(int slot)
    {
        _slots[slot] = new Slot { NextFree = _freeHead };
        _freeHead = slot;
        _count--;
    }

    /// <summary>Removes, in slot order, every entry whose value matches; the number removed.</summary>
    internal int RemoveAll(Func<TValue, bool> match)
    {
        int removed = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_slots[i].Used || !match(_slots[i].Value)) continue;
            _index?.Remove(_slots[i].Key);
            RemoveSlot(i);
            removed++;
        }
        return removed;
    }

    public void Clear()
    {
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _count = 0;
        _index?.Clear();
        _freeHead = -1;
    }

    public IEnumerable<TKey> Keys
    {
        get
        {
            for (int i = 0; i < _slotCount; i++)
                if (_slots[i].Used) yield return _slots[i].Key;
        }
    }

    public IEnumerable<TValue> Values
    {
        get
        {
            for (int i = 0; i < _slotCount; i++)
                if (_slots[i].Used) yield return _slots[i].Value;
        }
    }

    /// <summary>The keys in order, copied into a new list.</summary>
    public List<TKey> KeyList()
    {
        var list = new List<TKey>(Count);
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i].Used) list.Add(_slots[i].Key);
        return list;
    }

    /// <summary>The values in order, copied into a new list.</summary>
    public List<TValue> ValueList()
    {
        var list = new List<TValue>(Count);
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i].Used) list.Add(_slots[i].Value);
        return list;
    }

    /// <summary>
    /// The values in order without an enumerator object, for the rules' per-frame loops. Like <see cref="Values"/>,
    /// it reads the slots as it goes, so an entry added or removed during the loop is seen as the iterator would see it.
    /// </summary>
    internal ValueEnumerable EachValue() => new(this);

    /// <summary>The keys in order without an enumerator object; reads the slots as it goes, like <see cref="Keys"/>.</summary>
    internal KeyEnumerable EachKey() => new(this);

    internal readonly struct ValueEnumerable(SlotMap<TKey, TValue> map)
    {
        public ValueEnumerator GetEnumerator() => new(map);
    }

    internal struct ValueEnumerator(SlotMap<TKey, TValue> map)
    {
        int _i = -1;
        public TValue Current { get; private set; } = default!;

        public bool MoveNext()
        {
            while (++_i < map._slotCount)
            {
                if (!map._slots[_i].Used) continue;
                Current = map._slots[_i].Value;
                return true;
            }
            return false;
        }
    }

    internal readonly struct KeyEnumerable(SlotMap<TKey, TValue> map)
    {
        public KeyEnumerator GetEnumerator() => new(map);
    }

    internal struct KeyEnumerator(SlotMap<TKey, TValue> map)
    {
        int _i = -1;
        public TKey Current { get; private set; } = default!;

        public bool MoveNext()
        {
            while (++_i < map._slotCount)
            {
                if (!map._slots[_i].Used) continue;
                Current = map._slots[_i].Key;
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The entries in order; a loop over the map makes no enumerator object. It reads the slots as it goes, so an
    /// entry added or removed during the loop is seen where its slot lies.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        readonly SlotMap<TKey, TValue> _map;
        int _i;

        internal Enumerator(SlotMap<TKey, TValue> map)
        {
            _map = map;
            _i = -1;
            Current = default;
        }

        public KeyValuePair<TKey, TValue> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (_i < int.MaxValue && ++_i < _map._slotCount)
            {
                ref readonly var slot = ref _map._slots[_i];
                if (!slot.Used) continue;
                Current = new KeyValuePair<TKey, TValue>(slot.Key, slot.Value);
                return true;
            }
            // Once past the end it stays there, as the iterator it replaces did.
            _i = int.MaxValue;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose() { }
    }
}

/// <summary>Cells with their world positions, in the order they were produced.</summary>
public sealed class CellMap : SlotMap<GridCell, Vector2>
{
    public CellMap(int capacity = 8) : base(capacity) { }
}

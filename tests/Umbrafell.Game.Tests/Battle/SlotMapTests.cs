/*
 * Feeds the same seeded random operations to a SlotMap and to a simple list model and compares
 * their answers after each step. The order of the entries is compared every 50 steps and once more
 * at the end, where count, keys and values are checked as well. A separate test covers missing and
 * null keys.
 */
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The slot map against a plain model of its order rule, small (looked up through its slots) and large (hashed).</summary>
public sealed class SlotMapTests
{
    /// <summary>The rule spelled out: a list of slots, a new key in the most recently freed slot, else at the end.</summary>
    sealed class Model
    {
        /// <summary>
        /// The index is the slot number. A removed entry stays as an unused slot, so the entries
        /// behind it keep their places.
        /// </summary>
        readonly List<(GridCell Key, int Value, bool Used)> _slots = new();
        readonly Stack<int> _free = new();

        public bool Contains(GridCell key) => _slots.Exists(s => s.Used && s.Key == key);

        public void Set(GridCell key, int value)
        {
            // Used has to be checked too, because a freed slot holds a default key that must not
            // match.
            int at = _slots.FindIndex(s => s.Used && s.Key == key);
            // Overwriting keeps the slot, so a new value does not move the key in the order.
            if (at >= 0) { _slots[at] = (key, value, true); return; }
            // The slot freed last is filled first. After adding A, B, C and removing A, then B, a
            // new D takes slot 1 and E slot 0, so the order reads E, D, C.
            if (_free.Count > 0) _slots[_free.Pop()] = (key, value, true);
            else _slots.Add((key, value, true));
        }

        public bool Remove(GridCell key)
        {
            int at = _slots.FindIndex(s => s.Used && s.Key == key);
            if (at < 0) return false;
            _slots[at] = default;
            _free.Push(at);
            return true;
        }

        public void Clear()
        {
            // Both must be emptied together: an index left in _free would point past the end of
            // the emptied list.
            _slots.Clear();
            _free.Clear();
        }

        public IEnumerable<(GridCell, int)> Entries => _slots.Where(s => s.Used).Select(s => (s.Key, s.Value));
    }

    /// <summary>
    /// Keys have two possible second coordinates, so the cases draw from 12, 40 and 180 different
    /// keys.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(20, 2)]
    [InlineData(90, 3)]
    public void Adds_removals_and_lookups_keep_the_order_of_the_model(int cells, int seed)
    {
        var random = new Random(seed);
        var map = new SlotMap<GridCell, int>();
        var model = new Model();
        for (int step = 0; step < 4000; step++)
        {
            var key = new GridCell(random.Next(cells), random.Next(2));
            // Of ten draws four set, two try to add and three remove. The tenth clears both sides
            // one time in twenty, about once in 200 steps, so the maps have time to fill.
            switch (random.Next(10))
            {
                case < 4:
                    map[key] = step;
                    model.Set(key, step);
                    break;
                case < 6:
                    bool had = model.Contains(key);
                    Assert.Equal(!had, map.TryAdd(key, step));
                    // The model changes only for a new key, because a refused TryAdd must leave
                    // the old value in place.
                    if (!had) model.Set(key, step);
                    break;
                case < 9:
                    Assert.Equal(model.Remove(key), map.Remove(key));
                    break;
                default:
                    if (random.Next(20) == 0)
                    {
                        map.Clear();
                        model.Clear();
                    }
                    break;
            }
            Assert.Equal(model.Contains(key), map.ContainsKey(key));
            Assert.Equal(model.Contains(key), map.TryGetValue(key, out _));
            if (step % 50 == 0) Assert.Equal(model.Entries, map.Select(p => (p.Key, p.Value)));
        }
        Assert.Equal(model.Entries, map.Select(p => (p.Key, p.Value)));
        Assert.Equal(model.Entries.Count(), map.Count);
        Assert.Equal(model.Entries.Select(e => e.Item1), map.Keys);
        Assert.Equal(model.Entries.Select(e => e.Item2), map.Values);
    }

    [Fact]
    public void A_missing_key_reads_as_missing_and_a_null_key_is_refused()
    {
        var map = new SlotMap<string, int>();
        // Forty entries here and a single one below, so that the null check is tried on a large
        // and on a small map.
        for (int i = 0; i < 40; i++) map.Add("k" + i, i);
        Assert.Equal(39, map["k39"]);
        Assert.Throws<KeyNotFoundException>(() => map["nope"]);
        Assert.Throws<ArgumentNullException>(() => map.ContainsKey(null!));
        var small = new SlotMap<string, int>();
        small.Add("a", 1);
        Assert.Throws<ArgumentNullException>(() => small.ContainsKey(null!));
        Assert.Throws<ArgumentNullException>(() => small.TryGetValue(null!, out _));
    }
}

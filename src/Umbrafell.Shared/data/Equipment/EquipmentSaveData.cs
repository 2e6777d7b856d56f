namespace Umbrafell.Data;

/// <summary>One owned piece of equipment as stored.</summary>
public sealed class EquipmentSaveData
{
    public EquipmentSet equipmentSet;
    public EquipmentType type;
    public string? uniqueId;
    public int rank;
    public int level;
    public Rarity rarity;
    public SubStat? primaryStats;
    public List<SubStat> subStats = new();
    public bool isEquipped;
    public string? equippedUnitId;

    /// <summary>An empty record, for loading.</summary>
    public EquipmentSaveData() { }

    /// <summary>A new item with a new id and its primary line drawn by <paramref name="initializer"/>.</summary>
    public EquipmentSaveData(EquipmentSet equipmentSet, EquipmentType type, int rank, int level, Rarity rarity,
        EquipmentDataInitializer initializer)
        : this(equipmentSet, type, rank, level, rarity, initializer.GeneratePrimaryStat(type, rank, level)) { }

    /// <summary>A new item with a new id and the given primary line.</summary>
    public EquipmentSaveData(EquipmentSet equipmentSet, EquipmentType type, int rank, int level, Rarity rarity,
        SubStat primaryStats)
    {
        uniqueId = NewUniqueId();
        this.equipmentSet = equipmentSet;
        this.type = type;
        this.rank = rank;
        this.level = level;
        this.rarity = rarity;
        this.primaryStats = primaryStats;
        subStats = new List<SubStat>();
        isEquipped = false;
        equippedUnitId = null;
    }

    public EquipmentSaveData(EquipmentSaveData other)
    {
        equipmentSet = other.equipmentSet;
        type = other.type;
        uniqueId = other.uniqueId;
        rank = other.rank;
        level = other.level;
        rarity = other.rarity;
        primaryStats = other.primaryStats?.DeepCopy();
        subStats = other.subStats == null ? new List<SubStat>() : other.subStats.Where(s => s != null).Select(s => s.DeepCopy()).ToList();
        isEquipped = other.isEquipped;
        equippedUnitId = other.equippedUnitId;
    }

    public EquipmentSaveData DeepCopy() => new(this);

    /// <summary>A new item id: a random GUID in the 36-character hyphenated lower-case form.</summary>
    public static string NewUniqueId() => Guid.NewGuid().ToString("D");

    public bool HasData => !string.IsNullOrEmpty(uniqueId);

    public bool IsAmulet => type is EquipmentType.Ring or EquipmentType.Necklace;

    /// <summary>The primary line followed by the sub lines, skipping absent ones.</summary>
    public StatLines AllStatLines() => new(this);

    /// <summary>An item's lines, walked by <c>foreach</c> without making an object; LINQ takes them as a sequence.</summary>
    public readonly struct StatLines : IEnumerable<SubStat>
    {
        readonly EquipmentSaveData _item;

        internal StatLines(EquipmentSaveData item) => _item = item;

        public Enumerator GetEnumerator() => new(_item);

        IEnumerator<SubStat> IEnumerable<SubStat>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<SubStat>
        {
            const int BeforePrimary = -2;

            readonly EquipmentSaveData _item;
            int _at; // the sub line last handed out; -1 after the primary line
            SubStat? _current;

            internal Enumerator(EquipmentSaveData item)
            {
                _item = item;
                _at = BeforePrimary;
                _current = null;
            }

            public readonly SubStat Current => _current!;

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (_at == BeforePrimary)
                {
                    _at = -1;
                    if (_item.primaryStats is { } primary)
                    {
                        _current = primary;
                        return true;
                    }
                }
                var subs = _item.subStats;
                if (subs == null) return false;
                while (_at + 1 < subs.Count)
                {
                    var line = subs[++_at];
                    if (line == null) continue;
                    _current = line;
                    return true;
                }
                return false;
            }

            public void Reset() => throw new NotSupportedException();

            public readonly void Dispose() { }
        }
    }
}

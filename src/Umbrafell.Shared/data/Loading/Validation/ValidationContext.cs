using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// What every rule reads and reports to: the data set, its units (with their files), skills and items by name, and
/// the error list. The first definition of a name wins; the rules report the duplicates.
/// </summary>
internal sealed class ValidationContext
{
    public StaticGameData Data { get; }
    public List<string> Errors { get; } = new();
    public Dictionary<string, (UnitBaseStat stat, string file)> Units { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SkillBaseStat> Skills { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ItemType> Items { get; } = new(StringComparer.Ordinal);

    public ValidationContext(StaticGameData data)
    {
        Data = data;
        foreach (var (file, units) in data.UnitFiles())
            foreach (var u in units.units ?? new())
                if (u?.unitBaseStat?.unitName is { Length: > 0 } n) Units.TryAdd(n, (u.unitBaseStat, file));
        foreach (var s in data.skills.skills ?? new())
            if (s?.skillBaseStat?.skillName is { Length: > 0 } n) Skills.TryAdd(n, s.skillBaseStat);
        foreach (var i in data.items.itemSpriteDatas ?? new())
            if (i?.name is { Length: > 0 } n) Items.TryAdd(n, i.itemType);
    }

    /// <summary>The same data and indexes with an error list of its own, for a rule that runs beside others.</summary>
    public ValidationContext WithOwnErrors() => new(this);

    ValidationContext(ValidationContext shared)
    {
        Data = shared.Data;
        Units = shared.Units;
        Skills = shared.Skills;
        Items = shared.Items;
    }

    /// <summary>A number as a data file writes it: the shortest text that reads back as the same value, in any culture.</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Adds an error in the one shape every message takes: the file, the entry, the problem.</summary>
    public void Fail(string file, string entry, string problem) => Errors.Add($"{file}: {entry}: {problem}");

    /// <summary>Whether the name is a hero kind: a unit of the ally, animal or promotion file.</summary>
    public bool IsAllySide(string name) => Units.TryGetValue(name, out var u) && u.file is StaticDataLoader.AllyUnitsFile
        or StaticDataLoader.AllyAnimalUnitsFile or StaticDataLoader.PromotionUnitsFile;
}

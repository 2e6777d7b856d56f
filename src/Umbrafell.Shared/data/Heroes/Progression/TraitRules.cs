namespace Umbrafell.Data;

/// <summary>What one trait step of a hero needs, checked alike by the trait panel and the server.</summary>
public static class TraitRules
{
    /// <summary>The cap on the sum of a hero's twelve trait levels.</summary>
    public const int MaxTotalLevel = 40;

    public const string TotalLimitReached = "Level_TotalLimitReached";
    public const string AlreadyMax = "Level_AlreadyMax";
    public const string MaterialNotEnough = "Material_NotEnough";
    public const string StatInvalid = "Stat_Invalid";

    /// <summary>
    /// The stone names the craft popup offers: a neutral hero gets the fire tiers there, while its trait steps ask
    /// for the stones of its own attribute (<see cref="SbTraitData.MakeStoneItemId"/>).
    /// </summary>
    public static string CraftStoneItemName(UnitAttribute attribute, StoneSize size) =>
        SbTraitData.MakeStoneItemId(attribute is UnitAttribute.Earth or UnitAttribute.Water ? attribute : UnitAttribute.Fire, SizeOrSmall(size));

    /// <summary>The three craft-popup stone names of an attribute, Small first.</summary>
    public static IReadOnlyList<string> CraftStoneItemNames(UnitAttribute attribute) =>
        [CraftStoneItemName(attribute, StoneSize.Small), CraftStoneItemName(attribute, StoneSize.Medium), CraftStoneItemName(attribute, StoneSize.Large)];

    static StoneSize SizeOrSmall(StoneSize size) => Enum.IsDefined(size) ? size : StoneSize.Small;

    /// <summary>
    /// The step of the track at <paramref name="trackIndex"/> (a position in the table's tracks, not a stat), or the
    /// refusal key: the total cap, a track that is missing or has no steps, the track's or the cost table's last step,
    /// too few stones of the hero's attribute. A missing cost entry refuses with <see cref="AlreadyMax"/> too.
    /// </summary>
    public static TraitStepCheck CheckStep(SbTraitData? data, UnitSaveData unit, UnitAttribute attribute, int trackIndex, Func<string, long> ownedCount)
    {
        if (unit.GetTotalTraitLevel() >= MaxTotalLevel) return TraitStepCheck.Refused(TotalLimitReached);
        var track = data?.tracks != null && trackIndex >= 0 && trackIndex < data.tracks.Count ? data.tracks[trackIndex] : null;
        if (track?.increasePerStep == null || track.increasePerStep.Length == 0) return TraitStepCheck.Refused(StatInvalid);
        int level = unit.GetTraitLevel(track.stat);
        if (level >= track.increasePerStep.Length || data!.costPerStep == null || level >= data.costPerStep.Length || data.costPerStep[level] == null)
            return TraitStepCheck.Refused(AlreadyMax);
        var cost = data.costPerStep[level];
        string stone = SbTraitData.MakeStoneItemId(attribute, cost.size);
        if (cost.count < 0 || ownedCount(stone) < cost.count) return TraitStepCheck.Refused(MaterialNotEnough);
        return new TraitStepCheck(null, new TraitStep(track.stat, level, track.increasePerStep[level], track.isPercent, stone, cost.count));
    }
}

/// <summary>An allowed trait step: the stat goes from <see cref="FromLevel"/> up by one for <see cref="StoneCount"/> stones.</summary>
public sealed record TraitStep(TraitStat Stat, int FromLevel, float Increase, bool IsPercent, string StoneItemName, int StoneCount);

/// <summary>Either a refusal key or the step.</summary>
public sealed record TraitStepCheck(string? Refusal, TraitStep? Step)
{
    public static TraitStepCheck Refused(string key) => new(key, null);
}

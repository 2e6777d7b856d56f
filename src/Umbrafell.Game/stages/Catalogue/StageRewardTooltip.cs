using System.Globalization;
using System.Text;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>The drop tooltip of a stage: one line per drop row, items first, then equipment, special equipment, heroes.</summary>
public static class StageRewardTooltip
{
    /// <summary>A localized text by table and key; the localization service unless replaced.</summary>
    public static Func<string, string, string> Localize { get; set; } = App.LocalizationManager.GetLocalizedText;

    public static string BuildRewardTooltipText(StageCatalogue catalogue, DungeonType dungeonType, int mainIndex, int subIndex)
    {
        var episode = catalogue.GetEpisode(dungeonType, mainIndex);
        if (episode?.rewards is not { } rewards || subIndex < 0 || subIndex >= rewards.Count || rewards[subIndex] is not { } reward) return "";
        return BuildRewardTooltipTextFromReward(reward);
    }

    public static string BuildRewardTooltipTextFromReward(SbBattleRewardData reward)
    {
        var lines = new List<string>();
        foreach (var item in reward.items ?? [])
        {
            var name = item?.name?.Trim() ?? "";
            if (item == null || name.Length == 0 || (item.minAmount == 0 && item.maxAmount == 0)) continue;
            // The two amounts may come in either order; the range reads from the smaller to the larger.
            int smaller = Math.Min(item.minAmount, item.maxAmount), larger = Math.Max(item.minAmount, item.maxAmount);
            int low = Math.Max(1, smaller);
            int high = larger <= 0 ? smaller : larger;
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} : {1}~{2} : {3}", Localize("Item", name), low, high, FormatPct(item.percentage)));
        }
        foreach (var e in reward.equipments ?? [])
            if (e is { percentage: > 0 })
                lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} : {1} : {2} : {3}", Localize("EquipmentSet", e.set.ToString()),
                    Localize("Common", e.type.ToString()), Math.Max(1, e.rank), FormatPct(e.percentage)));
        foreach (var e in reward.specialEquipments ?? [])
            if (e is { percentage: > 0 })
                lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} : {1} : {2}", Localize("EquipmentSet", e.set.ToString()), Math.Max(1, e.rank), FormatPct(e.percentage)));
        foreach (var u in reward.units ?? [])
            if (u is { percentage: > 0 } && u.name?.Trim() is { Length: > 0 } hero)
                lines.Add(new StringBuilder(Localize("Unit Name", hero)).Append(" : ").Append(FormatPct(u.percentage)).ToString());
        return string.Join("\n", lines);
    }

    /// <summary>A percentage rounded to two decimals (halves to even), in its shortest form: 12.5%, 0.12%.</summary>
    public static string FormatPct(double value) =>
        (Math.Round(value * 100, MidpointRounding.ToEven) / 100).ToString("G", CultureInfo.InvariantCulture) + "%";
}

/*
 * Parses tab-separated text into special-equipment drop rows. Each line is split into fields, its
 * set is resolved by name or number, and its percentage and rank are parsed with the invariant
 * culture. A line that fails a check is logged and skipped, so one bad row does not stop the rest.
 * Null or empty text gives an empty array.
 */
using System.Globalization;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

/// <summary>
/// Turns a sheet's tab-separated export (set, percentage, rank) into special-equipment drop rows for the
/// development tooling. The game itself never fetches or reads a sheet.
/// </summary>
public static class GoogleSheetsBattleRewardSpecialEquipmentReader
{
    private const string Tag = "[GoogleSheetsBattleRewardSpecialEquipmentReader] ";

    public static BattleRewardSpecialEquipment[] ParseTsv(string? text)
    {
        var rows = new List<BattleRewardSpecialEquipment>();
        if (string.IsNullOrEmpty(text)) return rows.ToArray();
        // Splitting on both characters and dropping empty pieces handles "\r\n" as well as "\n"
        // line ends.
        var pieces = text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < pieces.Length; i++)
        {
            // Used only in warnings: the first piece is reported as row 2, the second as row 3.
            int rowNumber = i + 2;
            // Trimming also removes tabs at the ends, so a line whose rank cell is empty yields
            // two fields and is rejected below.
            var line = pieces[i].Trim();
            if (line.Length == 0) continue;
            var fields = line.Split('\t');
            if (fields.Length < 3)
            {
                Log.Warn(Tag + string.Format(CultureInfo.InvariantCulture, "Row {0} has less than 3 columns: {1}", rowNumber, line));
                continue;
            }
            var setText = fields[0].Trim();
            var percentText = fields[1].Trim();
            var rankText = fields[2].Trim();
            if (setText.Length == 0) continue;
            if (!TryParseSet(setText, out var set))
            {
                Log.Warn(Tag + string.Format(CultureInfo.InvariantCulture, "Unknown EquipmentSet \"{0}\" at row {1}", setText, rowNumber));
                continue;
            }
            // The decimal sign must be a point: "12.5" parses, while "12,5" and "12.5%" are
            // rejected.
            if (!float.TryParse(percentText, NumberStyles.Float, CultureInfo.InvariantCulture, out float percentage))
            {
                Log.Warn(Tag + string.Format(CultureInfo.InvariantCulture, "Invalid percentage at row {0}: \"{1}\"", rowNumber, percentText));
                continue;
            }
            if (!int.TryParse(rankText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int rank))
            {
                Log.Warn(Tag + string.Format(CultureInfo.InvariantCulture, "Invalid rank at row {0}: \"{1}\"", rowNumber, rankText));
                continue;
            }
            rows.Add(new BattleRewardSpecialEquipment { percentage = percentage, set = set, rank = rank });
        }
        return rows.ToArray();
    }

    /// <summary>The exact value name, or an integer taken as the set's number.</summary>
    private static bool TryParseSet(string text, out EquipmentSet set)
    {
        // Names are tried before numbers and must match in letter case; a number is cast without a
        // check against the defined values.
        foreach (var value in Enum.GetValues<EquipmentSet>())
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) { set = value; return true; }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { set = (EquipmentSet)n; return true; }
        set = EquipmentSet.None;
        return false;
    }
}

/*
 * Checks the reward table first and the title news after it, since news bodies point into the
 * table by news key. A news body is either plain text or an object with a key, and only the second
 * kind is checked against the table.
 */
namespace Umbrafell.Data;

/// <summary>
/// The news reward table and the title news: presets, rewards, UTC times, order and the keys the news names.
/// </summary>
internal sealed class NewsRule : IServerDataRule
{
    public void Check(ValidationContext ctx, ServerGameData server)
    {
        const string nf = StaticDataLoader.NewsRewardTableFile;
        var table = server.newsRewardTable;
        foreach (var (name, lines) in table.RewardPresets) ctx.CheckMailRewards(nf, $"preset '{name}'", lines);
        foreach (var (key, reward) in table.RewardsByNewsKey)
        {
            string entry = $"news key '{key}'";
            foreach (var p in reward.presets.Where(p => !table.RewardPresets.ContainsKey(p))) ctx.Fail(nf, entry, $"preset '{p}' does not exist");
            // An entry must give something: without presets it needs at least one extra reward
            // line.
            ctx.CheckMailRewards(nf, entry, reward.extra, atLeastOne: reward.presets.Count == 0);
            if (reward.target != null && (reward.target.allowPlayerIds.Any(string.IsNullOrWhiteSpace) || reward.target.segmentId == null))
                ctx.Fail(nf, entry, "target lists non-blank player ids");
            if (!UtcText.IsUtcTime(reward.startsUtc) || !UtcText.IsUtcTime(reward.expiresUtc)) ctx.Fail(nf, entry, "times are empty or UTC instants (\"...Z\")");
        }

        const string tf = StaticDataLoader.TitleNewsFile;
        string? previous = null;
        foreach (var item in server.titleNews.news)
        {
            string entry = $"news '{item?.title}'";
            if (item == null || string.IsNullOrWhiteSpace(item.title)) { ctx.Fail(tf, "news", "every item needs a title"); continue; }
            // Optional times elsewhere may be empty, so the length test makes this one required.
            // The order check compares the texts ordinally and lets equal times pass.
            if (!UtcText.IsUtcTime(item.timestampUtc) || item.timestampUtc.Length == 0) ctx.Fail(tf, entry, "timestampUtc must be a UTC instant");
            else if (previous != null && string.CompareOrdinal(item.timestampUtc, previous) > 0) ctx.Fail(tf, entry, "news is listed newest first");
            previous = item.timestampUtc;
            // A plain text body names no news key, so the item is done.
            if (item.body is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out _)) continue;
            NewsBody? keyed = null;
            // A body that cannot be read leaves keyed null and is reported below as a failure
            // instead of ending the validation.
            try { keyed = item.KeyedBody(); } catch (System.Text.Json.JsonException) { }
            if (keyed == null) ctx.Fail(tf, entry, "body is a text or {newsKey, message, expiresUtc}");
            else if (!table.RewardsByNewsKey.ContainsKey(keyed.newsKey)) ctx.Fail(tf, entry, $"news key '{keyed.newsKey}' is not in {nf}");
            else if (!UtcText.IsUtcTime(keyed.expiresUtc)) ctx.Fail(tf, entry, "expiresUtc is empty or a UTC instant");
        }
    }
}

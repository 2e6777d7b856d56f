/*
 * Loads the ko-KR and en-US string tables from JSON and reports where they disagree with each
 * other or lack a key the game data names. Validate drives the work: ReadLocale turns each locale
 * folder into tables, CheckPair compares the two texts of a shared key, and DataKeys, joined by
 * NewsKeys when server data is given, supplies the keys to look for. One error list is passed
 * through reading and comparing, so a malformed file adds a message and the rest is still checked.
 * Table names and keys compare ordinally, so case matters.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Umbrafell.Data;

/// <summary>
/// Checks the string tables against the static data: both locales hold the same tables and keys, every key the data
/// names has a text in both, and the texts agree on placeholders and markup. A table the data needs but neither
/// locale has yet is reported once per locale as "table is missing", so the gap is visible without a line per key.
/// </summary>
public static class StringTableChecker
{
    public const string MissingTable = "table is missing";
    /// <summary>
    /// These are the folder names under the strings folder. Validate also looks both up by literal
    /// name, so removing or renaming one here makes that lookup throw.
    /// </summary>
    public static readonly IReadOnlyList<string> Locales = new[] { "ko-KR", "en-US" };

    /// <summary>Labels the English table may leave empty (the mode names are shown blank there).</summary>
    private static readonly HashSet<(string table, string key)> EmptyAllowedInEnglish =
        Enumerable.Range(0, 4).Select(i => ("Common", $"Mode_{i}")).ToHashSet();

    /// <summary>
    /// Matches only digits in braces: "{0}" counts, while "{name}" and "{0:N0}" do not and are left
    /// out of the comparison.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{(\d+)\}");
    private static readonly string[] PairedTags = { "b", "u", "Link", "Value", "Mark", "color", "size" };

    /// <summary>The folder name of a table: its name without spaces.</summary>
    public static string FileName(string table) => table.Replace(" ", "", StringComparison.Ordinal) + ".json";

    /// <summary>Every key the data set names, by the table that must hold it.</summary>
    public static Dictionary<string, SortedSet<string>> DataKeys(StaticGameData data)
    {
        var keys = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Creates a table's set on its first usable key, so a table for which the data names
        // nothing is not demanded. Null entries in the data arrive as null keys through the ?.
        // chains and are dropped.
        void Add(string table, string? key)
        {
            if (string.IsNullOrEmpty(key)) return;
            // The set reports a name used twice only once, and its sorting keeps the missing keys
            // in a stable order.
            if (!keys.TryGetValue(table, out var set)) keys[table] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.Add(key);
        }
        foreach (var (_, file) in data.UnitFiles()) foreach (var u in file.units) Add("Unit Name", u?.unitBaseStat?.unitName);
        foreach (var s in data.skills.skills)
        {
            // The skill's name is the key in both tables, so a new skill needs two texts per
            // locale.
            Add("Skill Name", s?.skillBaseStat?.skillName);
            Add("Skill Description", s?.skillBaseStat?.skillName);
        }
        // The member names are themselves keys, so adding a set to the enum calls for a name and a
        // description in both locales.
        foreach (var set in Enum.GetNames<EquipmentSet>())
        {
            Add("EquipmentSet", set);
            Add("EquipmentSet Description", set);
        }
        foreach (var i in data.items.itemSpriteDatas)
        {
            Add("Item", i?.name);
            Add("Item Description", i?.name);
        }
        foreach (var ep in data.episodes.Values.SelectMany(f => f.episodes)) Add("Dungeon Title", ep?.episode?.episodeName);
        foreach (var t in Enum.GetNames<EpisodeType>()) Add("Episode Name", t);
        var q = data.quests;
        // Joins the three flat lists with the quests inside each progress group, so they share one
        // loop.
        foreach (var m in q.dailyQuests.Concat(q.weeklyQuests).Concat(q.monthlyQuests).Concat(q.gameProgressQuests.SelectMany(g => g.quests)))
        {
            Add("Quest Description", m?.title);
            Add("Quest Description", m?.description);
        }
        var sp = data.seasonPass;
        foreach (var m in sp.dailyQuestSeasonPassDatas.Concat(sp.weeklyQuestSeasonPassDatas).Concat(sp.seasonalQuestSeasonPassDatas).SelectMany(s => s.datas))
        {
            Add("SeasonPass Description", m?.title);
            Add("SeasonPass Description", m?.description);
        }
        foreach (var name in KnownNames.SeasonPassTypeNames()) Add("SeasonPass Description", name);
        foreach (var e in data.events.allEventDatas)
        {
            Add("Event Description", e?.title);
            Add("Event Description", e?.description);
        }
        var shop = data.shopProducts;
        foreach (var p in new[] { shop.boosterProductData, shop.staterProductData, shop.gachaProductData, shop.goldProductData, shop.energyProductData,
                     shop.exDoubleProductData, shop.valueProductData, shop.dailyProductData }.SelectMany(l => l))
            Add("Product", p?.productId);
        foreach (var step in data.tutorials.sequences.SelectMany(s => s.steps)) foreach (var d in step.dialogues) Add("Tutorial", d);
        foreach (var l in data.featureLocks.buttonLocks) Add("System Message", l?.unlockId);
        foreach (var (banner, _, _) in KnownNames.SummonBanners)
        {
            Add("GachaRate", banner);
            Add("GachaRate Description", banner);
        }
        // From here on, enum member names are the keys: renaming or adding a member needs the
        // matching entries in both locales.
        foreach (var v in Enum.GetNames<UnitType>()) Add("Type", v);
        foreach (var v in Enum.GetNames<AttackStyle>()) Add("AttackStyle", v);
        foreach (var v in Enum.GetNames<UnitAttribute>()) Add("Attribute", v);
        foreach (var v in Enum.GetNames<Race>()) Add("Race", v);
        foreach (var v in Enum.GetNames<Size>()) Add("Size", v);
        foreach (var v in Enum.GetNames<SkillTiming>()) Add("Skill Timing", v);
        return keys;
    }

    /// <summary>The table whose keys the server's title news and mails send as their titles and messages.</summary>
    public const string NewsTable = "News";

    /// <summary>The keys the server's news and mails send: each title and message, a plain news body being its message.</summary>
    public static SortedSet<string> NewsKeys(ServerGameData server)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        void Add(string? key)
        {
            // Keys are trimmed, so " Hello " is looked up as "Hello"; blank ones are skipped.
            if (!string.IsNullOrWhiteSpace(key)) keys.Add(key.Trim());
        }
        foreach (var item in server.titleNews.news)
        {
            Add(item.title);
            // A keyed body gives its message; otherwise a body that is a JSON string is itself the
            // key. A missing body or another JSON kind gives null, which Add ignores.
            Add(item.KeyedBody() is { } keyed ? keyed.message : item.body?.GetValueKind() == JsonValueKind.String ? item.body.GetValue<string>() : null);
        }
        foreach (var mail in server.customMails.mails)
        {
            Add(mail.title);
            Add(mail.message);
        }
        return keys;
    }

    /// <summary>The table whose keys the stand-in arena opponents carry as their nicknames.</summary>
    public const string ArenaBotTable = "ArenaBot";

    /// <summary>Reads one locale's tables: table name → entries. Unreadable files are reported.</summary>
    public static Dictionary<string, Dictionary<string, string>> ReadLocale(string folder, List<string> errors)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        // Returning an empty result lets Validate carry on with the other locale.
        if (!Directory.Exists(folder)) { errors.Add($"{folder}: the locale folder is missing"); return tables; }
        // Sorted because the file system promises no order; the report stays stable, and so does
        // which file wins when two declare the same table.
        foreach (var path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                // GetString makes separate strings, so the entries stay usable after the document
                // is disposed.
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = false });
                var table = doc.RootElement.GetProperty("table").GetString() ?? "";
                // A table "Skill Name" must sit in SkillName.json. A mismatch is only reported:
                // the table is still loaded under its declared name.
                if (FileName(table) != Path.GetFileName(path)) errors.Add($"{path}: table '{table}' belongs in {FileName(table)}");
                // On a repeated key the first text stays and the later one is reported.
                var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var e in doc.RootElement.GetProperty("entries").EnumerateObject())
                    if (!entries.TryAdd(e.Name, e.Value.GetString() ?? "")) errors.Add($"{path}: key '{e.Name}' is listed twice");
                // Stored last, so a file that fails partway leaves no half-read table behind.
                tables[table] = entries;
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
            {
                // The file's table is not stored, so Validate treats it as missing from this
                // locale.
                errors.Add($"{path}: cannot be read as a string table ({ex.Message})");
            }
        }
        return tables;
    }

    /// <summary>Both locales against each other and against the data; with the server's data, its news and mails too.</summary>
    public static List<string> Validate(StaticGameData data, string stringsFolder, ServerGameData? server = null)
    {
        var errors = new List<string>();
        // ToDictionary reads both folders at once, so reading errors come before the comparison
        // errors in the list.
        var locales = Locales.ToDictionary(l => l, l => ReadLocale(Path.Combine(stringsFolder, l), errors), StringComparer.Ordinal);
        var ko = locales["ko-KR"];
        var en = locales["en-US"];

        // The union also visits tables that only one locale has, which the next check needs.
        foreach (var table in ko.Keys.Union(en.Keys).Order(StringComparer.Ordinal))
        {
            if (!ko.TryGetValue(table, out var koEntries) || !en.TryGetValue(table, out var enEntries))
            {
                // Names the locale that lacks the table, then skips the key checks, as there is
                // nothing to pair.
                errors.Add($"{(ko.ContainsKey(table) ? "en-US" : "ko-KR")}/{FileName(table)}: {MissingTable} (the other locale has it)");
                continue;
            }
            // Except works one way only, so each direction needs its own pass.
            foreach (var key in koEntries.Keys.Except(enEntries.Keys)) errors.Add($"en-US/{FileName(table)}: '{key}' is missing (ko-KR has it)");
            foreach (var key in enEntries.Keys.Except(koEntries.Keys)) errors.Add($"ko-KR/{FileName(table)}: '{key}' is missing (en-US has it)");
            foreach (var key in koEntries.Keys.Intersect(enEntries.Keys))
                CheckPair(table, key, koEntries[key], enEntries[key], errors);
        }

        var named = DataKeys(data);
        if (server is not null)
        {
            // Both server tables are entered even when their sets are empty, so with server data
            // given they must exist in each locale.
            named[NewsTable] = NewsKeys(server);
            named[ArenaBotTable] = new SortedSet<string>(server.arenaBots.bots.Select(b => b.nickname), StringComparer.Ordinal);
        }
        foreach (var (table, keys) in named)
            foreach (var locale in Locales)
            {
                if (!locales[locale].TryGetValue(table, out var entries)) { errors.Add($"{locale}/{FileName(table)}: {MissingTable} ({keys.Count} keys the data names)"); continue; }
                foreach (var key in keys.Where(k => !entries.ContainsKey(k))) errors.Add($"{locale}/{FileName(table)}: '{key}' is missing");
            }
        return errors;
    }

    /// <summary>
    /// Runs for keys both locales hold. It does not stop at the first problem, so one key can give
    /// several messages.
    /// </summary>
    private static void CheckPair(string table, string key, string ko, string en, List<string> errors)
    {
        string where = $"{FileName(table)} '{key}'";
        if (ko.Length == 0) errors.Add($"ko-KR/{where}: the text is empty");
        if (en.Length == 0 && !EmptyAllowedInEnglish.Contains((table, key))) errors.Add($"en-US/{where}: the text is empty");
        // Distinct and sorted, so "{1} {0} {0}" becomes "{0},{1}": word order and repeats may
        // differ between the languages.
        static string Holes(string text) => string.Join(",", Placeholder.Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal));
        // An empty English text is skipped, since it was already reported above or is allowed to
        // be blank.
        if (en.Length > 0 && Holes(ko) != Holes(en)) errors.Add($"{where}: placeholders differ between ko-KR ({Holes(ko)}) and en-US ({Holes(en)})");
        foreach (var (locale, text) in new[] { ("ko-KR", ko), ("en-US", en) })
            foreach (var tag in PairedTags)
            {
                // The optional part admits a value, so "<color=red>" opens color, while "<bold>"
                // does not count as b. Only the counts are compared, not order or nesting.
                int open = Regex.Matches(text, $"<{tag}(=[^>]*)?>").Count;
                int close = Regex.Matches(text, $"</{tag}>").Count;
                if (open != close) errors.Add($"{locale}/{where}: <{tag}> opened {open} and closed {close} times");
            }
        // Goes through UTF-16 units, so a character stored as a surrogate pair is reported as two
        // halves. Distinct reports a repeated character once per text.
        foreach (var c in ko.Where(c => !InKoreanFont(c)).Distinct())
            errors.Add($"ko-KR/{where}: '{c}' (U+{(int)c:X4}) is outside the UI font");
    }

    /// <summary>Hangul, printable ASCII, line breaks and a few common punctuation marks.</summary>
    private static bool InKoreanFont(char c) =>
        c is >= ' ' and <= '~' or '\n' or >= '\uAC00' and <= '\uD7A3' or >= '\u3131' and <= '\u318E' or '·' or '…' or '‘' or '’' or '“' or '”' or '×' or '→' or '~';
}

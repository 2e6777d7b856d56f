/*
 * Checks that the committed static data loads and passes validation, and that damaged data is
 * refused with a message a person can act on. The damage tests share one path: CopyOfData clones
 * the data folder to a temporary one, the test spoils a file there, StaticDataLoader.Load must
 * throw StaticDataException, and a finally block deletes the copy. The committed files are only
 * read, so tests do not disturb each other. ValidatorOrderTests instead feeds hand-made rules to
 * StaticDataValidator.Validate to pin the order of its report and which exception escapes.
 */
using System.Text.Json;
using Umbrafell.Data;
using Umbrafell.TestSupport;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>The committed data set: it loads and keeps every data rule, and a damaged file is refused by name.</summary>
public class DataSetTests
{
    private static string DataFolder => StaticDataLoader.DefaultFolder;

    [Fact]
    public void Committed_data_loads_and_keeps_every_rule()
    {
        var data = StaticDataLoader.Load(DataFolder);
        Assert.Empty(StaticDataValidator.Validate(data));
        // The two counts catch entries that are dropped or added without breaking a rule. Adding
        // or removing an ally unit means changing the 40 here.
        Assert.Equal(KnownNames.SkillNames.Count, data.skills.skills.Count);
        Assert.Equal(40, data.allyUnits.units.Count);
    }

    [Fact]
    public void Every_rule_class_is_run_once()
    {
        // A rule class left out of the validator's lists would never report anything.
        var declared = typeof(StaticDataValidator).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && (typeof(IDataRule).IsAssignableFrom(t) || typeof(IServerDataRule).IsAssignableFrom(t)))
            .Select(t => t.Name).Order(StringComparer.Ordinal);
        // Both name lists are sorted the same way and compared as sequences, so a rule listed
        // twice fails as surely as one left out. The Rule class further down lives in the test
        // assembly and is not counted.
        var listed = StaticDataValidator.Rules.Select(r => r.GetType().Name)
            .Concat(StaticDataValidator.ServerRules.Select(r => r.GetType().Name)).Order(StringComparer.Ordinal);
        Assert.Equal(declared, listed);
    }

    /// <summary>
    /// The rows cover a number where a name belongs, a name in the wrong case, an unknown property
    /// and a repeated property. The path says units[2], so the edited hero has to stay third in the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("\"rarity\": \"Rare\"", "\"rarity\": 3", "units/ally.json: bad entry at $.units[2].unitBaseStat.rarity")]
    [InlineData("\"rarity\": \"Rare\"", "\"rarity\": \"rare\"", "units/ally.json: bad entry at $.units[2].unitBaseStat.rarity")]
    [InlineData("\"weight\": 6,", "\"weight\": 6, \"wieght\": 6,", "units/ally.json: bad entry")]
    [InlineData("\"weight\": 6,", "\"weight\": 6, \"weight\": 7,", "units/ally.json: bad entry")]
    public void Unreadable_values_name_the_file_and_the_path(string find, string replace, string expected)
    {
        var folder = CopyOfData();
        try
        {
            var file = Path.Combine(folder, "units", "ally.json");
            var text = File.ReadAllText(file);
            // The search starts at the hero's name, so the edit lands in that entry and not in an
            // earlier one with the same text. If either text is gone from the data, the index is
            // -1 and the test fails with an exception here instead of passing on an unedited file.
            int at = text.IndexOf(find, text.IndexOf("\"Brave Knight\"", StringComparison.Ordinal), StringComparison.Ordinal);
            File.WriteAllText(file, text[..at] + replace + text[(at + find.Length)..]);
            var ex = Assert.Throws<StaticDataException>(() => StaticDataLoader.Load(folder));
            Assert.StartsWith(expected, ex.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("attackStyle", "Horse", "\"Horse\" is not one of the AttackStyle names (they are case-sensitive)")]
    [InlineData("attribute", "Ether", "\"Ether\" is not one of the UnitAttribute names (they are case-sensitive)")]
    [InlineData("rarity", "rare", "\"rare\" is not one of the Rarity names (they are case-sensitive)")]
    public void An_unknown_enumeration_name_is_reported_with_its_type(string field, string name, string expected)
    {
        // The doubled braces yield plain JSON such as {"rarity": "rare"}. No file is involved at
        // this level, so the error is a bare JsonException without a file name.
        var ex = Assert.Throws<JsonException>(() => StaticDataJson.Deserialize<UnitBaseStat>($"{{\"{field}\": \"{name}\"}}"));
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void A_missing_file_stops_the_load()
    {
        var folder = CopyOfData();
        try
        {
            File.Delete(Path.Combine(folder, "traits.json"));
            var ex = Assert.Throws<StaticDataException>(() => StaticDataLoader.Load(folder));
            Assert.Contains("traits.json: file is missing", ex.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The pairs chain: skills.json comes before quests.json, which comes before
    /// episodes/InfiniteTower.json. Changing the loader's read order can change which name is
    /// expected here.
    /// </summary>
    [Theory]
    [InlineData("skills.json", "quests.json")]
    [InlineData("quests.json", "episodes/InfiniteTower.json")]
    [InlineData("costs.json", "art/weapons.json")]
    public void Of_two_missing_files_the_one_read_first_is_named_though_the_files_are_read_side_by_side(string first, string later)
    {
        var folder = CopyOfData();
        try
        {
            File.Delete(Path.Combine(folder, later));
            File.Delete(Path.Combine(folder, first));
            var ex = Assert.Throws<StaticDataException>(() => StaticDataLoader.Load(folder));
            Assert.StartsWith($"{first}: file is missing", ex.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    public static TheoryData<string, string, Action<string>, string> UnreadableFiles => new()
    {
        { "invalid UTF-8", "manifest.json", path => File.WriteAllBytes(path, [.. "{\n  \"dataVersion\": \"2"u8, 0xFF, .. "\"\n}\n"u8]),
            "manifest.json: cannot be read (not UTF-8 text, line 2)" },
        { "a gigabyte", "traits.json", path => { File.Delete(path); SpecialFiles.Make("huge", path); }, "traits.json: cannot be read (Larger than the 16 MiB" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_is_not_data_text_stops_the_load_with_its_name(string what, string file, Action<string> spoil, string expected) =>
        AssertRefused(what, file, spoil, expected);

    /// <summary>
    /// The special file takes the place of a real one under the same name, so the load has to
    /// refuse it for its kind and not because it is missing.
    /// </summary>
    [SpecialFileTheory]
    [InlineData("manifest.json", "pipe")]
    [InlineData("maps/arena-1.json", "device")]
    public void A_pipe_or_a_device_stops_the_load_with_its_name(string file, string kind) =>
        AssertRefused(kind, file, path => { File.Delete(path); SpecialFiles.Make(kind, path); }, $"{file}: cannot be read (Not a regular file");

    /// <summary>
    /// Shared body of the two tests above. File names use forward slashes, as the messages do, and
    /// are turned into the platform's separator only to build the path. The label goes only into
    /// the failure text.
    /// </summary>
    private static void AssertRefused(string what, string file, Action<string> spoil, string expected)
    {
        var folder = CopyOfData();
        try
        {
            spoil(Path.Combine(folder, file.Replace('/', Path.DirectorySeparatorChar)));
            var ex = Assert.Throws<StaticDataException>(() => StaticDataLoader.Load(folder));
            Assert.True(ex.Message.StartsWith(expected, StringComparison.Ordinal), $"{what}: \"{ex.Message}\" does not start with \"{expected}\"");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each call makes a folder with a fresh GUID in its name, so tests running at the same time
    /// cannot collide. The caller owns the folder and must delete it.
    /// </summary>
    private static string CopyOfData()
    {
        var target = Path.Combine(Path.GetTempPath(), "umbrafell-data-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(DataFolder, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(DataFolder, file));
            // File.Copy does not create folders, so the subfolder has to exist first; creating one
            // that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        return target;
    }
}

/// <summary>The rules run side by side, and the report still reads as if they had run one after another.</summary>
public sealed class ValidatorOrderTests
{
    /// <summary>
    /// A rule that waits, then either throws or reports two errors under its own name. The wait
    /// sets the finishing order, and a failing rule throws before it reports anything.
    /// </summary>
    sealed class Rule(string name, int waitMs, Exception? fails = null) : IDataRule
    {
        public void Check(ValidationContext ctx)
        {
            Thread.Sleep(waitMs);
            if (fails is not null) throw fails;
            ctx.Fail(name, "first", "wrong");
            ctx.Fail(name, "second", "wrong");
        }
    }

    [Fact]
    public void Errors_come_in_the_rules_order_whichever_finishes_first()
    {
        var data = StaticDataLoader.Load();
        // Run side by side, these would finish as b, c, a. The expected list is still a, b, c,
        // with each rule's own two errors together and in order.
        var errors = StaticDataValidator.Validate(data, [new Rule("a.json", 60), new Rule("b.json", 0), new Rule("c.json", 20)]);
        Assert.Equal(["a.json: first: wrong", "a.json: second: wrong", "b.json: first: wrong", "b.json: second: wrong",
                      "c.json: first: wrong", "c.json: second: wrong"], errors);
    }

    [Fact]
    public void A_rule_that_breaks_surfaces_as_itself_and_the_earliest_one_wins()
    {
        var data = StaticDataLoader.Load();
        var early = new InvalidOperationException("early");
        // Rule c throws at once and b only after 50 ms, yet b's exception must come out because b
        // stands earlier in the list. Assert.Throws wants the exact type, so an AggregateException
        // around it would fail too.
        var thrown = Assert.Throws<InvalidOperationException>(() => StaticDataValidator.Validate(data,
            [new Rule("a.json", 0), new Rule("b.json", 50, early), new Rule("c.json", 0, new ArgumentException("late"))]));
        Assert.Same(early, thrown);
    }
}


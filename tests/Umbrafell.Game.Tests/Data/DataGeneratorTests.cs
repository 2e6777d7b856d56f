/*
 * Compares the JSON files on disk with the text DataSetGenerator produces, and runs
 * StaticDataValidator on sets that were damaged on purpose. Generate gives text by relative path,
 * while Build gives records a test can edit in memory without touching the files. Each broken case
 * builds its own set, changes it and searches the validator's messages for a given piece of text,
 * so one case cannot affect another.
 */
using System.Globalization;
using Umbrafell.Data;
using Umbrafell.DataGen;

namespace Umbrafell.Game.Tests.Data;

/// <summary>The committed data set is exactly what the generator makes, and the rules catch what the generator's records can break.</summary>
public class DataGeneratorTests
{
    private static string DataFolder => StaticDataLoader.DefaultFolder;

    [Fact]
    public void Committed_data_is_the_generators_output()
    {
        var generated = DataSetGenerator.Generate();
        // Paths are made relative, use '/' on every platform and are sorted by ordinal value,
        // because the comparison with the generator's keys is by sequence and depends on order.
        var committed = Directory.EnumerateFiles(DataFolder, "*.json", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(DataFolder, p).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p, StringComparer.Ordinal).ToList();

        Assert.Equal(generated.Keys, committed);
        // Compares the whole text, so a difference in spacing or line endings fails just like a
        // changed value.
        foreach (var (path, json) in generated)
            Assert.True(json == File.ReadAllText(Path.Combine(DataFolder, path)), $"{path} differs from the generator's output; run tools/Umbrafell.DataGen");
    }

    [Fact]
    public void The_data_covers_every_role_movement_element_and_rarity()
    {
        var data = DataSetGenerator.Build();
        // Roles, styles and elements must be covered by the ally file alone; rarities are gathered
        // from all unit files further down.
        var heroes = data.allyUnits.units.Select(u => u.unitBaseStat!).ToList();
        // Skip(1) leaves out the lowest enum value, which no hero is expected to have. Attributes
        // are compared without it, so there every value must occur.
        Assert.Equal(Enum.GetValues<UnitType>().Skip(1), heroes.Select(h => h.type).Distinct().Order());
        Assert.Equal(Enum.GetValues<AttackStyle>().Skip(1), heroes.Select(h => h.attackStyle).Distinct().Order());
        Assert.Equal(Enum.GetValues<UnitAttribute>(), heroes.Select(h => h.attribute).Distinct().Order());
        var allRarities = data.UnitFiles().SelectMany(f => f.units.units).Select(u => u.unitBaseStat!.rarity).Distinct().Order();
        Assert.Equal(Enum.GetValues<Rarity>().Skip(1), allRarities);
    }

    /// <summary>
    /// Each row holds a label, an edit and text that a message must contain. Edits use zero-based
    /// indexes while messages count stages from one: stages[3] is reported as "stage 4". Many rows
    /// pick entries by position, so reordering the generator's data can point an edit at another
    /// entry than the one its message names.
    /// </summary>
    public static TheoryData<string, Action<StaticGameData>, string> BrokenData => new()
    {
        { "duplicate unit", d => d.enemyUnits.units.Add(d.allyUnits.units[0]), "unit 'Rookie Swordsman': unitName is used twice" },
        { "unknown skill", d => d.allyUnits.units[0].unitBaseStat!.skill[0] = "NoSuchSkill", "skill 'NoSuchSkill' is not in skills.json" },
        { "missing library skill", d => d.skills.skills.RemoveAll(s => s.skillBaseStat!.skillName == "Kraken"), "skill 'Kraken': the skill library needs a definition" },
        { "unknown stage enemy", d => d.episodes[DungeonType.EarthlyCampaignHard].episodes[2].episode.stages[3].enemyUnits.Add("Ghost"), "EarthlyCampaignHard.json: episodes[2] 'Earthly03' stage 4: enemy 'Ghost'" },
        { "duplicate mission id", d => d.quests.weeklyQuests[2].missionId = d.quests.weeklyQuests[3].missionId, "missionId is used twice" },
        { "bad reward item", d => d.events.allEventDatas[0].rewardSteps[0].rewardDatas[0].reward.rewardId = "Gems", "reward Gold 'Gems'" },
        { "set out of order", d => d.equipmentSets.equipmentDatas.Reverse(), "equipmentDatas[0]" },
        { "stale catalogue value", d => d.allyUnits.units[4].unitBaseStat!.strength += 20, "unit 'Dawn Champion': primary values" },
        { "campaign boss missing", d => d.episodes[DungeonType.HeavenlyCampaignBrutal].episodes[1].episode.stages[6].enemyUnits.RemoveAt(0), "HeavenlyCampaignBrutal.json: episodes[1] 'Heavenly02' stage 7: a boss stage" },
        { "unobtainable orb", d => d.events.allEventDatas[7].rewardSteps[4].rewardDatas[0].reward.rewardId = "Knight_Orb", "item 'Overlord_Orb': no drop" },
        { "split map", d => d.maps["arena-1"].rows[3] = "##########", "maps/arena-1.json: cells: every walkable cell" },
        { "missing map", d => d.maps.Remove("tower-2"), "InfiniteTower.json: episodes[0] 'InfiniteTower' stage 2: map 'tower-2' does not exist" },
        { "bad drop chance", d => d.episodes[DungeonType.SkillStoneDungeon].episodes[0].episode.rewards[0].items[0].percentage = 0, "SkillStoneDungeon.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Broken_data_is_reported_with_its_file_and_entry(string what, Action<StaticGameData> breakIt, string expected)
    {
        var data = DataSetGenerator.Build();
        breakIt(data);
        var errors = StaticDataValidator.Validate(data);
        // One matching message is enough, as a single edit may break several rules. On failure all
        // messages are listed.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), $"{what}: no error mentions \"{expected}\":\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// German formatting would write 537.6 as "537,6", so the same expected message under both
    /// cultures proves that the validator ignores the current one.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Numbers_in_messages_are_written_as_the_data_writes_them(string culture)
    {
        var data = DataSetGenerator.Build();
        data.allyUnits.units[0].unitBaseStat!.primaryMaxHealth = 600;
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        List<string> errors;
        // The culture is restored in finally so that a throwing validator cannot leave it changed
        // for code that runs afterwards.
        try
        {
            errors = StaticDataValidator.Validate(data);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        // On a list, Contains looks for an equal element, so the whole message must match. Only
        // the first of the four values was changed, from 537.6 to 600.
        Assert.Contains("units/ally.json: unit 'Rookie Swordsman': primary values must be the starting stats (537.6, 40, 20, 21.8); the file has (600, 40, 20, 21.8)", errors);
    }
}

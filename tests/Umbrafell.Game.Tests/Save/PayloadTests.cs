/*
 * Pins the JSON document a save is stored in, from both directions. Write turns a SaveData into
 * text through FirestorePayloadBuilderV1, and Read rebuilds one through FirestorePayloadApplierV1;
 * most tests compare exact fragments or feed hand-written documents to Read. The reading half
 * separates what is tolerated, such as a bad map entry or an unknown enum name, from what fails
 * the whole read, such as a missing version or an unreadable section record. The writing half
 * fixes key cleaning, member order, escaping and float text. Tests that change the inherited Save
 * alter it first and write afterwards.
 */
using System.Text.Json.Nodes;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Save;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters because these tests go
/// through static state, such as the account hook and the snapshot store.
/// </summary>
[Collection(SaveCollection.Name)]
public sealed class PayloadTests : SaveTest
{
    /// <summary>
    /// Throws InvalidDataException when the document as a whole is refused, so a test of a
    /// tolerated fault only needs to look at the save that comes back.
    /// </summary>
    static SaveData Read(string json) => FirestorePayloadApplierV1.BuildSaveDataFromPayloadJson(json);

    /// <summary>
    /// The time passed in ends up in the document as clientTimeUtc. Two writes give equal texts
    /// only while the device clock stands still between them.
    /// </summary>
    static string Write(SaveData save) => FirestorePayloadBuilderV1.BuildPayloadJson(save, UfTimeService.DeviceUtcNow);

    /// <summary>A document with a version and one section value, the rest left to the defaults.</summary>
    static string WithCore(string key, string value) => "{\"saveVersion\":1,\"meta\":{\"core\":{\"" + key + "\":" + value + "}}}";

    /// <summary>JSON written with single quotes, for readable expectations.</summary>
    static string Q(string text) => text.Replace('\'', '"');

    /// <summary>
    /// Compares whole texts instead of members: the stored snapshot must equal the built text, and
    /// reading then writing it again must give that text once more. A member lost on reading shows
    /// up as a difference in the second comparison.
    /// </summary>
    [Fact]
    public void New_player_save_goes_to_the_snapshot_and_back_unchanged()
    {
        // The hook is static and outlives the test, which is why the finally block sets it back to
        // null even when an assertion fails.
        BootstrapNewUserData.AccountId = () => "acc-7f3k";
        try
        {
            // SavePayload below is given no save, so its text can match this one only if Setup has
            // also made its result the current save.
            var save = BootstrapNewUserData.Setup(new NewUserOnboardingResult("en-US", nightPushConsent: true));
            // These additions put a record into parts whose loss an empty list would hide: the
            // bag, gear with a sub stat, an event and a season-pass entry.
            save.inventoryData.items.Add(new ItemData("LevelUpBookFire", 3, 1, ItemType.General));
            save.inventoryEquipmentSaveData!.Add(new EquipmentSaveData(EquipmentSet.AttackSet, EquipmentType.Ring, 2, 0, Rarity.Rare,
                new SubStat("CriticalRate", 8f)) { subStats = [new SubStat("Strength", 12.5f)] });
            save.resettableEventProgressData!.GetOrCreate("Event_Summon", new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Local), 3);
            save.seasonPassProgressData!.PurchasedAtLocal = new DateTime(2025, 3, 2, 10, 0, 0, DateTimeKind.Local);
            save.seasonPassProgressData.permanentSeasonPassProgressData!.GetOrCreate("SP_Season_1", MissionResetCategory.None);
            // Must come before Write, because the version is part of the text. The same 12 is
            // expected back as serverSaveVersion.
            LocalSnapshotStore.ApplySaveVersion(12, "Test");

            var text = Write(save);
            LocalSnapshotStore.SavePayload("Test");
            Assert.True(LocalSnapshotStore.TryLoadPayload(out var stored));
            Assert.Equal(text, stored);

            // A second write from the rebuilt save is the real check; the member comparisons after
            // it make a failure easier to place.
            var back = Read(stored!);
            Assert.Equal(text, Write(back));
            Assert.Equal(12, back.serverSaveVersion);
            Assert.Equal(save.gameProgress.playerNickname, back.gameProgress.playerNickname);
            Assert.Equal(save.gameProgress.DoubleExpUntilText, back.gameProgress.DoubleExpUntilText);
            Assert.Equal(save.seasonPassProgressData.PurchasedAtLocal, back.seasonPassProgressData!.PurchasedAtLocal);
            // A lookup after reading must return the instance held in the list. If TryGet gave
            // another object, progress changed through it would not be in the next document.
            Assert.Same(back.seasonPassProgressData.permanentSeasonPassProgressData!.entries[0],
                back.seasonPassProgressData.permanentSeasonPassProgressData.TryGet("SP_Season_1"));
            // Gear names its wearer by unique id, so ids made afresh on reading would break those
            // links.
            Assert.Equal(save.unitSaveData!.Select(u => u.uniqueId), back.unitSaveData!.Select(u => u.uniqueId));
        }
        finally
        {
            BootstrapNewUserData.AccountId = null;
        }
    }

    /// <summary>
    /// A null error marks a row that must succeed. Fractions are cut toward zero, so 42.9 gives 42
    /// and -42.9 gives -42, and text is trimmed before it is parsed. The largest long is accepted,
    /// while twenty nines overflow and are refused instead of capped. For the lone surrogate the
    /// message shows the six characters of the escape, since the expected text is a verbatim
    /// string.
    /// </summary>
    [Theory]
    [InlineData("""{"saveVersion":42}""", 42L, null)]
    [InlineData("""{"saveVersion":"42"}""", 42L, null)]
    [InlineData("""{"saveVersion":" -7 "}""", -7L, null)]
    [InlineData("""{"saveVersion":42.9}""", 42L, null)]
    [InlineData("""{"saveVersion":-42.9}""", -42L, null)]
    [InlineData("""{"saveVersion":9223372036854775807}""", long.MaxValue, null)]
    [InlineData("""{"saveVersion":"abc"}""", 0L, "Payload root field 'saveVersion' is invalid: abc")]
    [InlineData("""{"saveVersion":null}""", 0L, "Payload root field 'saveVersion' is invalid: ")]
    [InlineData("""{"saveVersion":true}""", 0L, "Payload root field 'saveVersion' is invalid: true")]
    [InlineData("""{"saveVersion":{"a":1}}""", 0L, """Payload root field 'saveVersion' is invalid: {"a":1}""")]
    [InlineData("""{"saveVersion":99999999999999999999}""", 0L, "Payload root field 'saveVersion' is invalid: 99999999999999999999")]
    [InlineData("""{"saveVersion":"\uD800"}""", 0L, @"Payload root field 'saveVersion' is invalid: \uD800")]
    [InlineData("""{"schemaVer":1}""", 0L, "Payload missing required root field 'saveVersion'")]
    [InlineData("null", 0L, "Payload root is null (missing 'saveVersion')")]
    public void Save_version_is_required_and_read_leniently(string json, long expected, string? error)
    {
        if (error == null)
        {
            // The version is read twice, through the whole document and through the helper alone,
            // so both paths have to follow the same number rules.
            Assert.Equal(expected, Read(json).serverSaveVersion);
            Assert.Equal(expected, FirestorePayloadApplierV1.ReadLongRequired((JsonObject)JsonTree.Parse(json)!, "saveVersion"));
        }
        else
            Assert.Equal(error, Assert.Throws<InvalidDataException>(() => Read(json)).Message);
    }

    /// <summary>
    /// Absent parts do not all come back alike: lists are empty and settings take their defaults,
    /// but three of the progress records stay null.
    /// </summary>
    [Fact]
    public void Only_a_version_gives_every_default()
    {
        var save = Read("""{"saveVersion":3}""");
        // These amounts are the defaults a document without a core section falls back to.
        // LenientCases relies on the same 100000 gold to show that a value was left alone.
        Assert.Equal(100000, save.gameProgress.gold);
        Assert.Equal(80, save.gameProgress.actionEnergy);
        Assert.Equal("ko-KR", save.gameSettings.gameLocale);
        Assert.Empty(save.episodeSaveData!);
        Assert.Equal("lastUsed", save.lastUsedDungeonSaveData!.dungeonKey);
        // Code that uses a freshly read save has to allow for null in these three, while the
        // season-pass record is present even when the document says nothing of it.
        Assert.Null(save.resettableQuestProgressData);
        Assert.Null(save.processQuestProgressData);
        Assert.Null(save.resettableEventProgressData);
        Assert.NotNull(save.seasonPassProgressData);
        Assert.Empty(save.unitSaveData!);
        Assert.Empty(save.inventoryData.items);
        Assert.Empty(save.codexUnitProgressData.entries);
        Assert.Empty(save.limitedPurchaseBook!);
    }

    /// <summary>
    /// Each row holds a label, a document and a check on the resulting save. Several rows pair a
    /// bad value with a good neighbour, to show that only the bad one is lost: of units a, b and c,
    /// where a is 5 and b is an array, just c remains. The time rows need a local zone of +09:00,
    /// as 10:00Z is expected back as 19:00+09:00. A count of 5000000000 becomes 2147483647 instead
    /// of wrapping round.
    /// </summary>
    public static TheoryData<string, string, Action<SaveData>> LenientCases => new()
    {
        { "qty stands in for a missing count", """{"saveVersion":1,"items":{"LevelUpBook":{"qty":5,"itemType":"General"}}}""",
            s => Assert.Equal(("LevelUpBook", 5, ItemType.General), (s.inventoryData.items[0].itemName, s.inventoryData.items[0].count, s.inventoryData.items[0].itemType)) },
        { "a line without quantity is dropped", """{"saveVersion":1,"items":{"A":{"count":0},"B":{"count":2}}}""",
            s => Assert.Equal(["B"], s.inventoryData.items.Select(i => i.itemName)) },
        { "a count above the 32-bit range is capped", """{"saveVersion":1,"items":{"Gold":{"count":5000000000,"itemType":"Gold"}}}""",
            s => Assert.Equal(int.MaxValue, s.inventoryData.items[0].count) },
        { "the item name is the map key, not the inner name", """{"saveVersion":1,"items":{"Key_Name":{"itemName":"Other","count":1}}}""",
            s => Assert.Equal("Key_Name", s.inventoryData.items[0].itemName) },
        { "enum names in any letter case", """{"saveVersion":1,"items":{"G":{"count":1,"itemType":"gold"}}}""",
            s => Assert.Equal(ItemType.Gold, s.inventoryData.items[0].itemType) },
        { "an undefined enum number is the safe default", """{"saveVersion":1,"items":{"G":{"count":1,"itemType":99}}}""",
            s => Assert.Equal(ItemType.General, s.inventoryData.items[0].itemType) },
        { "an unknown enum name is the safe default", """{"saveVersion":1,"items":{"G":{"count":1,"itemType":"Diamonds"}}}""",
            s => Assert.Equal(ItemType.General, s.inventoryData.items[0].itemType) },
        { "an enum as a number in text", """{"saveVersion":1,"items":{"G":{"count":1,"itemType":"13"}}}""",
            s => Assert.Equal(ItemType.TowerKey, s.inventoryData.items[0].itemType) },
        { "a null enum list element is the safe default", """{"saveVersion":1,"meta":{"episode":{"episodeSaveData":[{"episodeType":null,"lastPlayedDungeonType":"Arena"}]}}}""",
            s => Assert.Equal((EpisodeType.EarthlyCampaign, DungeonType.Arena), (s.episodeSaveData![0].episodeType, s.episodeSaveData[0].lastPlayedDungeonType)) },
        { "an enum given an object is the safe default", """{"saveVersion":1,"meta":{"episode":{"episodeSaveData":[{"episodeType":{"x":1},"topMainStageNumber":4}]}}}""",
            s => Assert.Equal((EpisodeType.EarthlyCampaign, 4), (s.episodeSaveData![0].episodeType, s.episodeSaveData[0].topMainStageNumber)) },
        { "map values that are not objects are skipped", """{"saveVersion":1,"units":{"a":5,"b":[1],"c":{"unitName":"Fine Bowman","uniqueId":"c"}}}""",
            s => Assert.Equal(["c"], s.unitSaveData!.Select(u => u.uniqueId)) },
        { "an unreadable map entry is skipped alone", """{"saveVersion":1,"units":{"a":{"level":{}},"b":{"unitName":"Wise Wizard","uniqueId":"b"}}}""",
            s => Assert.Equal(["b"], s.unitSaveData!.Select(u => u.uniqueId)) },
        { "a JSON null keeps the member's default", WithCore("gameProgress", """{"gold":null,"playerNickname":null,"gem":5}"""),
            s => Assert.Equal((100000L, "Umbrafell", 5L), (s.gameProgress.gold, s.gameProgress.playerNickname, s.gameProgress.gem)) },
        { "numbers in text and keys in another case", WithCore("gameProgress", """{"Gold":"250","PLAYERLEVEL":7}"""),
            s => Assert.Equal((250L, 7), (s.gameProgress.gold, s.gameProgress.playerLevel)) },
        { "read-only values and unknown keys are ignored", """{"saveVersion":1,"items":{"Gem":{"count":2,"itemType":"Gem","IsCurrency":false,"extra":{"a":1}}}}""",
            s => Assert.True(s.inventoryData.items[0].IsCurrency) },
        { "a short trait array is kept as stored", """{"saveVersion":1,"units":{"u":{"uniqueId":"u","traitLevels":[1,2,3]}}}""",
            s => Assert.Equal([1, 2, 3], s.unitSaveData![0].traitLevels) },
        { "a short party array is kept as stored", """{"saveVersion":1,"dungeons":{"d":{"dungeonKey":"d","unitIds":["x"]}}}""",
            s => Assert.Equal(new string?[] { "x" }, s.dungeonSaveData![0].unitIds) },
        { "the time text alone is kept exactly", WithCore("gameProgress", """{"doubleExpUntilUtcStr":"2025-03-20T10:00:00Z"}"""),
            s => Assert.Equal("2025-03-20T10:00:00Z", s.gameProgress.DoubleExpUntilText) },
        { "a later date-time overrides the text with the same instant in local form",
            WithCore("gameProgress", """{"doubleExpUntilUtcStr":"garbage","DoubleExpUntilTime":"2025-03-20T10:00:00Z"}"""),
            s => Assert.Equal("2025-03-20T19:00:00.0000000+09:00", s.gameProgress.DoubleExpUntilText) },
        { "the private time fields arrive through their properties", WithCore("gameProgress", """{"LastSeenServerUtcIso":"2025-03-20T10:00:00Z","LastDailyPeriodKey":"2025-03-20"}"""),
            s => Assert.Equal(("2025-03-20T10:00:00Z", "2025-03-20"), (s.gameProgress.LastSeenServerUtcIso, s.gameProgress.LastDailyPeriodKey)) },
        { "the season-pass purchase time arrives as local time", """{"saveVersion":1,"meta":{"mission":{"seasonPassProgressData":{"isSeasonPassPurchased":true,"purchasedAtLocal":"2025-03-02T01:00:00Z"}}}}""",
            s => Assert.Equal(new DateTime(2025, 3, 2, 10, 0, 0), s.seasonPassProgressData!.PurchasedAtLocal) },
        { "the minimum purchase time means not bought", """{"saveVersion":1,"meta":{"mission":{"seasonPassProgressData":{"purchasedAtLocal":"0001-01-01T00:00:00.0000000"}}}}""",
            s => Assert.Equal("", s.seasonPassProgressData!.PurchasedAtLocalIso) },
        { "repeated season-pass entries keep the first", """{"saveVersion":1,"meta":{"mission":{"seasonPassProgressData":{"resettableSeasonPassProgressData":{"entries":[{"missionId":"m","currentCount":1},{"missionId":"m","currentCount":9},null]}}}}}""",
            s => Assert.Equal(1, Assert.Single(s.seasonPassProgressData!.resettableSeasonPassProgressData!.entries)!.currentCount) },
        { "meta that is not an object gives the defaults", """{"saveVersion":1,"meta":[1,2]}""",
            s => Assert.Equal(100000, s.gameProgress.gold) },
        { "a section that is not an object gives its defaults", """{"saveVersion":1,"meta":{"core":5,"episode":{"battleStandbyUnits":["u"]}}}""",
            s => Assert.Equal((100000L, "u"), (s.gameProgress.gold, s.battleStandbyUnits![0])) },
        { "a map that is not an object reads as empty", """{"saveVersion":1,"units":[{"uniqueId":"a"}],"items":"Gold","codexUnits":{"c":{"unitName":"c"}}}""",
            s => Assert.Equal((0, 0, "c"), (s.unitSaveData!.Count, s.inventoryData.items.Count, s.codexUnitProgressData.entries[0].unitName)) },
        { "blanks after the document are no content", "{\"saveVersion\":4} \r\n\t",
            s => Assert.Equal(4, s.serverSaveVersion) },
    };

    /// <summary>
    /// Runs the rows of LenientCases. A row added there must be a document that Read accepts,
    /// because an exception fails the test before its check runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(LenientCases))]
    public void Reading_is_lenient_where_the_document_allows_it(string because, string json, Action<SaveData> check)
    {
        // The label tells the rows apart in the test output; this line gives the parameter a use
        // and refuses a row without one.
        Assert.False(string.IsNullOrEmpty(because));
        check(Read(json));
    }

    public static TheoryData<string, string, string[], string> RepeatedKeys => new()
    {
        { "units", """{"a":{"uniqueId":"a","level":1},"b":{"uniqueId":"b","level":2},"a":{"uniqueId":"a","level":9}}""", ["a:9", "b:2"], "a" },
        { "items", """{"Gold":{"count":5,"itemType":"Gold"},"Gem":{"count":1,"itemType":"Gem"},"Gold":{"count":7,"itemType":"Gold"}}""", ["Gold:7", "Gem:1"], "Gold" },
        { "items", """{"Gold":{"count":5},"G\u006fld":{"count":6}}""", ["Gold:6"], "Gold" },
        { "dungeons", """{"d":{"dungeonKey":"d","totalStarsCollected":1},"d":{"dungeonKey":"d","totalStarsCollected":3}}""", ["d:3"], "d" },
        { "codexUnits", """{"c":{"unitName":"c"},"c":{"unitName":"c","isRewardClaimed":true}}""", ["c:True"], "c" },
        { "equipments", """{"e":{"uniqueId":"e","level":1},"e":{"uniqueId":"e","level":4}}""", ["e:4"], "e" },
        // The later value decides, as in the JSON object the map is: a later entry that gives no record leaves none.
        { "units", """{"a":{"uniqueId":"a"},"b":{"uniqueId":"b","level":2},"a":{"level":{}}}""", ["b:2"], "a" },
        { "items", """{"Gold":{"count":5},"Gold":{"count":0}}""", [], "Gold" },
    };

    /// <summary>
    /// Covers the five maps with one body. JSON allows a repeated key in its grammar, so the reader
    /// must settle on one value instead of returning two records with the same id.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepeatedKeys))]
    public void A_repeated_map_key_gives_one_entry_the_later_value_in_the_first_place(string map, string value, string[] expected, string repeated)
    {
        // The document is joined as text because a JSON object built in memory could not hold the
        // same key twice.
        var save = Read("{\"saveVersion\":1,\"" + map + "\":" + value + "}");
        // Reduces each record to its key and one value that differs between the repeats. The last
        // arm serves equipments, so a row for a new map needs an arm of its own or it would be
        // compared with the gear list.
        IEnumerable<string> entries = map switch
        {
            "units" => save.unitSaveData!.Select(u => $"{u.uniqueId}:{u.level}"),
            "items" => save.inventoryData.items.Select(i => $"{i.itemName}:{i.count}"),
            "dungeons" => save.dungeonSaveData!.Select(d => $"{d.dungeonKey}:{d.totalStarsCollected}"),
            "codexUnits" => save.codexUnitProgressData.entries.Select(c => $"{c.unitName}:{c.isRewardClaimed}"),
            _ => save.inventoryEquipmentSaveData!.Select(e => $"{e.uniqueId}:{e.level}"),
        };
        // The order is compared too, which is what shows that the later value took the earlier
        // place.
        Assert.Equal(expected, entries);
        // The repeat is tolerated but must leave a trace: a warning with the decoded key and the
        // map name, even where the later value gave no record.
        Assert.True(LogLines.Contains($"[FirestorePayloadApplierV1] Repeated key '{repeated}' in '{map}'", LogLevel.Warn));
    }

    /// <summary>
    /// The limit of the lenient reading. A section that is no object gives its defaults, but a
    /// record inside core with a value of the wrong kind stops the read, so the player's progress
    /// is not quietly replaced by defaults.
    /// </summary>
    [Theory]
    [InlineData("gameProgress", "[1,2]")]
    [InlineData("gameProgress", """{"gold":{"x":1}}""")]
    [InlineData("gameSettings", """{"bgm":"yes"}""")]
    [InlineData("gameProgress", """{"DoubleExpUntilTime":"not a date"}""")]
    public void An_unreadable_section_record_fails_the_whole_read(string key, string value)
    {
        // The message must name the record in quotes, so that a failed load can be traced to its
        // part of the document.
        var error = Assert.Throws<InvalidDataException>(() => Read(WithCore(key, value)));
        Assert.Contains($"'{key}'", error.Message);
    }

    /// <summary>
    /// Map keys are derived from ids by trimming and by turning slashes and backslashes into
    /// underscores. Two different ids can therefore meet on one key.
    /// </summary>
    [Fact]
    public void Map_keys_are_cleaned_and_a_later_duplicate_wins_in_the_first_place()
    {
        // The first and third ids both become ab_cd, so unit C replaces unit A but stands in its
        // place, ahead of other. The fourth becomes trailing_. The blank id and the null unit give
        // no entry.
        Save.unitSaveData = [
            new UnitSaveData { unitName = "A", uniqueId = "ab/cd" },
            new UnitSaveData { unitName = "B", uniqueId = "other" },
            new UnitSaveData { unitName = "C", uniqueId = "ab_cd" },
            new UnitSaveData { unitName = "D", uniqueId = " trailing\\ " },
            new UnitSaveData { unitName = "E", uniqueId = "  " },
            null!,
        ];
        Save.inventoryData.items = [new ItemData("Stone/Fire", 2, 0, ItemType.General)];

        var units = FirestorePayloadBuilderV1.BuildPayload(Save, UfTimeService.DeviceUtcNow)["units"]!.AsObject();
        // Six list elements give three keys: one is lost to the collision, and two have no usable
        // id.
        Assert.Equal(["ab_cd", "other", "trailing_"], units.Select(p => p.Key));
        Assert.Equal("C", units["ab_cd"]!["unitName"]!.GetValue<string>());
        // Only the key is cleaned. The record inside keeps the id exactly as the save holds it,
        // and units are read back by that value.
        Assert.Equal(" trailing\\ ", units["trailing_"]!["uniqueId"]!.GetValue<string>());

        // The bag takes its names from the cleaned keys.
        Assert.Equal("Stone_Fire", Read(Write(Save)).inventoryData.items[0].itemName);
    }

    /// <summary>
    /// Fixes spelling, order and number form character by character, so a renamed or moved member
    /// fails here even if the reader would still cope with it.
    /// </summary>
    [Fact]
    public void Records_are_written_in_their_exact_form()
    {
        // The nulls are set on purpose, because they are not all written alike: the missing
        // tutorial list becomes an empty array, while the two missing records are written as null.
        Save.serverSaveVersion = 5;
        Save.completedTutorialIds = null;
        Save.lastUsedDungeonSaveData = null;
        Save.resettableQuestProgressData = null;
        Save.gameSettings.gameLocale = "한국어 <b>";
        // The second item has an enum number without a name. It must go out as the bare number 99,
        // where a defined value goes out as its name.
        Save.inventoryData.items = [new ItemData("Gem", 3, 0, ItemType.Gem), new ItemData("Odd", 1, 0, (ItemType)99)];
        Save.inventoryEquipmentSaveData = [new EquipmentSaveData(EquipmentSet.ShieldSet, EquipmentType.Boots, 1, 2, Rarity.Epic, new SubStat("Quickness", 7f)) { uniqueId = "e1" }];
        var text = Write(Save);

        // Checks the root fields in order, ahead of meta. The time is exact because the device
        // clock is fixed for these tests.
        Assert.StartsWith("""{"schemaVer":1,"saveVersion":5,"clientTimeUtc":"2025-03-14T01:02:03.0000000Z","meta":{"core":{"gameProgress":{"profileUnit":"Brave Knight",""", text);
        // The line breaks next to the triple quotes and the common indent are not part of a raw
        // string, so this is one unbroken fragment. Hangul and angle brackets must appear
        // unescaped in it.
        Assert.Contains("""
            "gameSettings":{"autoPlay":false,"bgm":true,"sfx":true,"notification":false,"gameLocale":"한국어 <b>"},"completedTutorialIds":[]},"episode":{"episodeSaveData":[],"lastUsedDungeonSaveData":null,"battleStandbyUnits":[]
            """, text);
        // A null record is written as null, while an existing but empty one keeps its step index
        // and empty list, so the two can be told apart.
        Assert.Contains("""
            "mission":{"resettableQuestProgressData":null,"processQuestProgressData":{"currentStepIndex":0,"entries":[]}
            """, text);
        // IsCurrency is a derived value that is written but ignored on reading, as the bag follows
        // from the item type: true for Gem, false for the undefined 99.
        Assert.Contains(Q("'items':{'Gem':{'itemName':'Gem','count':3,'rank':0,'itemType':'Gem','IsCurrency':true},'Odd':{'itemName':'Odd','count':1,'rank':0,'itemType':99,'IsCurrency':false}}"), text);
        // Floats keep ".0"; an absent wearer is left out; the stat line carries no helper members.
        Assert.Contains(Q("'equipments':{'e1':{'equipmentSet':'ShieldSet','type':'Boots','uniqueId':'e1','rank':1,'level':2,'rarity':'Epic','primaryStats':{'subStatName':'Quickness','amount':7.0},'subStats':[],'isEquipped':false,'HasData':true,'IsAmulet':false}}"), text);
        // A pass that was not bought is written with the minimum time. The reader takes that same
        // text as not bought and gives an empty purchase text.
        Assert.Contains(Q("'purchasedAtLocal':'0001-01-01T00:00:00.0000000','resettableSeasonPassProgressData':{'entries':[]},'permanentSeasonPassProgressData':{'currentStepIndex':0,'entries':[]}}"), text);
        // The two closing braces end purchase and meta, which places the maps after meta at the
        // root, with units first and equipments next.
        Assert.Contains(Q("'purchase':{'limitedPurchaseBook':[]}},'units':{},'equipments':{'e1':"), text);
        // A null save is a caller's mistake and throws, instead of giving a document of defaults
        // that could overwrite a real one.
        Assert.Throws<ArgumentNullException>(() => FirestorePayloadBuilderV1.BuildPayloadJson(null!, UfTimeService.DeviceUtcNow));
    }

    // Texts go out as they are, escaped only where JSON must: a lone surrogate has no UTF-8 form and is
    // written as the replacement character.
    public static TheoryData<string, string, string, string> Texts => new()
    {
        { "characters outside the basic plane", "Sword \U0001F5E1 \U0001F600", "Sword \U0001F5E1 \U0001F600", "Sword \U0001F5E1 \U0001F600" },
        { "line and paragraph separators", "a\u2028b\u2029c", "a\u2028b\u2029c", "a\u2028b\u2029c" },
        { "no-break space, byte-order mark and private use", "\u00A0\uFEFF\uE000\uF8FF", "\u00A0\uFEFF\uE000\uF8FF", "\u00A0\uFEFF\uE000\uF8FF" },
        { "Hangul, markup and delete", "한국어 <b>&'+`/\u007F", "한국어 <b>&'+`/\u007F", "한국어 <b>&'+`/\u007F" },
        { "quote, backslash and controls", "q\"b\\n\nr\rt\tb\bf\f\u0001\u001F", """q\"b\\n\nr\rt\tb\bf\f\u0001\u001F""", "q\"b\\n\nr\rt\tb\bf\f\u0001\u001F" },
        { "a lone high surrogate", "a\uD800b", "a\uFFFDb", "a\uFFFDb" },
        { "a lone low surrogate", "\uDC00", "\uFFFD", "\uFFFD" },
        { "a high surrogate at the end", "x\uD83D", "x\uFFFD", "x\uFFFD" },
        { "a pair in the wrong order", "\uDE00\uD83D", "\uFFFD\uFFFD", "\uFFFD\uFFFD" },
    };

    /// <summary>
    /// With discovery enumeration off, the rows are made when the test runs and are not passed
    /// through the test runner as separate cases beforehand, a step that lone surrogates may not
    /// survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)]
    public void Texts_are_written_as_they_are_and_escaped_only_where_json_must(string because, string text, string written, string readBack)
    {
        Assert.False(string.IsNullOrEmpty(because));
        // The same text goes to four places that may be written by different code: a plain member,
        // a list element, a record's id and a map key.
        Save.gameProgress.playerNickname = text;
        Save.completedTutorialIds = [text];
        Save.unitSaveData = [new UnitSaveData { unitName = "Brave Knight", uniqueId = "u" + text }];
        // The letters on both sides keep the text away from the ends of the key, where cleaning
        // trims, so a character that counts as a blank is not lost.
        Save.inventoryData.items = [new ItemData("i" + text + "z", 1, 0, ItemType.General)];

        var utf8 = FirestorePayloadBuilderV1.BuildPayloadUtf8(Save, UfTimeService.DeviceUtcNow).ToArray();
        // Has to be checked on the bytes. GetString replaces a broken sequence with the
        // replacement character without complaint, so a writer that put out bad bytes could pass
        // the later comparisons.
        Assert.True(System.Text.Unicode.Utf8.IsValid(utf8));
        var json = System.Text.Encoding.UTF8.GetString(utf8);
        // The expected form includes the escapes, so an escape too many fails as surely as a
        // missing one.
        Assert.Contains("\"playerNickname\":\"" + written + "\"", json);
        Assert.Contains("\"completedTutorialIds\":[\"" + written + "\"]", json);
        // The item name is a map key: cleaned ("/" and "\" become "_") and written like any text.
        Assert.Contains("\"items\":{\"i" + written.Replace("/", "_").Replace(@"\\", "_") + "z\":{", json);

        // Reading back compares with readBack, not with the text put in, since a lone surrogate
        // has already become U+FFFD and cannot be recovered.
        var back = Read(json);
        Assert.Equal(readBack, back.gameProgress.playerNickname);
        Assert.Equal([readBack], back.completedTutorialIds!);
        Assert.Equal("u" + readBack, back.unitSaveData![0].uniqueId);
        // Here the escapes are decoded, so one backslash is one character and a plain character
        // replacement is enough.
        Assert.Equal("i" + readBack.Replace('/', '_').Replace('\\', '_') + "z", back.inventoryData.items[0].itemName);
    }

    // Stat amounts take a short way to their text; it must be the text the general writer gives, digit for digit:
    // either side of the bounds of the short way, integral, negative zero, values no decimal holds exactly.
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 8f, 12.375f, 0.1f, -3.3f, 1f / 3, 0.0005f, 0.0001f, 0.00001f, 32767.998f, 32768f, 1e7f, 123456789f,
        1.5e-7f, float.MaxValue, float.Epsilon,
    };

    /// <summary>
    /// Compares the short way with JsonNumberText.Format, which serves as the reference, so neither
    /// result is spelled out in the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floats))]
    public void A_float_is_written_as_the_general_writer_writes_it(float value)
    {
        var text = new byte[40];
        // Format fills the buffer and returns the number of bytes used. It is an argument of
        // GetString, so it runs before the buffer is decoded, and only the used part is compared.
        Assert.Equal(JsonNumberText.Format(value), System.Text.Encoding.ASCII.GetString(text, 0, PayloadSingleConverter.Format(value, text)));
    }

    /// <summary>
    /// Goes through 200,001 values from -100 to 100 in steps of a thousandth, where a digit lost to
    /// rounding could slip past a few chosen samples.
    /// </summary>
    [Fact]
    public void Every_amount_of_up_to_three_decimals_is_written_as_the_general_writer_writes_it()
    {
        var text = new byte[40];
        for (int thousandths = -100_000; thousandths <= 100_000; thousandths++)
        {
            // Dividing gives the float nearest to the decimal: 12375 becomes 12.375 exactly, while
            // 100 becomes only the nearest float to 0.1.
            var value = thousandths / 1000f;
            var written = System.Text.Encoding.ASCII.GetString(text, 0, PayloadSingleConverter.Format(value, text));
            // The buffer is reused, which works because each round decodes just the length Format
            // returned. The message prints the value in round-trip form, so it can be repeated
            // alone.
            if (written != JsonNumberText.Format(value)) Assert.Fail($"{value:R} written as {written}");
        }
    }

    /// <summary>
    /// JSON has no number for these three values. Throwing stops the write, where putting out their
    /// names would give a document that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_form_is_refused(float value) =>
        Assert.Throws<System.Text.Json.JsonException>(() => PayloadSingleConverter.Format(value, new byte[40]));

    /// <summary>
    /// Both members start as Gem, which differs from General, the fallback. The result thus shows
    /// whether a value was left alone, replaced by the fallback or made null.
    /// </summary>
    sealed class EnumMembers
    {
        public ItemType? optional = ItemType.Gem;
        public ItemType plain = ItemType.Gem;
    }

    /// <summary>
    /// A JSON null leaves the initial Gem in both members. An unreadable value makes the optional
    /// member null but turns the plain one into General. The rows with keys in another letter case
    /// repeat this, because a member must behave the same whichever way its name was matched.
    /// </summary>
    [Theory]
    [InlineData("""{"optional":"Gold"}""", ItemType.Gold, ItemType.Gem)]
    [InlineData("""{"optional":"13"}""", ItemType.TowerKey, ItemType.Gem)]
    [InlineData("""{"optional":null}""", ItemType.Gem, ItemType.Gem)]
    [InlineData("""{"optional":"Diamonds"}""", null, ItemType.Gem)]
    [InlineData("""{"optional":99}""", null, ItemType.Gem)]
    [InlineData("""{"optional":" "}""", null, ItemType.Gem)]
    [InlineData("""{"optional":true}""", null, ItemType.Gem)]
    [InlineData("""{"optional":{"x":1}}""", null, ItemType.Gem)]
    [InlineData("""{"optional":[1]}""", null, ItemType.Gem)]
    [InlineData("""{"OPTIONAL":"Diamonds"}""", null, ItemType.Gem)]
    [InlineData("""{"OPTIONAL":null}""", ItemType.Gem, ItemType.Gem)]
    [InlineData("""{"plain":"Diamonds"}""", ItemType.Gem, ItemType.General)]
    [InlineData("""{"plain":null}""", ItemType.Gem, ItemType.Gem)]
    [InlineData("""{"PLAIN":"Diamonds"}""", ItemType.Gem, ItemType.General)]
    [InlineData("""{"PLAIN":null}""", ItemType.Gem, ItemType.Gem)]
    [InlineData("""{"Plain":"gold"}""", ItemType.Gem, ItemType.Gold)]
    public void An_unreadable_enum_makes_an_optional_member_absent_and_a_plain_one_the_safe_default(string json, ItemType? optional, ItemType plain)
    {
        // Uses the payload options directly on a small type, so the enum rules are tested without
        // a save around them.
        var read = System.Text.Json.JsonSerializer.Deserialize<EnumMembers>(json, PayloadJson.Options)!;
        Assert.Equal((optional, plain), (read.optional, read.plain));
    }

    /// <summary>
    /// The start is held as text, and two members are derived from it on writing: whether it is
    /// valid and the local time.
    /// </summary>
    [Fact]
    public void Event_entries_carry_their_derived_start()
    {
        // Midnight UTC on 10 March is 09:00 the same day at +09:00. Both forms stand in the
        // document and must name the same instant.
        Save.resettableEventProgressData!.entries.Add(new EventProgressEntry("ev", new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Utc), 3));
        Assert.Contains(Q("'startDateTimeString':'2025-03-10T00:00:00.0000000Z','durationDays':3,'HasValidStart':true,'StartDateTime':'2025-03-10T09:00:00+09:00'}"), Write(Save));
    }
}

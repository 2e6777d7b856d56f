/*
 * Checks that SaveCopier makes a deep copy that can be written later in place of the save.
 * RichSave fills the parts of a save, and Payload turns a save into its document, so that two
 * saves can be compared as text. One test compares the documents of save and copy, another changes
 * the save after copying, and the last ones use small holder types to check the sharing of
 * references and the kinds that are refused.
 */
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Save;

/// <summary>
/// The local snapshot is written from a copy of the save taken at the call, off the caller's thread: the copy must
/// write the very document the save would have, and keep it while the game goes on changing the save.
/// </summary>
public sealed class SaveCopyTests
{
    /// <summary>
    /// The time is written into the document, so both sides of a comparison must use the same one.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    static string Payload(SaveData save) => FirestorePayloadBuilderV1.BuildPayloadJson(save, Now);

    /// <summary>Every part of the document with something in it: heroes with skills and gear, items, stages, missions, purchases.</summary>
    static SaveData RichSave()
    {
        // The fixed seed gives the same trait levels and stat amounts on each run, so a failure
        // can be repeated.
        var random = new Random(7);
        var save = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), "copy-player", new List<UnitSaveData>());
        save.serverSaveVersion = 41;
        save.gameProgress.gem = 1234;
        save.gameSettings.autoPlay = true;
        // EquipmentAll is left out so that each piece made below has a single type of its own.
        var types = Enum.GetValues<EquipmentType>().Where(t => t != EquipmentType.EquipmentAll).ToArray();
        for (int i = 0; i < 12; i++)
        {
            // The remainders vary the values within small ranges, so neighbouring heroes differ
            // and a mix-up between them would change the document.
            var hero = new UnitSaveData(i % 2 == 0 ? "Brave Knight" : "Fine Bowman", 1 + i, 1 + i % 6, i * 13, i % 4);
            hero.skillSaveData!.Add(new SkillSaveData { skillName = $"Skill_{i}", skillLevel = 2, activationTurns = 3, finalValue = 3 * i, maxLevel = 5 });
            for (int t = 0; t < hero.traitLevels.Length; t++) hero.traitLevels[t] = random.Next(0, 5);
            save.unitSaveData!.Add(hero);
            // There are only two hero names for twelve heroes; the index makes the codex names
            // distinct.
            save.codexUnitProgressData.TryAddEntry(hero.unitName + " " + i);
        }
        for (int i = 0; i < 30; i++)
        {
            // The casts start at 1, so sets run from 1 to 27 and rarities from 1 to 6, without the
            // zero value. Amounts in quarters are exact in binary.
            var item = new EquipmentSaveData((EquipmentSet)(1 + i % 27), types[i % types.Length], 1 + i % 6, i % 17,
                (Rarity)(1 + i % 6), new SubStat("Strength", random.Next(1, 400) / 4f));
            item.subStats.Add(new SubStat("CriticalRate", random.Next(1, 100) / 8f));
            // The first twelve pieces are worn, each by the hero of the same index. The link is
            // stored on both sides, the wearer's id on the item and the item's id on the hero, so
            // both must be set together.
            if (i < 12)
            {
                var owner = save.unitSaveData![i];
                item.isEquipped = true;
                item.equippedUnitId = owner.uniqueId;
                owner.SetEquipmentUniqueId(item.type, item.uniqueId);
            }
            save.inventoryEquipmentSaveData!.Add(item);
        }
        for (int i = 0; i < 5; i++) save.inventoryData.items.Add(new ItemData($"Material_{i}", 1 + i, i % 6, ItemType.General));
        // The fourth stage gets 4 % 4 = 0 stars, which puts a stage without stars among the
        // others.
        for (int sub = 1; sub <= 4; sub++)
            save.dungeonSaveData!.Add(new DungeonSaveData($"EarthlyCampaignNormal_1_{sub}") { totalStarsCollected = sub % 4, unitIds = [save.unitSaveData![sub].uniqueId] });
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        save.battleStandbyUnits!.Add(save.unitSaveData![0].uniqueId!);
        // GetOrCreate returns the entry held in the save, so setting the count on its result
        // changes the save itself.
        save.resettableQuestProgressData!.GetOrCreate("Quest_1", 10, MissionResetCategory.Daily).currentCount = 4;
        save.processQuestProgressData!.GetOrCreate("Process_1", 5);
        // The event gets its start as local time and again as UTC, both naming one instant.
        var start = new DateTime(2026, 2, 27, 0, 0, 0, DateTimeKind.Local);
        var entry = save.resettableEventProgressData!.GetOrCreate("Event_1", start, 7, start.ToUniversalTime())!;
        entry.currentCount = 9;
        entry.claimedStepIndexes.AddRange([0, 2]);
        save.seasonPassProgressData!.resettableSeasonPassProgressData!.GetOrCreate("SP_Daily_1", MissionResetCategory.Daily)!.currentCount = 3;
        save.seasonPassProgressData.permanentSeasonPassProgressData!.GetOrCreate("SP_Season_1", MissionResetCategory.None)!.currentCount = 8;
        save.seasonPassProgressData.claimedNormalRewardIndexes!.AddRange([0, 1]);
        save.limitedPurchaseBook!.Add(new PurchaseCounter { productId = "product_1", count = 2, resetCycle = PurchaseResetCycle.Weekly, lastPeriodKeyLocal = "2026-02-23" });
        save.TryMarkTutorialCompleted("Tutorial_1");
        return save;
    }

    /// <summary>
    /// Rows hold functions instead of saves, so the save is built inside the test that uses it. The
    /// third row covers a save made by the reader, whose members may hold other states than one
    /// built in code.
    /// </summary>
    public static TheoryData<string, Func<SaveData>> Saves => new()
    {
        { "a save with something in every part", RichSave },
        { "a new player's save", () => NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", true), "new-player", new List<UnitSaveData>()) },
        { "a save read back from its document", () => FirestorePayloadApplierV1.BuildSaveDataFromPayloadJson(Payload(RichSave())) },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_copy_writes_the_document_of_the_save_it_was_taken_from(string because, Func<SaveData> make)
    {
        var save = make();
        // The texts are compared with == so that a failure reports the row's label instead of two
        // long documents.
        Assert.True(Payload(save) == Payload(new SaveCopier().Copy(save)), because);
    }

    [Fact]
    public void A_copy_keeps_the_save_as_it_was_while_the_save_changes()
    {
        var save = RichSave();
        // Taken before the changes as the reference, because the save itself can no longer give
        // the old document afterwards.
        string before = Payload(save);
        var copy = new SaveCopier().Copy(save);

        // The changes reach different depths: plain numbers, records in lists, an array element,
        // lists inside records, and adding or removing entries. A part the copy still shared with
        // the save would carry its change into the last comparison.
        save.serverSaveVersion++;
        save.gameProgress.gem = 0;
        save.unitSaveData![0].level = 60;
        save.unitSaveData[0].skillSaveData![0].skillLevel = 5;
        save.unitSaveData[1].traitLevels[0] = 9;
        save.unitSaveData.RemoveAt(2);
        save.inventoryEquipmentSaveData![0].subStats[0].amount = 99;
        save.inventoryData.items[0].count = 0;
        save.dungeonSaveData![0].totalStarsCollected = 0;
        save.resettableQuestProgressData!.GetOrCreate("Quest_1", 10, MissionResetCategory.Daily).currentCount = 10;
        save.resettableEventProgressData!.entries[0].claimedStepIndexes.Add(5);
        save.seasonPassProgressData!.claimedNormalRewardIndexes!.Add(7);
        save.limitedPurchaseBook![0].count = 3;
        save.TryMarkTutorialCompleted("Tutorial_2");

        Assert.Equal(before, Payload(copy));
    }

    /// <summary>
    /// Reflection does not list a base class's private fields among those of a derived type. A
    /// copier that walks fields has to visit each base class too, or this list would be missed.
    /// </summary>
    abstract class HolderBase
    {
        List<int> inherited = [3];
        public List<int> Inherited => inherited;
    }

    /// <summary>
    /// Gathers ways of holding a reference: twice in one object, typed as object, in a read-only
    /// field, in an array and as a dictionary's value.
    /// </summary>
    sealed class Holder : HolderBase
    {
        public List<int> first = [1];
        public List<int>? second;
        public Holder? self;
        public object? anything;
        public object? boxed = new List<int> { 4 };
        public readonly int[] fixedLength = [5, 6];
        public Holder?[] children = [];
        public Dictionary<int, List<int>> byKey = new() { [7] = [8] };
        public (int, DateTime) pair = (9, new DateTime(2026, 3, 1));
    }

    [Fact]
    public void The_copy_shares_only_texts_and_values_and_a_cycle_is_refused()
    {
        var original = new Holder { anything = "text", children = [new Holder(), null] };
        // One list in two members is no cycle, so it must be copied and not refused.
        original.second = original.first;

        var copy = new SaveCopier().Copy(original);

        // Every mutable thing, wherever it is declared and however it is typed, is a copy with the same contents.
        var places = new (string Place, Func<Holder, object?> Get)[]
        {
            ("a list", h => h.first), ("the same list again", h => h.second), ("a base class's private field", h => h.Inherited),
            ("a list held as an object", h => h.boxed), ("a read-only array", h => h.fixedLength), ("an array of records", h => h.children),
            ("a record in an array", h => h.children[0]), ("a dictionary", h => h.byKey), ("a dictionary's value", h => h.byKey[7]),
        };
        // Two checks are needed for each place: a shared reference would pass the comparison of
        // contents, and an empty new object would pass the check for a separate reference.
        foreach (var (place, get) in places)
        {
            Assert.False(ReferenceEquals(get(original), get(copy)), place);
            Assert.Equivalent(get(original), get(copy), strict: true);
        }
        // An empty place in the array stays null and keeps its position.
        Assert.Null(copy.children[1]);
        Assert.Equal(original.pair, copy.pair);
        // A string cannot change, so sharing it with the original does no harm, even through a
        // member typed as object.
        Assert.Same(original.anything, copy.anything);

        // Set only now, because the first copy had to succeed. Following this reference would
        // never end, so the copier must notice it and throw.
        original.self = original;
        Assert.Contains("cycle", Assert.Throws<NotSupportedException>(() => new SaveCopier().Copy(original)).Message);
    }

    sealed class WithDelegate { public Action? callback = () => { }; }
    sealed class WithQueue { public Queue<int> queue = new(); }
    /// <summary>
    /// Assigning a struct copies its fields but not the list behind them, so a plain value copy
    /// would still share that list. The tuple in Holder has no such reference and is accepted.
    /// </summary>
    struct Pair { public List<int> items; }
    sealed class WithPair { public Pair pair = new() { items = [] }; }

    /// <summary>
    /// The values are typed as object, so the copier has to judge them by their runtime type.
    /// </summary>
    public static TheoryData<string, object> Uncopyable => new()
    {
        { "Action", new WithDelegate() },
        { "Queue", new WithQueue() },
        { "Pair", new WithPair() },
    };

    [Theory]
    [MemberData(nameof(Uncopyable))]
    public void A_kind_it_cannot_copy_faithfully_is_refused_by_name(string named, object original)
    {
        // Refusing is the required result, because a half-copied or shared member would go
        // unnoticed until the snapshot was wrong. The message must contain the type's name to show
        // which one needs support.
        var refused = Assert.Throws<NotSupportedException>(() => new SaveCopier().Copy(original));
        Assert.Contains(named, refused.Message);
    }
}

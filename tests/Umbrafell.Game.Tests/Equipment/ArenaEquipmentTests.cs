/*
 * Checks that gear worn by arena opponents lives in a map of its own, apart from the player's
 * storage. An opponent's record holds just piece ids, so its pieces must be listed with the
 * EquipmentManager before the hero is built, and the arenaOnly flag decides which side the ids are
 * looked up on. The map belongs to a shared manager, so it is emptied before and after each test.
 */
using Umbrafell.Arena;
using Umbrafell.Data;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Equipment;

/// <summary>The arena opponents' own gear map, as the game's wiring gives it to every hero built for the arena.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ArenaEquipmentTests : LobbyHostTest
{
    const string Hero = "Brave Knight";
    static EquipmentTables Tables => UnitDataManager.Instance!.Context.EquipmentTables!;
    static EquipmentManager Gear => EquipmentManager.Instance;

    /// <summary>
    /// The seed fixes the random rolls of the piece, so the stat comparisons do not vary between
    /// runs.
    /// </summary>
    static EquipmentSaveData Piece(EquipmentType type, int seed) =>
        Tables.CreateInitializer(new Random(seed)).CreateInitialEquipmentSaveData(Tables.GetAssetData(EquipmentSet.AttackSet, type)!, 3, 0);

    /// <summary>An opponent's hero wearing the two pieces of a set of two.</summary>
    static UnitSaveData Opponent(params EquipmentSaveData[] worn)
    {
        var record = UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData(Hero, 10, 3, 0)!;
        // Stores the id under the slot of its type; the piece itself is not attached to the
        // record.
        foreach (var piece in worn) record.SetEquipmentUniqueId(piece.type, piece.uniqueId);
        return record;
    }

    /// <summary>
    /// The serializer skips public fields by default, and stats left out of the text would make two
    /// different heroes look equal.
    /// </summary>
    static readonly System.Text.Json.JsonSerializerOptions AllFields = new() { IncludeFields = true };

    static string Lines(UnitData unit) =>
        System.Text.Json.JsonSerializer.Serialize(unit.bonusStats, AllFields) + System.Text.Json.JsonSerializer.Serialize(unit.percentStats, AllFields);

    public ArenaEquipmentTests() : base(save => save.inventoryEquipmentSaveData = [Piece(EquipmentType.Boots, 50)]) => Gear.ResetArenaEquipmentSaveDatas();

    public override void Dispose()
    {
        // Emptied before the base class takes its host down, so no arena piece carries over to a
        // later test.
        Gear.ResetArenaEquipmentSaveDatas();
        base.Dispose();
    }

    [Fact]
    public void Listings_add_up_a_later_piece_replaces_one_of_its_id_and_pieces_without_an_id_are_left_out()
    {
        var (first, second, third) = (Piece(EquipmentType.Weapon, 1), Piece(EquipmentType.Armor, 2), Piece(EquipmentType.Helmet, 3));
        var again = Piece(EquipmentType.Weapon, 4);
        // Shares the id of first but is another object, so the lookup below shows which of the two
        // the map kept.
        again.uniqueId = first.uniqueId;
        var nameless = Piece(EquipmentType.Gloves, 5);
        nameless.uniqueId = "";

        Gear.SetArenaEquipmentSaveDatas([first, second]);
        Gear.SetArenaEquipmentSaveDatas([third, again, nameless, null!]);
        // A null list neither fails nor clears what earlier calls added.
        Gear.SetArenaEquipmentSaveDatas(null);

        // Sorted by type so that the check does not depend on the order in which the map hands out
        // its pieces.
        Assert.Equal([again, second, third], Gear.GetArenaEquipmentSaveDatas().OrderBy(p => p.type));
        Assert.Same(again, Gear.GetEquipmentById(first.uniqueId, arenaOnly: true));
    }

    [Fact]
    public void An_opponents_hero_wears_its_own_gear_until_the_fight_is_reported_and_the_players_storage_never_sees_it()
    {
        Assert.Same(Gear, UnitDataManager.Instance!.Context.EquipmentPool);
        var init = UnitDataManager.Instance.Initializer;
        var (weapon, armor) = (Piece(EquipmentType.Weapon, 1), Piece(EquipmentType.Armor, 2));
        var mine = DataManager.Instance!.saveData.inventoryEquipmentSaveData![0];
        // ToList takes a copy; comparing the live list with itself would pass even after a change.
        var storage = DataManager.Instance.saveData.inventoryEquipmentSaveData!.ToList();
        // The same hero without gear, the baseline to which the pieces' stats are added by hand
        // below.
        var bare = init.CreateUnitData(Opponent(), arenaOnly: true)!;

        Gear.SetArenaEquipmentSaveDatas([weapon, armor]);
        var dressed = init.CreateUnitData(Opponent(weapon, armor), arenaOnly: true)!;
        Assert.Equal([EquipmentSet.AttackSet], dressed.GetEquippedSets(isArena: true));
        // Exactly the pieces' lines, on top of what the bare hero has.
        string lines = Lines(dressed);
        Assert.NotEqual(Lines(bare), lines);
        EquipmentEquip.AddEquipmentStats(bare, weapon);
        EquipmentEquip.AddEquipmentStats(bare, armor);
        Assert.Equal(Lines(bare), lines);
        // The two sides never read each other: the player's hero finds no arena piece, the opponent none of the player's.
        Assert.Empty(init.CreateUnitData(Opponent(weapon, armor), arenaOnly: false)!.GetEquippedSets(isArena: false));
        Assert.Null(Gear.GetEquipmentById(mine.uniqueId, arenaOnly: true));
        Assert.Equal(storage, DataManager.Instance.saveData.inventoryEquipmentSaveData);

        // The report's end empties the map, even with no fight to report.
        ArenaManager.Instance?.ClearSession();
        var report = BattleResultDelivery.ReportArena(new BattleResultData(), 1, Host);
        // The report is an enumerator whose steps run only as it is advanced, so it has to be
        // drained before the map can be checked.
        while (report.MoveNext()) { }
        Assert.Empty(Gear.GetArenaEquipmentSaveDatas());
        // The record still names both ids, but with the map empty they lead to no piece and so to
        // no set.
        Assert.Empty(init.CreateUnitData(Opponent(weapon, armor), arenaOnly: true)!.GetEquippedSets(isArena: true));
        Assert.Equal(storage, DataManager.Instance.saveData.inventoryEquipmentSaveData);
    }
}

/*
 * Prepares and checks the two copies of a save that the upgrade tests work with: the server's and
 * the signed-in device's. Seed writes the server's copy and makes the device load it, and
 * SameOnBothSides later compares the two. Heroes must be created before Seed, and looked up with
 * Roster after it.
 */
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>What the upgrade tests share: heroes, a save seeded on both sides, and the check that both sides agree.</summary>
static class UpgradeDevice
{
    public static UnitSaveData Hero(string name, int level = 1, int rank = 1, int awaken = 0) =>
        UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData(name, level, rank, awaken)!;

    /// <summary>Makes the signed-in device's save, on both sides, hold these heroes, gold, gems and items.</summary>
    public static void Seed(LocalServer server, StageDevice device, IEnumerable<UnitSaveData> heroes, long gold, params (string Name, int Count)[] items) =>
        Seed(server, device, heroes, gold, gem: 0, items);

    public static void Seed(LocalServer server, StageDevice device, IEnumerable<UnitSaveData> heroes, long gold, long gem, params (string Name, int Count)[] items)
    {
        var save = device.ServerSave;
        save.unitSaveData = heroes.ToList();
        save.gameProgress.gold = gold;
        save.gameProgress.gem = gem;
        // Items are added to what the save already holds, whereas heroes, gold and gems are
        // replaced.
        foreach (var (name, count) in items) save.inventoryData.AddToInventory(new ItemData(name, count, 0, ItemType.General));
        save.dungeonSaveData = [];
        save.lastUsedDungeonSaveData = new DungeonSaveData(SaveData.LastUsedDungeonKey);
        save.battleStandbyUnits = [];
        server.Host.Seed.Player(device.PlayerId, save);
        string? error = null;
        // The device gets its copy by the normal load of an existing user; the version check below
        // confirms that it took the seeded save.
        device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, e => error = e));
        Assert.Null(error);
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
    }

    public static void SameOnBothSides(StageDevice device)
    {
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);
        // One fixed time goes into both payloads, so a difference can only come from the saves.
        Assert.Equal(FirestorePayloadBuilderV1.BuildPayloadJson(device.ServerSave, at), FirestorePayloadBuilderV1.BuildPayloadJson(device.Save, at));
    }

    /// <summary>
    /// An unknown id gives null in spite of the return type.
    /// </summary>
    public static UnitData Roster(string uniqueId) => HeroRoster.FindUnitDataById(uniqueId)!;
}

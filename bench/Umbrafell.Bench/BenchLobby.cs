using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>The lobby scene on a headless host, as the lobby benchmarks start from it.</summary>
static class BenchLobby
{
    /// <summary>
    /// Installs the game on a fresh headless host whose data folder is <paramref name="folder"/> under the temp
    /// directory, gives it a save past the opening tutorial that <paramref name="seed"/> may fill, runs
    /// <paramref name="beforeLoad"/>, and steps until the lobby scene is active.
    /// </summary>
    public static HeadlessHost Open(string folder, Action<SaveData>? seed = null, Action? beforeLoad = null)
    {
        Umbrafell.Foundation.Logging.Log.SetSinks();
        if (UnitDataManager.Instance is null && !GameBoot.LoadStaticData())
            throw new InvalidOperationException("the static data did not load");
        var host = new HeadlessHost(new EngineSettings { Seed = 3, DataFolder = Path.Combine(Path.GetTempPath(), folder) });
        var game = GameBoot.Install(host, new DateTimeOffset(2026, 3, 4, 9, 0, 0, TimeSpan.Zero));
        host.Start();
        var save = new SaveData();
        save.TryMarkTutorialCompleted("GameStart");
        seed?.Invoke(save);
        game.Save.SetSaveData(save);
        beforeLoad?.Invoke();
        var load = host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        for (int i = 0; i < 60 && host.Scenes.ActiveSceneName != SceneLoader.LobbyScene; i++) host.Step(1 / 60.0);
        if (LobbyUIManager.Instance is null) throw new InvalidOperationException("the lobby did not load");
        return host;
    }

    /// <summary>
    /// A roster of <paramref name="heroes"/> heroes of every kind in turn at mixed levels and ranks, and
    /// <paramref name="pieces"/> pieces of equipment of random sets and slots, some worn by the first ten heroes.
    /// </summary>
    public static void Seed(SaveData save, int heroes, int pieces)
    {
        save.gameProgress.unitCapacity = Math.Max(save.gameProgress.unitCapacity, heroes);
        var init = UnitDataManager.Instance!.Initializer;
        var kinds = UnitDataManager.Instance.Catalogue.AllAllyUnitData.Keys.Order(StringComparer.Ordinal).ToList();
        save.unitSaveData = [.. Enumerable.Range(0, heroes).Select(i => init.CreateInitialUnitSaveData(kinds[i % kinds.Count], 1 + i % 30, 1 + i % 6, 0)!)];
        var tables = UnitDataManager.Instance.Context.EquipmentTables!;
        var make = tables.CreateInitializer(new Random(42));
        var sets = Enum.GetValues<EquipmentSet>().Where(s => s != EquipmentSet.None && !EquipmentTables.IsAmuletSet(s)).ToArray();
        var random = new Random(7);
        save.inventoryEquipmentSaveData = [];
        for (int i = 0; i < pieces; i++)
        {
            var asset = tables.GetAssetData(sets[random.Next(sets.Length)], (EquipmentType)random.Next(6))!;
            save.inventoryEquipmentSaveData.Add(make.CreateInitialEquipmentSaveData(asset, 1 + random.Next(6), random.Next(17)));
        }
        for (int h = 0; h < Math.Min(10, save.unitSaveData.Count); h++)
            for (int t = 0; t < 6; t++)
                if (save.inventoryEquipmentSaveData.FirstOrDefault(e => (int)e.type == t && !e.isEquipped) is { } piece)
                {
                    piece.isEquipped = true;
                    piece.equippedUnitId = save.unitSaveData[h].uniqueId;
                    save.unitSaveData[h].SetEquipmentUniqueId(piece.type, piece.uniqueId);
                }
    }
}

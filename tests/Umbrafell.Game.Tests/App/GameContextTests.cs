/*
 * Installs the game on a headless host through GameBoot and checks the links between its static
 * managers, the save and the engine services. The constructor loads the static data, installs with
 * a fixed date, starts the host and opens the intro, so each test begins with a running game.
 * Several tests push a SaveData through SetSaveData and read its effect in the language, the sound
 * switches or the hero roster. Much of this state is static, so Dispose puts back the clock and
 * folder that the install replaced.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Game.Tests.App;

/// <summary>The game wired on a host as the program does it: nothing it reads is left unset, and the wiring acts.</summary>
[Collection(AppHostCollection.Name)]
public sealed class GameContextTests : IDisposable
{
    readonly CaptureLogSink _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the folder below hold the
    /// values from before Install swaps them.
    /// </summary>
    readonly TimeProvider _previousClock = UfTimeService.Device;
    readonly DataFolder _previousFolder = LocalSnapshotStore.Folder;
    readonly HeadlessHost _host;
    readonly GameContext _game;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-context-tests", Guid.NewGuid().ToString("N"));

    public GameContextTests()
    {
        Log.SetSinks(_log);
        // Asserted here so that a failed load stops the test at its cause and not in some later
        // lookup.
        Assert.True(GameBoot.LoadStaticData());
        _host = new HeadlessHost(new EngineSettings { Seed = 5, DataFolder = _folder });
        _game = GameBoot.Install(_host, new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        _host.Start();
        _game.App.OpenIntro();
        _host.Step(3);
    }

    public void Dispose()
    {
        // A new save selects ko-KR, so a test that switched to en-US does not hand that language
        // on through the static tables.
        DataManager.Instance?.SetSaveData(new SaveData());
        PlayerSettings.Source = null;
        EconomyManager.EquipmentSource = null;
        _host.Shutdown();
        UfTimeService.Device = _previousClock;
        LocalSnapshotStore.Folder = _previousFolder;
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_program_s_wiring_leaves_nothing_the_game_reads_unset()
    {
        Assert.Empty(GameContext.FindUnwired());
        Assert.Same(_game, GameContext.Current);
        Assert.Same(DataManager.Instance, _game.Save);
        Assert.Same(EngineServices.Of(_host).Clock, UfTimeService.Device);
        Assert.Equal(EngineServices.Of(_host).Folder.Path, LocalSnapshotStore.Folder.Path);
    }

    [Fact]
    public void A_hook_left_unset_stops_the_start_naming_it()
    {
        // The hook is static, so it is kept here and restored in the finally block even when an
        // assertion fails. The closing EnsureWired call shows that restoring it is enough for the
        // check to pass again.
        var art = SpriteManager.DefaultArt;
        SpriteManager.DefaultArt = null;
        try
        {
            Assert.Equal(["SpriteManager.DefaultArt"], GameContext.FindUnwired());
            var refused = Assert.Throws<InvalidOperationException>(GameContext.EnsureWired);
            Assert.Contains("nothing sets SpriteManager.DefaultArt.", refused.Message);
        }
        finally
        {
            SpriteManager.DefaultArt = art;
        }
        GameContext.EnsureWired();
    }

    [Fact]
    public void A_loaded_save_decides_the_text_language_and_the_sound_switches()
    {
        // Only the locale and the effects switch are changed; the Bgm: true expected below is the
        // default of a new SaveData.
        var save = new SaveData();
        save.gameSettings.gameLocale = "en-US";
        save.gameSettings.sfx = false;
        _game.Save.SetSaveData(save);

        Assert.True(LocalizationManager.English);
        Assert.Equal("en-US", LocalizationManager.Tables.Selected?.Code);
        Assert.Equal(new PlayerSettingsView(Bgm: true, Sfx: false, GameLocale: "en-US"), PlayerSettings.Current);

        // A language the game does not offer is reported and leaves the text as it was.
        var odd = new SaveData();
        odd.gameSettings.gameLocale = "xx-XX";
        _game.Save.SetSaveData(odd);
        Assert.Equal("en-US", LocalizationManager.Tables.Selected?.Code);
        Assert.True(_log.Contains("xx-XX", LogLevel.Warn));

        // The rejected code does not block later changes: a new save brings its own default,
        // Korean, back.
        _game.Save.SetSaveData(new SaveData());
        Assert.Equal("ko-KR", LocalizationManager.Tables.Selected?.Code);
    }

    [Fact]
    public void A_new_player_s_heroes_carry_their_kinds_skills()
    {
        var save = BootstrapNewUserData.Setup(new NewUserOnboardingResult("ko-KR", false));
        Assert.All(save.unitSaveData!, hero =>
        {
            var kind = UnitDataManager.Instance!.Catalogue.GetBaseDataForUnit(hero.unitName)!.unitBaseData.unitBaseStat!;
            // Without this check two empty skill lists would compare equal below and the test
            // would pass without proving anything.
            Assert.NotEmpty(kind.skill);
            Assert.Equal(kind.skill, hero.skillSaveData!.Select(s => s.skillName));
        });
    }

    [Fact]
    public void The_stage_screens_list_the_heroes_of_the_current_save()
    {
        var save = NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", false), "tester", UnitDataInitializer.BaseUnits());
        // No catalogue entry has this name, so the roster leaves the hero out, hence Count - 1
        // below. Because it is added last, Take(owned.Count) still lines up the remaining heroes
        // by position.
        save.unitSaveData!.Add(new UnitSaveData { unitName = "No Such Hero", uniqueId = "ghost" });
        _game.Save.SetSaveData(save);

        var owned = Heroes.HeroRoster.Instance.unitDatas;
        Assert.Equal(save.unitSaveData.Count - 1, owned.Count);
        Assert.Equal(save.unitSaveData.Take(owned.Count).Select(u => u.uniqueId), owned.Select(u => u.unitSaveData.uniqueId));

        // A level gained on the record shows at the next read.
        save.unitSaveData[0].level = 7;
        Assert.Equal(7, Heroes.HeroRoster.Instance.unitDatas[0].unitSaveData.level);
        // The lookup returns one entry per id in the same order, with null for the empty id and
        // for the ghost, so a position keeps its meaning as a slot. The first empty slot is 0
        // because ids[0] is "".
        var ids = new List<string?> { "", save.unitSaveData[1].uniqueId, "ghost" };
        var found = Heroes.HeroRoster.Instance.GetUnitDataFromSaveData(ids)!;
        Assert.Equal([null, save.unitSaveData[1].uniqueId, null], found.Select(u => u?.unitSaveData.uniqueId));
        Assert.Equal(0, Heroes.HeroRoster.GetFirstEmptySlotIndex(ids));
    }

    [Fact]
    public void Gear_rewards_draw_from_the_static_equipment_sets()
    {
        // The set is picked from the loaded data, so the test does not depend on a particular set
        // name. Assert.Single also relies on the inventory being empty before the reward.
        var set = _game.Data.equipmentSets.equipmentDatas.First(s => s.setName != EquipmentSet.None).setName;
        EconomyManager.GiveReward(new BaseRewardData { rewardType = ItemType.Equipment, equipmentSet = set, rank = 1, amount = 1 });
        var piece = Assert.Single(_game.Save.saveData.inventoryEquipmentSaveData!);
        Assert.Equal(set, piece.equipmentSet);
    }
}

using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell;

/// <summary>
/// Everything the game runs on for one host, made and connected here and nowhere else. The managers keep the static
/// <c>Instance</c> names the rest of the code reads; this is where each of them, and every hook between the
/// subsystems, gets its value. Anything the game reads that is still unset after <see cref="Install"/> stops the
/// start with a message naming it.
/// </summary>
public sealed class GameContext
{
    GameContext(EngineHost host, EngineServices engine, AppServices app, SkillDataManager skills, UnitDataManager units,
        DataManager save, EquipmentRewardSource equipmentRewards)
    {
        Host = host;
        Engine = engine;
        App = app;
        Skills = skills;
        Units = units;
        Save = save;
        EquipmentRewards = equipmentRewards;
    }

    /// <summary>The context of the last host the game was installed on.</summary>
    public static GameContext? Current { get; private set; }

    public EngineHost Host { get; }
    /// <summary>The host's data folder, preferences, device clock, HTTP transport and device id.</summary>
    public EngineServices Engine { get; }
    /// <summary>Texts, sound, fades and loading screens.</summary>
    public AppServices App { get; }
    public SkillDataManager Skills { get; }
    public UnitDataManager Units { get; }
    public StaticGameData Data => Units.Data;
    /// <summary>The holder of the current save, kept across scene loads.</summary>
    public DataManager Save { get; }
    /// <summary>Where gear and accessory rewards are drawn from.</summary>
    public EquipmentRewardSource EquipmentRewards { get; }

    /// <summary>
    /// Wires the game on <paramref name="host"/>: the static data must be loaded (<see cref="GameBoot.LoadStaticData"/>).
    /// A pinned clock start makes the device clock move only with the engine's time (tests).
    /// </summary>
    public static GameContext Install(EngineHost host, DateTimeOffset? pinnedClockStartUtc = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Checked before anything is wired, so a missing data set leaves the host as it was.
        LoadedCatalogues();
        return InstallTitle(host, pinnedClockStartUtc).Complete();
    }

    /// <summary>
    /// Wires what the title needs and nothing that reads the static data, so the title can be drawn while the data is
    /// still read; <see cref="TitleWiring.Complete"/> wires the rest once it is loaded. Until then nothing may sign in.
    /// </summary>
    public static TitleWiring InstallTitle(EngineHost host, DateTimeOffset? pinnedClockStartUtc = null)
    {
        ArgumentNullException.ThrowIfNull(host);

        // The game's clock and its save files follow the host: its device clock and its data folder.
        var engine = EngineServices.Install(host, pinnedClockStartUtc);
        UfTimeService.Device = engine.Clock;
        LocalSnapshotStore.Folder = engine.Folder;

        // The save holder exists from the start, so the settings below always have a save to read.
        var save = DataManager.EnsureInstance();
        PlayerSettings.Source = ReadSettings;
        DataManager.SaveDataChanged -= FollowSavedLanguage;
        DataManager.SaveDataChanged += FollowSavedLanguage;

        UiSystem.Install(host);
        var app = AppServices.Install(host);
        // Toasts in a battle land on the running battle's message layer; outside a battle there is none.
        UISystemMessageUtil.BattleMessageParent = static () => GameManager.Instance?.Presentation?.Screen.SystemMessageLayer;
        // In the lobby they land on the lobby interface's message layer.
        UISystemMessageUtil.LobbyMessageParent = static () => Lobby.LobbyUIManager.Instance?.systemMessageParent;
        // The intro's account choice, its onboarding and its message layer. Nobody sits
        // at a headless title screen: there the account choice is skipped and a new player gets the plain onboarding.
        if (host is HeadlessHost)
        {
            Backend.PlayFabLogin.FirstLoginPopup = static () => null;
            Backend.PlayFabLogin.NewUserOnboarding = Backend.NewUserOnboarding.Run;
        }
        else
        {
            Backend.PlayFabLogin.FirstLoginPopup = static () => Lobby.IntroManager.Instance?.firstLoginPopup;
            Backend.PlayFabLogin.NewUserOnboarding = static (done, err) =>
                Lobby.IntroManager.Instance is { } intro ? intro.Co_NewUserOnboardingThenBootstrap(done, err) : Backend.NewUserOnboarding.Run(done, err);
        }
        UISystemMessageUtil.IntroMessageParent = static () => Lobby.IntroManager.Instance?.systemMessageParent;
        // The battle's auto-play switch keeps the server's copy of the setting, through the settings' throttle.
        BattleView.SetAutoPlay.ServerToggle = new ServerSettingToggle();
        // The first save's nickname is the signed-in account id.
        BootstrapNewUserData.AccountId = static () => Backend.PlayFabLogin.MyPlayFabIdCache;

        GameScenes.Register(host);
        return new TitleWiring(host, engine, app, save);
    }

    /// <summary>What <see cref="InstallTitle"/> wired; <see cref="Complete"/> wires the rest over the loaded data.</summary>
    public sealed class TitleWiring
    {
        readonly EngineServices _engine;
        readonly DataManager _save;
        GameContext? _game;

        internal TitleWiring(EngineHost host, EngineServices engine, AppServices app, DataManager save)
        {
            Host = host;
            App = app;
            _engine = engine;
            _save = save;
        }

        public EngineHost Host { get; }
        /// <summary>Texts, sound, fades and loading screens: enough to open the intro.</summary>
        public AppServices App { get; }

        /// <summary>Wires everything that reads the static data, once; the data must be loaded by now.</summary>
        public GameContext Complete() => _game ??= GameContext.Complete(Host, _engine, App, _save);
    }

    static (SkillDataManager Skills, UnitDataManager Units) LoadedCatalogues() =>
        (SkillDataManager.Instance ?? throw NotWired("the skill catalogue", "load the static data first (GameBoot.LoadStaticData)"),
         UnitDataManager.Instance ?? throw NotWired("the unit catalogue", "load the static data first (GameBoot.LoadStaticData)"));

    static GameContext Complete(EngineHost host, EngineServices engine, AppServices app, DataManager save)
    {
        var (skills, units) = LoadedCatalogues();
        // The pictures: read once per process (GameBoot.LoadStaticData starts that early), registered on every host.
        var art = GameArt.Preload();
        art.Register(SpriteRegistry.Shared);
        SpriteManager.DefaultArt = manager => GameArt.FillSpriteManager(manager, units.Data);

        // Rewards: gear comes from the static equipment sets; the random source follows the host's seed so a
        // seeded run repeats.
        var equipment = new EquipmentRewardSource(units.Data.equipmentSets.equipmentDatas,
            new EquipmentDataInitializer(units.Data.equipmentStats.amountBaseValue, units.Data.equipmentStats.rateBaseValue, NewRandom(host)),
            NewRandom(host));
        EconomyManager.EquipmentSource = equipment;
        // The stage road: the chosen stage over the shared catalogue, the battle scene's confirmation.
        Stages.StageWiring.Install(host, units.Data);
        // The arena session the deploy popup's arena start fills, and what the login and the lobby ask of the arena.
        Arena.ArenaWiring.Install(units.Data);
        // Equipment and resources: equipping behind UnitData.EquipItem goes through the server, the equip state reads
        // the equipment selection, and the server books regeneration after every time sync.
        units.Context.EquipmentRules = Equipment.EquipmentWear.Instance;
        // Heroes wear what the current save holds, so every hero built from it carries its pieces' lines and sets;
        // an arena opponent's heroes wear the gear its listing registered, kept apart from the player's.
        units.Context.EquipmentPool = Equipment.EquipmentManager.Instance;
        var selection = Equipment.EquipmentSelectionManager.Instance;
        Equipment.EquipmentHooks.CurrentEquipped = () => selection.currentEquippedData;
        Equipment.EquipmentHooks.EquipChosenAtOnce = () => _ = selection.EquipChosenAtOnce();
        Equipment.EquipmentHooks.RegenTick = Equipment.ResourceRegenApi.TickCoroutine;
        // Hero progression: the account level takes account experience, upgrades report to the missions.
        Heroes.HeroWiring.Install(units);
        // A codex slot's click claims the hero's one-time reward on the server.
        Heroes.HeroHooks.GiveCodexUnitReward = static (claimed, hero) => _ = Rewards.CodexUnitReward.Give(claimed, hero);
        // Local notifications: the channel at load, and the binder that schedules at each pause in any scene.
        Rewards.LocalNotificationManager.Initialize();
        Rewards.EnergyNotificationBinder.Attach(host);
        // The store review prompt the lobby asks for after an early victory.
        Rewards.ReviewPromptManager.Attach(host);
        // Lobby entry refunds the starts whose battle never began.
        Lobby.LobbyManager.ReconcileOnLobbyEnter = static (minAgeSec, limit) => Stages.DungeonStartReconcileService.ReconcileOnLobbyEnter(minAgeSec, limit);

        // Quests: the live quests over the data set's definitions, their stored outbox in this host's preferences,
        // and the new-day refresh's quest step, which syncs them with the server.
        Quests.QuestManager.Instance = new Quests.QuestManager(units.Data.quests);
        Quests.QuestService.Outbox = new Quests.QuestOutbox(engine.Preferences);
        Missions.MiniQuestPopupManager.Instance = new Missions.MiniQuestPopupManager();
        // Each install builds the new-day steps afresh, so a host installed again keeps one step per feature.
        Backend.PeriodicRefreshFacade.Features = new Backend.NoNewDayFeatures();
        Backend.PeriodicRefreshFacade.Features = new Quests.QuestNewDayFeatures(Backend.PeriodicRefreshFacade.Features);
        // The season pass: its live missions over the data set, its stored outbox, and the new-day step that syncs both of its halves.
        SeasonPass.SeasonPassManager.Instance = new SeasonPass.SeasonPassManager(units.Data.seasonPass);
        // A sync or a mission claim brings the live missions up to date; once per host, whichever manager is current.
        SeasonPass.SeasonPassQuestService.Synced -= SeasonPass.SeasonPassManager.OnSynced;
        SeasonPass.SeasonPassQuestService.Synced += SeasonPass.SeasonPassManager.OnSynced;
        SeasonPass.SeasonPassQuestService.Outbox = new SeasonPass.SeasonPassOutbox(engine.Preferences);
        Backend.PeriodicRefreshFacade.Features = new SeasonPass.SeasonPassNewDayFeatures(Backend.PeriodicRefreshFacade.Features);

        // Free gems and the yearly calendar: the calendar's tables, caches that start empty for a new game, and the
        // new-day refresh's yearly step, which reads the yearly state again.
        Rewards.FreeRewardManager.Instance = new Rewards.FreeRewardManager(units.Data.yearlyFreeRewards);
        Rewards.FreeGemApi.Reset();
        Rewards.YearlyFreeRewardApi.ResetCache();
        Backend.PeriodicRefreshFacade.Features = new Rewards.YearlyNewDayFeatures(Backend.PeriodicRefreshFacade.Features);
        Backend.PeriodicRefreshFacade.Features = new Rewards.FreeGemNewDayFeatures(Backend.PeriodicRefreshFacade.Features);

        // Events: the live events over the data set's definitions, their point table, their stored outbox in this
        // host's preferences, and the new-day refresh's event step.
        Events.EventManager.Instance = new Events.EventManager(units.Data.events.allEventDatas);
        Events.MissionPointManager.Instance = new Events.MissionPointManager(units.Data.eventPoints);
        Events.EventService.Install(engine.Preferences);
        Backend.PeriodicRefreshFacade.Features = new Events.EventNewDayFeatures(Backend.PeriodicRefreshFacade.Features);

        var context = new GameContext(host, engine, app, skills, units, save, equipment);
        Current = context;
        EnsureWired();
        return context;
    }

    /// <summary>
    /// The names of what the game reads that is unset now, empty once <see cref="Install"/> has run: the managers
    /// and services that must exist, then every static delegate hook of the game that holds null (found by
    /// <see cref="UnsetHooks"/>; the hooks marked optional are left out).
    /// </summary>
    public static IReadOnlyList<string> FindUnwired()
    {
        var missing = new List<string>();
        void Need(bool set, string name)
        {
            if (!set) missing.Add(name);
        }
        Need(SkillDataManager.Instance != null, "SkillDataManager.Instance");
        Need(UnitDataManager.Instance != null, "UnitDataManager.Instance");
        Need(DataManager.Instance != null, "DataManager.Instance");
        Need(EngineServices.Current != null, "EngineServices");
        Need(EconomyManager.EquipmentSource != null, "EconomyManager.EquipmentSource");
        Need(GameArt.Current != null, "GameArt.Current");
        Need(InlineIcons.IsRegistered, "InlineIcons");
        Need(BattleView.SetAutoPlay.ServerToggle != null, "SetAutoPlay.ServerToggle");
        Need(Stages.EpisodeDataManager.Instance != null, "EpisodeDataManager.Instance");
        Need(Stages.Screens.InfiniteTowerManager.Instance != null, "InfiniteTowerManager.Instance");
        Need(Arena.ArenaManager.Instance != null, "ArenaManager.Instance");
        missing.AddRange(GameHooks.Value.Unset());
        return missing;
    }

    // Finding the game's hooks walks every type of the game; the list never changes, so it is found once per process.
    static readonly Lazy<UnsetHooks.Hooks> GameHooks = new(() => UnsetHooks.Find(typeof(GameContext).Assembly.GetTypes()));

    /// <summary>Finds the game's hooks on a worker, so the check at the end of <see cref="Install"/> only reads them.</summary>
    internal static void FindHooksInBackground() => Task.Run(() => GameHooks.Value);

    /// <summary>Stops the start when anything the game reads is unset, naming each.</summary>
    internal static void EnsureWired()
    {
        var unwired = FindUnwired();
        if (unwired.Count > 0)
            throw new InvalidOperationException("[GameContext] The game cannot start: nothing sets " + string.Join(", ", unwired) + ".");
    }

    static PlayerSettingsView? ReadSettings() =>
        DataManager.Instance?.saveData.gameSettings is { } s ? new PlayerSettingsView(s.bgm, s.sfx, s.gameLocale) : null;

    /// <summary>The text language follows each save that becomes current, when the save names one the tables offer.</summary>
    static void FollowSavedLanguage(SaveData save)
    {
        var code = save.gameSettings?.gameLocale;
        if (string.IsNullOrEmpty(code)) return;
        if (LocalizationManager.IsEnabledLocaleCode(code)) LocalizationManager.SetLanguage(code);
        else Log.Warn($"[GameContext] The save names the language \"{code}\", which the game does not offer; the text language stays.");
    }

    sealed class ServerSettingToggle : BattleView.IServerSettingToggle
    {
        public void UpdateToggleAsync(string key, bool value) => _ = Lobby.ServerSettingToggleApi.UpdateToggleAsync(key, value);
    }

    static Random NewRandom(EngineHost host) => host.Settings.Seed is { } seed ? new Random(seed) : new Random();

    static InvalidOperationException NotWired(string what, string fix) =>
        new($"[GameContext] The game cannot start without {what}: {fix}.");
}

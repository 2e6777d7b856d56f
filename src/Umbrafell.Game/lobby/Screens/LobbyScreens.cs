/*
 * Holds the lobby's screens as static entries and answers lookups from them. Find turns a state
 * name into an entry; the entry's CreateState makes its state, and its Show takes the object from
 * the pool through LobbyUIManager, titles the frame and runs the initialiser given here. MenuOf,
 * Names and Pools filter the one list, All, so an entry left out of it is unknown to them and to
 * Find. Static fields initialise in textual order, so entries must stay above All, and All above
 * ByState.
 */
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Engine.Core;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Lobby;

/// <summary>
/// Every window, popup and state of the lobby, by the name of its state: the one table a screen needs. The state
/// changer makes states from these entries, the lobby scene's pooler takes its pools from them and the home screen
/// builds its menu and dock buttons, with their labels and badges, from them; a screen whose subsystem comes later is
/// the plain frame of <see cref="LobbyTemplates"/>.
/// </summary>
public static class LobbyScreens
{
    // ------------------------------------------------------------ windows

    public static readonly LobbyScreen LobbyIdleState = new(nameof(LobbyIdleState), ScreenKind.Window, Make: (s, p) => new LobbyIdleState(s, p),
        Menu: new(MenuPlace.Dock, 0, "Lobby.Home"));
    /// <summary>
    /// Show registers a window under its pool's name, here "ArenaWindow", not under its state name.
    /// ReturnWindowToPool looks the window up by its node's name, so the template's node must carry
    /// the pool's name, or that call returns without closing it. The initialiser runs on every
    /// opening, after the frame is titled, and throws when the node has no ArenaWindow.
    /// </summary>
    public static readonly LobbyScreen ArenaState = new(nameof(ArenaState), ScreenKind.Window, PoolObject.ArenaWindow,
        ArenaWindow.Template, (n, _) => n.Get<ArenaWindow>()!.InitializedWindow(), Title: "Nav_Arena",
        Menu: new(MenuPlace.Home, 1, "Lobby.Arena"), Badge: RedDotKey.Arena);
    /// <summary>
    /// Order 0 in the Home place makes this the first entry of MenuOf(MenuPlace.Home), which is the
    /// big button.
    /// </summary>
    public static readonly LobbyScreen BattleFieldWindowState = new(nameof(BattleFieldWindowState), ScreenKind.Window, PoolObject.BattleFieldWindow,
        BattleFieldWindow.Template, (n, _) => n.Get<BattleFieldWindow>()!.BattleFieldSlotsInitialized(), Title: "Nav_BattleField",
        Menu: new(MenuPlace.Home, 0, "Lobby.BattleField"));
    /// <summary>
    /// Without a Menu the entry is passed over by MenuOf, so it gets no home-screen button; its
    /// pool is still built and Find still returns it.
    /// </summary>
    public static readonly LobbyScreen BattleFieldCampaignWindowState = new(nameof(BattleFieldCampaignWindowState), ScreenKind.Window, PoolObject.BattleFieldCampaignWindow,
        BattleFieldCampaignWindow.Template, (n, _) => n.Get<BattleFieldCampaignWindow>()!.InitializedWindow(), Title: "Nav_Campaign");
    /// <summary>
    /// The button's position comes from Order, not from where the field stands: 4 puts it after the
    /// quests (3) and before the season pass (5).
    /// </summary>
    public static readonly LobbyScreen EventState = new(nameof(EventState), ScreenKind.Window, PoolObject.EventWindow,
        Events.EventWindow.Template, (n, _) => n.Get<Events.EventWindow>()!.InitializedWindow(), Title: "Nav_Events",
        Menu: new(MenuPlace.Home, 4, "Lobby.Events"), Badge: RedDotKey.Event);
    /// <summary>
    /// The badge key is separate from the state and pool names: this button carries FreeGem, and
    /// renaming the screen leaves the badge alone.
    /// </summary>
    public static readonly LobbyScreen GemGroveState = new(nameof(GemGroveState), ScreenKind.Window, PoolObject.GemGroveWindow,
        Rewards.GemGroveWindow.Template, (n, _) => n.Get<Rewards.GemGroveWindow>()!.InitializedWindow(), Title: "Nav_GemGrove",
        Menu: new(MenuPlace.Home, 6, "Lobby.GemGrove"), Badge: RedDotKey.FreeGem);
    /// <summary>
    /// The roster and the codex use the same HeroesWindow controller, but each has its own template
    /// and pool, so opening one does not take the other's object.
    /// </summary>
    public static readonly LobbyScreen HeroWindowRosterListState = new(nameof(HeroWindowRosterListState), ScreenKind.Window, PoolObject.HeroRosterWindow,
        Heroes.HeroesWindow.Template, (n, _) => n.Get<Heroes.HeroesWindow>()!.InitializedWindow(), Title: "Nav_Heroes",
        Menu: new(MenuPlace.Dock, 1, "Lobby.Heroes"));
    /// <summary>
    /// CodexTemplate must stay paired with HeroCodexWindow: Pools makes one pool per PoolObject, so
    /// under the roster's key this template would be dropped as a duplicate.
    /// </summary>
    public static readonly LobbyScreen HeroWindowCodexListState = new(nameof(HeroWindowCodexListState), ScreenKind.Window, PoolObject.HeroCodexWindow,
        Heroes.HeroesWindow.CodexTemplate, (n, _) => n.Get<Heroes.HeroesWindow>()!.InitializedWindow(), Title: "Nav_Codex");
    /// <summary>
    /// The cast with "as" turns arguments of another type into null instead of throwing, so
    /// InitializedWindow must cope with null. There is no ArgsFromPage, so a sub-state text has no
    /// conversion to a hero here.
    /// </summary>
    public static readonly LobbyScreen HeroWindowHeroStatusState = new(nameof(HeroWindowHeroStatusState), ScreenKind.Window, PoolObject.HeroStatusWindow,
        Heroes.HeroStatusWindow.Template, (n, a) => n.Get<Heroes.HeroStatusWindow>()!.InitializedWindow(a as HeroPageArgs), Title: "Nav_Heroes");
    /// <summary>
    /// Reuses the HeroStatusWindow controller with BaseTemplate and a pool of its own; its frame is
    /// titled as the codex, not as the heroes page.
    /// </summary>
    public static readonly LobbyScreen HeroWindowHeroBaseStatusState = new(nameof(HeroWindowHeroBaseStatusState), ScreenKind.Window, PoolObject.HeroBaseStatusWindow,
        Heroes.HeroStatusWindow.BaseTemplate, (n, a) => n.Get<Heroes.HeroStatusWindow>()!.InitializedWindow(a as HeroPageArgs), Title: "Nav_Codex");
    /// <summary>
    /// ArgsFromPage must build the very type the initialiser casts to; any other type would reach
    /// the window as null and the page would be lost. GotoLevelUpWindow skips the conversion and
    /// passes UpgradePageArgs itself.
    /// </summary>
    public static readonly LobbyScreen HeroWindowUpgradeState = new(nameof(HeroWindowUpgradeState), ScreenKind.Window, PoolObject.HeroUpgradeWindow,
        Heroes.HeroUpgradeWindow.Template, (n, a) => n.Get<Heroes.HeroUpgradeWindow>()!.InitializedWindow(a as UpgradePageArgs), Title: "Nav_Upgrade",
        ArgsFromPage: page => new UpgradePageArgs(page));
    /// <summary>
    /// Takes the same UpgradePageArgs as the upgrade window, but has its own controller and pool,
    /// so a page text is read by HeroSpecialiseWindow.
    /// </summary>
    public static readonly LobbyScreen HeroWindowSpecialiseState = new(nameof(HeroWindowSpecialiseState), ScreenKind.Window, PoolObject.HeroSpecialiseWindow,
        Heroes.HeroSpecialiseWindow.Template, (n, a) => n.Get<Heroes.HeroSpecialiseWindow>()!.InitializedWindow(a as UpgradePageArgs), Title: "Nav_Upgrade",
        ArgsFromPage: page => new UpgradePageArgs(page));
    /// <summary>
    /// The controller's entry point is Open, not InitializedWindow, and it takes no arguments:
    /// whatever the screen was opened with is ignored here.
    /// </summary>
    public static readonly LobbyScreen HeroWindowEquipmentState = new(nameof(HeroWindowEquipmentState), ScreenKind.Window, PoolObject.HeroEquipmentWindow,
        Equipment.HeroEquipmentWindow.Template, (n, _) => n.Get<Equipment.HeroEquipmentWindow>()!.Open(), Title: "Nav_Equipment");
    /// <summary>
    /// The discard drops what InitializedWindow returns, so Show hands back the node without
    /// waiting for that result or looking at it.
    /// </summary>
    public static readonly LobbyScreen InfiniteTowerState = new(nameof(InfiniteTowerState), ScreenKind.Window, PoolObject.InfiniteTowerWindow,
        InfiniteTowerWindow.Template, (n, _) => _ = n.Get<InfiniteTowerWindow>()!.InitializedWindow(), Title: "Nav_Tower",
        Menu: new(MenuPlace.Home, 2, "Lobby.InfiniteTower"));
    /// <summary>
    /// Order 7 places the button between the gem grove (6) and the mail (8), the last one in the
    /// Home menu.
    /// </summary>
    public static readonly LobbyScreen MysticEldertreeState = new(nameof(MysticEldertreeState), ScreenKind.Window, PoolObject.MysticEldertreeWindow,
        Rewards.MysticEldertreeWindow.Template, (n, _) => n.Get<Rewards.MysticEldertreeWindow>()!.InitializedWindow(), Title: "Nav_Eldertree",
        Menu: new(MenuPlace.Home, 7, "Lobby.Eldertree"), Badge: RedDotKey.YearlyFreeReward);
    /// <summary>
    /// Two steps run on each opening: the window is set up with its arguments first, then its red
    /// dots are bound. BindRedDots is therefore called again every time the window comes out of the
    /// pool.
    /// </summary>
    public static readonly LobbyScreen QuestsWindowState = new(nameof(QuestsWindowState), ScreenKind.Window, PoolObject.QuestsWindow,
        Quests.QuestsWindow.Template, (n, a) => { var w = n.Get<Quests.QuestsWindow>()!; w.InitializedWindow(a as QuestsArgs); w.BindRedDots(); }, Title: "Nav_Quests",
        ArgsFromPage: tab => new QuestsArgs(tab), Menu: new(MenuPlace.Home, 3, "Lobby.Quests"), Badge: RedDotKey.Quest);
    /// <summary>
    /// The conversion from a page text lives in SeasonPassArgs.FromPage, not in a constructor call,
    /// so a change in how the text is read belongs there.
    /// </summary>
    public static readonly LobbyScreen SeasonPassState = new(nameof(SeasonPassState), ScreenKind.Window, PoolObject.SeasonPassWindow,
        SeasonPass.SeasonPassWindow.Template, (n, a) => n.Get<SeasonPass.SeasonPassWindow>()!.InitializedWindow(a as SeasonPassArgs), Title: "Nav_SeasonPass",
        ArgsFromPage: SeasonPassArgs.FromPage, Menu: new(MenuPlace.Home, 5, "Lobby.SeasonPass"), Badge: RedDotKey.BattlePass);
    /// <summary>The settings window, opened on the page its arguments name.</summary>
    public static readonly LobbyScreen SettingState = new(nameof(SettingState), ScreenKind.Window, PoolObject.SettingWindow,
        () => LobbyTemplates.Window(nameof(PoolObject.SettingWindow), SettingWindowBuilder.BuildPages), (n, a) => n.Get<SettingWindow>()?.SetBaseNavigation(a as SettingsArgs), Title: "Nav_Settings",
        ArgsFromPage: page => new SettingsArgs(page), Menu: new(MenuPlace.Dock, 4, "Lobby.Settings"));
    /// <summary>The shop, opened on the page its arguments name.</summary>
    public static readonly LobbyScreen ShopState = new(nameof(ShopState), ScreenKind.Window, PoolObject.ShopWindow,
        Rewards.ShopWindow.Template, (n, a) => n.Get<Rewards.ShopWindow>()!.InitializedWindow(a as ShopArgs), Title: "Nav_Shop",
        ArgsFromPage: page => new ShopArgs(page), Menu: new(MenuPlace.Dock, 3, "Lobby.Shop"), Badge: RedDotKey.Shop);
    /// <summary>
    /// Order 2 sets it between the heroes (1) and the shop (3) in the dock. No Badge is given, so
    /// it stays RedDotKey.None.
    /// </summary>
    public static readonly LobbyScreen TavernState = new(nameof(TavernState), ScreenKind.Window, PoolObject.TavernWindow,
        Rewards.TavernWindow.Template, (n, _) => n.Get<Rewards.TavernWindow>()!.InitializedWindow(), Title: "Nav_Tavern",
        Menu: new(MenuPlace.Dock, 2, "Lobby.Tavern"));

    // ------------------------------------------------------------ popups

    public static readonly LobbyScreen PopArenaDefenceUnitState = new(nameof(PopArenaDefenceUnitState), ScreenKind.Popup, PoolObject.PopStageDeployUnit,
        PopStageDeployUnit.Template, (n, _) => n.Get<PopStageDeployUnit>()!.InitializedArenaDefenceWindow(), Title: "Nav_Deploy");
    /// <summary>
    /// Shares the PopMaterialCraft controller with the skill stone craft; the template tells the
    /// two apart, which is why each needs its own PoolObject.
    /// </summary>
    public static readonly LobbyScreen PopAwakenPotionCraftState = new(nameof(PopAwakenPotionCraftState), ScreenKind.Popup, PoolObject.PopAwakenPotionCraft,
        Heroes.PopMaterialCraft.PotionTemplate, (n, a) => n.Get<Heroes.PopMaterialCraft>()!.InitializedPop(a as UpgradePageArgs), Title: "Nav_Craft");
    /// <summary>
    /// The pool key itself ends in "State" here, unlike its neighbours; LobbyUIManager spawns by
    /// that key, so keep both names as they are.
    /// </summary>
    public static readonly LobbyScreen PopBattleStandbyState = new(nameof(PopBattleStandbyState), ScreenKind.Popup, PoolObject.PopBattleStandbyState,
        PopBattleStandby.Template, (n, _) => n.Get<PopBattleStandby>()!.InitializedPop(), Title: "Nav_Standby");
    // The information popup has no destinations to list: no button on the home screen opens it.
    public static readonly LobbyScreen PopDirectGoState = PopupFrame(nameof(PopDirectGoState), PoolObject.PopDirectGo, "DirectGo_Title", closeOnBackground: true);
    /// <summary>
    /// Leaves Make out, so CreateState falls back to a plain LobbyScreenState; that is enough for a
    /// popup that only has to open and initialise.
    /// </summary>
    public static readonly LobbyScreen PopEnergyRefillState = new(nameof(PopEnergyRefillState), ScreenKind.Popup, PoolObject.PopEnergyRefill,
        Equipment.PopEnergyRefill.Template, (n, _) => n.Get<Equipment.PopEnergyRefill>()!.InitializedPop(), Title: "Nav_Energy");
    /// <summary>
    /// The argument after the initialiser is Make, passed by position. CreateState calls it only
    /// when the screen is asked for as a popup; asked for as a window, it gives the plain state
    /// that opens nothing.
    /// </summary>
    public static readonly LobbyScreen PopEquipEquipmentState = new(nameof(PopEquipEquipmentState), ScreenKind.Popup, PoolObject.PopEquipEquipment,
        Equipment.PopEquipEquipment.Template, (n, _) => n.Get<Equipment.PopEquipEquipment>()!.InitializedPop(), (s, p) => new PopEquipEquipmentState(s, p), Title: "Nav_Equipment");
    // The all-stat panels lie over the open hero window, which stays; they count as its status page.
    public static readonly LobbyScreen PopHeroAllStatBaseState = new(nameof(PopHeroAllStatBaseState), ScreenKind.Popup, PoolObject.PopHeroAllStat,
        Heroes.AllStatWindow.Template, (n, _) => n.Get<Heroes.AllStatWindow>()!.InitializedAllStat(HeroStatusType.Base), RecordAs: nameof(HeroWindowHeroStatusState), Title: "Nav_Heroes");
    /// <summary>
    /// Differs from the base panel only in the HeroStatusType given to the initialiser; pool and
    /// template are shared. MainState(true) gives "HeroWindowHeroStatusState" through RecordAs,
    /// while MainState(false) gives "PopHeroAllStatOwnedState".
    /// </summary>
    public static readonly LobbyScreen PopHeroAllStatOwnedState = new(nameof(PopHeroAllStatOwnedState), ScreenKind.Popup, PoolObject.PopHeroAllStat,
        Heroes.AllStatWindow.Template, (n, _) => n.Get<Heroes.AllStatWindow>()!.InitializedAllStat(HeroStatusType.Owned), RecordAs: nameof(HeroWindowHeroStatusState), Title: "Nav_Heroes");
    /// <summary>
    /// The only popup with a home-screen button. Make is set in the object initialiser instead of
    /// the argument list, with the same effect: CreateState gives a PopMailState when it is asked
    /// for as a popup.
    /// </summary>
    public static readonly LobbyScreen PopMailState = new(nameof(PopMailState), ScreenKind.Popup, PoolObject.PopMail,
        Rewards.Mail.PopMail.Template, (n, _) => n.Get<Rewards.Mail.PopMail>()!.InitializedPop(), Title: "Nav_Mail", Menu: new(MenuPlace.Home, 8, "Lobby.Mail"), Badge: RedDotKey.Mailbox) { Make = (s, p) => new PopMailState(s, p) };
    /// <summary>
    /// As a popup it goes onto overlayUIRoot and LobbyUIManager's popup stack, so CloseLastUI
    /// closes it before any window.
    /// </summary>
    public static readonly LobbyScreen PopRemoveEquipmentState = new(nameof(PopRemoveEquipmentState), ScreenKind.Popup, PoolObject.PopRemoveEquipment,
        Equipment.PopRemoveEquipment.Template, (n, _) => n.Get<Equipment.PopRemoveEquipment>()!.InitializedPop(), Title: "Nav_Equipment");
    /// <summary>
    /// Has its own controller and pool apart from PopRemoveEquipment, though both frames show the
    /// same title key.
    /// </summary>
    public static readonly LobbyScreen PopRemoveSelectEquipmentsState = new(nameof(PopRemoveSelectEquipmentsState), ScreenKind.Popup, PoolObject.PopRemoveSelectEquipments,
        Equipment.PopRemoveSelectEquipments.Template, (n, _) => n.Get<Equipment.PopRemoveSelectEquipments>()!.InitializedPop(), Title: "Nav_Equipment");
    /// <summary>
    /// Stands last among the popups in All, away from its place here; that does no harm, since Find
    /// goes by name and it shares its pool with no other entry.
    /// </summary>
    public static readonly LobbyScreen PopGachaOddsState = new(nameof(PopGachaOddsState), ScreenKind.Popup, PoolObject.PopGachaOdds,
        Rewards.PopGachaOdds.Template, (n, _) => n.Get<Rewards.PopGachaOdds>()!.InitializedPop(), Title: "Nav_Odds");
    /// <summary>
    /// Only SummonRevealArgs get through the cast; opened with nothing or with another type,
    /// InitializedPop receives null.
    /// </summary>
    public static readonly LobbyScreen PopRewardState = new(nameof(PopRewardState), ScreenKind.Popup, PoolObject.PopReward,
        Rewards.PopReward.Template, (n, a) => n.Get<Rewards.PopReward>()!.InitializedPop(a as SummonRevealArgs), Title: "Nav_Reward");
    /// <summary>
    /// The skill stone side of PopMaterialCraft: StoneTemplate and its own pool, with the same
    /// UpgradePageArgs as the potion side.
    /// </summary>
    public static readonly LobbyScreen PopSkillStoneCraftState = new(nameof(PopSkillStoneCraftState), ScreenKind.Popup, PoolObject.PopSkillStoneCraft,
        Heroes.PopMaterialCraft.StoneTemplate, (n, a) => n.Get<Heroes.PopMaterialCraft>()!.InitializedPop(a as UpgradePageArgs), Title: "Nav_Craft");
    /// <summary>
    /// Shares its pooled object with PopArenaDefenceUnitState, so the same popup may last have
    /// served the arena defence; the initialiser has to set up the mode afresh. Pools keeps the
    /// first entry per PoolObject, the arena one, so both must name the same template.
    /// </summary>
    public static readonly LobbyScreen PopStageDeployUnitState = new(nameof(PopStageDeployUnitState), ScreenKind.Popup, PoolObject.PopStageDeployUnit,
        PopStageDeployUnit.Template, (n, _) => n.Get<PopStageDeployUnit>()!.InitializedWindow(), Title: "Nav_Deploy");
    /// <summary>
    /// Only the title key and the initialiser shape this popup; arguments passed to Show are not
    /// forwarded to the controller.
    /// </summary>
    public static readonly LobbyScreen PopStageInformationState = new(nameof(PopStageInformationState), ScreenKind.Popup, PoolObject.PopStageInformation,
        PopStageInformation.Template, (n, _) => n.Get<PopStageInformation>()!.InitializedWindow(), Title: "Nav_StageInfo");
    /// <summary>
    /// Opening adds this popup to those in the stack; replacing the others is the work of the
    /// state, not of this entry.
    /// </summary>
    public static readonly LobbyScreen PopUnitCapacityState = new(nameof(PopUnitCapacityState), ScreenKind.Popup, PoolObject.PopUnitCapacity,
        Equipment.PopUnitCapacity.Template, (n, _) => n.Get<Equipment.PopUnitCapacity>()!.InitializedPop(), Title: "Nav_Capacity");
    /// <summary>
    /// The initialiser does more than set up the popup: it also changes the equipment selection
    /// that lives outside it.
    /// </summary>
    public static readonly LobbyScreen PopUpgradeEquipmentState = new(nameof(PopUpgradeEquipmentState), ScreenKind.Popup, PoolObject.PopUpgradeEquipment,
        Equipment.PopUpgradeEquipment.Template, (n, _) =>
        {
            // Runs first, while the selection still holds whatever was chosen before the popup
            // opened.
            n.Get<Equipment.PopUpgradeEquipment>()!.InitializedPop();
            // Clears the shared selection after the set-up, so the popup starts with nothing
            // chosen; swapped round, InitializedPop would see an empty selection.
            Equipment.EquipmentSelectionManager.Instance.ResetSelections();
        }, Title: "Nav_Equipment");
    /// <summary>
    /// Has no initialiser, so Prepare only titles the frame and arguments go no further than the
    /// state. The content has to be filled in by whoever reaches the open popup.
    /// </summary>
    public static readonly LobbyScreen PopUpgradeResultState = new(nameof(PopUpgradeResultState), ScreenKind.Popup, PoolObject.PopUpgradeResult,
        Heroes.PopUpgradeResult.Template, Title: "Nav_Upgrade");

    // ------------------------------------------------------------ overlays

    /// <summary>The battle result, over the screen the lobby came back to (the deploy popup or the tower window).</summary>
    public static readonly LobbyScreen PopBattleResultState = new(nameof(PopBattleResultState), ScreenKind.Overlay, PoolObject.PopBattleResult,
        PopBattleResult.Template, (n, _) => n.Get<PopBattleResult>()!.InitializedWindow());
    /// <summary>The arena fight's result, over the arena window.</summary>
    public static readonly LobbyScreen PopArenaBattleResultState = new(nameof(PopArenaBattleResultState), ScreenKind.Overlay, PoolObject.PopArenaBattleResult,
        PopArenaBattleResult.Template, (n, _) => n.Get<PopArenaBattleResult>()!.InitializedWindow());
    /// <summary>The bulk sale's confirmation, over the bulk sale; its pool comes from here, the bulk sale fills it.</summary>
    public static readonly LobbyScreen PopEquipmentSellState = new(nameof(PopEquipmentSellState), ScreenKind.Overlay, PoolObject.PopEquipmentSell,
        Equipment.PopEquipmentSell.Template);

    /// <summary>
    /// A new entry must be added here as well as declared above. The order matters twice: Pools
    /// takes the template of the first entry for a shared PoolObject, and MenuOf keeps this order
    /// between equal Order values. An entry declared below this list would still be null when it is
    /// built, and ByState would then throw.
    /// </summary>
    public static readonly IReadOnlyList<LobbyScreen> All =
    [
        LobbyIdleState, ArenaState, BattleFieldWindowState, BattleFieldCampaignWindowState, EventState, GemGroveState,
        HeroWindowRosterListState, HeroWindowCodexListState, HeroWindowHeroStatusState, HeroWindowHeroBaseStatusState,
        HeroWindowUpgradeState, HeroWindowSpecialiseState, HeroWindowEquipmentState, InfiniteTowerState, MysticEldertreeState, QuestsWindowState,
        SeasonPassState, SettingState, ShopState, TavernState,
        PopArenaDefenceUnitState, PopAwakenPotionCraftState, PopBattleStandbyState, PopDirectGoState, PopEnergyRefillState,
        PopEquipEquipmentState, PopHeroAllStatBaseState, PopHeroAllStatOwnedState, PopMailState, PopRemoveEquipmentState,
        PopRemoveSelectEquipmentsState, PopRewardState, PopSkillStoneCraftState, PopStageDeployUnitState, PopStageInformationState,
        PopUnitCapacityState, PopUpgradeEquipmentState, PopUpgradeResultState, PopGachaOddsState,
        PopBattleResultState, PopArenaBattleResultState, PopEquipmentSellState,
    ];

    /// <summary>
    /// Names match by exact case, so "shopstate" does not find ShopState. Two entries with the same
    /// State make ToDictionary throw during static initialisation, which makes the whole class
    /// unusable.
    /// </summary>
    static readonly Dictionary<string, LobbyScreen> ByState = All.ToDictionary(s => s.State, StringComparer.Ordinal);

    /// <summary>
    /// Gives null for an unknown name, which callers must handle; a null name throws.
    /// </summary>
    public static LobbyScreen? Find(string state) => ByState.GetValueOrDefault(state);

    /// <summary>The screens with a button in <paramref name="place"/>, in their order.</summary>
    public static IReadOnlyList<LobbyScreen> MenuOf(MenuPlace place) => [.. All.Where(s => s.Menu?.Place == place).OrderBy(s => s.Menu!.Order)];

    /// <summary>
    /// Evaluated lazily, on each enumeration, in the order of All.
    /// </summary>
    public static IEnumerable<string> Names(ScreenKind kind) => All.Where(s => s.Kind == kind).Select(s => s.State);

    /// <summary>One pool per pooled screen object, of every screen or the ones given (screens that share an object share its pool).</summary>
    public static IEnumerable<ObjectPooler.Pool> Pools(IEnumerable<LobbyScreen>? screens = null) =>
        (screens ?? All).Where(s => s is { Pool: not null, Template: not null }).DistinctBy(s => s.Pool)
            .Select(s => new ObjectPooler.Pool(s.Pool!.Value, s.Template!(), 1));

    static LobbyScreen Frame(string state, PoolObject pool, string title) =>
        new(state, ScreenKind.Window, pool, () => LobbyTemplates.Window(pool.ToString(), null), Title: title);

    /// <summary>
    /// The template is a lambda, so the popup is not built until Pools runs it. The pool's name
    /// becomes the node's name, and without an initialiser the frame only gets its title.
    /// </summary>
    static LobbyScreen PopupFrame(string state, PoolObject pool, string title, bool closeOnBackground = false) =>
        new(state, ScreenKind.Popup, pool, () => LobbyTemplates.Popup(pool.ToString(), closeOnBackground), Title: title);
}

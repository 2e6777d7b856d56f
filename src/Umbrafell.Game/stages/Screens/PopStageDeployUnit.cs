/*
 * Edits a stage's party and starts its battle. InitializedWindow sets the popup up for the current
 * stage and InitializedArenaDefenceWindow for the defence deck, so each must undo what the other
 * hid. Taps on slots and roster rows change the party in the save, then redraw from it, with
 * currentSelectBlankSlotIndex naming the place the next hero takes. The start runs local checks,
 * the arena's preparation where needed, and RunCommonStartFlow, which asks the server and hands an
 * accepted start to StageBattleEntry. Repeat and multiplier live in GameStartManager, so they
 * outlast the popup.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The last screen before a battle: five party slots filled from the roster, repeat and auto play, the x1/x5
/// switch, the standby list, and the start, which enters the stage on the server and then loads the battle.
/// The same popup edits the arena defence deck, with a confirm button in place of the start controls.
/// </summary>
public sealed class PopStageDeployUnit : NodeComponent
{
    /// <summary>
    /// Reaching the limit already blocks the start: 1999 pieces pass, 2000 do not.
    /// </summary>
    public const int EquipmentStorageLimit = 2000;
    public const string ArenaDefenceKey = DungeonKey.ArenaDefence;

    public UiText? number;
    public UiButton? closeButton, deployBattleButton, standbyUnitsButton;
    public CheckMarkToggleButton? battleRepeatToggle, autoBattleToggle;
    public OneTextButton? confirmButton;
    public UiImage? entryIcon;
    public UiText? entryCost;
    public StarSlotRoot? starSlotRoot;
    public HeroSlot?[] deployUnitSlots = [];
    public UiRect? unitList;
    public UnitSortDropdown? unitSortDropdown;
    public BattleMultiplierSwitchGroup? battleMultiplierSwitchGroup;

    /// <summary>
    /// The first two remember the player's auto-play choice while repeat forces it on, and whether
    /// such a choice is held; the third blocks a second toggle while the server call runs.
    /// </summary>
    bool _autoPlayBeforeRepeat, _capturedAutoPlayBeforeRepeat, _autoToggleBusy;
    /// <summary>
    /// Set by InitializedDeployList alone; the roster rows read it through PartyIds and
    /// CurrentDungeonKey, so that method must run before the rows are drawn.
    /// </summary>
    string _currentDungeonKey = "";

    /// <summary>An arena preparation is on its way; a second start waits for it.</summary>
    static bool _arenaPreparing;

    /// <summary>
    /// The party place the next roster tap fills. -1 means none is chosen, and the next
    /// InitializedDeployList then picks the first empty one.
    /// </summary>
    public int currentSelectBlankSlotIndex { get; set; } = -1;
    public Node? unitListRoot => unitList?.Node;

    /// <summary>Opens the battle once the server accepted the start; the default loads the battle scene.</summary>
    public static Action<StageStartResult> EnterBattle { get; set; } = StageBattleEntry.Enter;

    /// <summary>Raised with every start's answer (the tests and the repeat run watch it).</summary>
    public static event Action<StageStartResult>? StartFinished;

    public static ObjectTemplate Template() => new("PopStageDeployUnit", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1240, 690));
        var number = ScreenParts.Text(panel, "Title", new Vector2(30, -16), new Vector2(500, 44), 30, bold: true, color: KitLook.GoldBright);
        // 620 is half the panel's width of 1240, and half the row's width is taken off to centre
        // it: three stars of 36 would start at 620 - 54 = 566.
        var stars = KitLook.StarRow(panel, ScreenParts.TopLeft, new Vector2(620 - DungeonSaveData.MaxStars * 36 / 2f, -38), DungeonSaveData.MaxStars, 36);
        var slots = new HeroSlot?[DungeonSaveData.SlotCount];
        for (int i = 0; i < slots.Length; i++)
        {
            // Slots of 118 at steps of 132 start at 40, 172, 304 and so on, leaving a gap of 14.
            var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(118), panel, new Vector2(40 + i * 132, -76));
            // The kit's glow is an outline over a clear face, which the image skips drawing: give the face a gold tint.
            if (slot.blankSelectSlot?.Get<UiImage>() is { } glow) glow.Color = KitLook.GoldBright.WithAlpha(0.22f);
            slots[i] = slot;
        }
        var list = ScreenParts.ScrollList(panel, "Roster", new Vector2(30, -214), new Vector2(1180, 330), 6);
        // Ten cells of 104 and nine gaps of 8 take 1112 of the 1180 available. The list layout is
        // then switched off, as both would place the same rows.
        list.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(104, 104); g.CellSpacing = new Vector2(8, 8); g.Columns = 10; });
        list.Node.Get<ListLayout>()!.Enabled = false;
        var repeat = DeployParts.CheckToggle(panel, "Repeat", new Vector2(730, -80), new Vector2(150, 50), ScreenParts.Common("Stage_Repeat"));
        var auto = DeployParts.CheckToggle(panel, "Auto", new Vector2(890, -80), new Vector2(150, 50), ScreenParts.Common("Stage_Auto"));
        var standby = ScreenParts.Button(panel, "Standby", new Vector2(1050, -80), new Vector2(160, 50), KitLook.ButtonBlue, out var standbyLabel);
        standbyLabel.Text = ScreenParts.Common("Stage_Standby");
        var multiplier = ScreenParts.Place<BattleMultiplierSwitchGroup>(BattleMultiplierSwitchGroup.Template(), panel, new Vector2(730, -140));
        var sort = DeployParts.SortControl(panel, new Vector2(30, -590));
        var start = ScreenParts.LabelledCostButton(panel, "Start", new Vector2(950, -574), new Vector2(260, 90), KitLook.ButtonGold,
            ScreenParts.Common("Stage_Start"), out var icon, out _, out var cost);
        // Lies exactly over the start button, so only one of them may be active; the two window
        // set-ups swap them.
        var confirm = ScreenParts.Button(panel, "Confirm", new Vector2(950, -574), new Vector2(260, 90), KitLook.ButtonGold, out var confirmLabel);
        confirmLabel.Text = ScreenParts.Common("Common_OK");
        confirm.Node.SetActive(false);
        var close = ScreenParts.Button(panel, "Close", new Vector2(1160, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        TutorialAnchor.On(standby.Node, "Deploy.Standby");
        TutorialAnchor.On(start.Node, "Deploy.Start");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopStageDeployUnit>(p =>
        {
            p.number = number;
            p.closeButton = close;
            p.deployBattleButton = start;
            p.standbyUnitsButton = standby;
            p.battleRepeatToggle = repeat;
            p.autoBattleToggle = auto;
            p.confirmButton = new OneTextButton { button = confirm, text = confirmLabel };
            p.entryIcon = icon;
            p.entryCost = cost;
            p.starSlotRoot = stars;
            p.deployUnitSlots = slots;
            p.unitList = list;
            p.unitSortDropdown = sort;
            p.battleMultiplierSwitchGroup = multiplier;
        });
    });

    static SaveData Save => ScreenParts.Save;
    static EpisodeDataManager Manager => ScreenParts.Catalogue;

    void Connect()
    {
        if (unitSortDropdown is not null) unitSortDropdown.sortUnits = SortUnits;
    }

    public void InitializedWindow()
    {
        Connect();
        var at = Manager.Current;
        // Switched on again because the defence editor hides all of these on the same popup. The
        // end of this method then hides what the current mode does not offer.
        foreach (var n in new[] { battleRepeatToggle?.Node, autoBattleToggle?.Node, standbyUnitsButton?.Node, battleMultiplierSwitchGroup?.battleMultiplier1?.Node,
                     battleMultiplierSwitchGroup?.battleMultiplier5?.Node, closeButton?.Node })
            n?.SetActive(true);
        ScreenParts.OnTap(closeButton, OnClickClose);
        ScreenParts.OnTap(deployBattleButton, () => _ = OnClickBattleStartButton(), "");
        ScreenParts.OnTap(standbyUnitsButton, () => StateChanger.Open(LobbyScreens.PopBattleStandbyState));
        confirmButton?.button?.Node.SetActive(false);
        deployBattleButton?.Node.SetActive(true);
        if (deployBattleButton is not null) deployBattleButton.Interactable = true;
        UpdateEntryTicket();
        var episode = Manager.Catalogue.GetEpisode(at.DungeonType, at.Main);
        bool arena = at.EpisodeType == EpisodeType.Arena;
        // An arena fight is named by the arena and earns no stars.
        if (number is not null && arena) number.Text = LocalizationManager.GetLocalizedText("Episode Name", "Arena");
        else if (number is not null && episode != null && at.Sub < episode.stages.Count) number.Text = ScreenParts.StageTitle(episode.stages[at.Sub].stageName);
        starSlotRoot?.Node.SetActive(!arena);
        var key = Manager.GetDungeonKey();
        // The party comes before the roster: this call sets the current key and may fill an empty
        // party, and the roster rows take their marks from both.
        InitializedDeployList(key);
        InitializedUnitList(key);
        SetUpRepeatToggle();
        SetUpAutoToggle();
        starSlotRoot?.InitializedFieldListSlot(EpisodeParty.GetDungeonSaveData(Save, key)?.totalStarsCollected ?? 0);
        SetUpMultiplier();
        // A new player meets auto play only after the first battle's tutorial.
        autoBattleToggle?.Node.SetActive(Save.IsTutorialCompleted("BattleStart"));
        // The tower and the arena have no repeat, and the arena has no standby list either. This
        // follows the general switch-on above, which would undo it if it came later.
        battleRepeatToggle?.Node.SetActive(at.EpisodeType is not (EpisodeType.InfiniteTower or EpisodeType.Arena));
        standbyUnitsButton?.Node.SetActive(at.EpisodeType != EpisodeType.Arena);
    }

    /// <summary>The defence deck editor: the same party and roster for the arena defence key, with confirm instead of start.</summary>
    public void InitializedArenaDefenceWindow()
    {
        Connect();
        // Hides everything that belongs to starting a battle, the close button included, so
        // confirm is the button left for leaving the editor.
        foreach (var n in new[] { battleRepeatToggle?.Node, autoBattleToggle?.Node, standbyUnitsButton?.Node, battleMultiplierSwitchGroup?.battleMultiplier1?.Node,
                     battleMultiplierSwitchGroup?.battleMultiplier5?.Node, closeButton?.Node, deployBattleButton?.Node })
            n?.SetActive(false);
        confirmButton?.button?.Node.SetActive(true);
        if (confirmButton?.button is { } confirm)
        {
            confirm.Interactable = true;
            ScreenParts.OnTap(confirm, OnClickArenaDefenceConfirm);
        }
        if (number is not null) number.Text = LocalizationManager.GetLocalizedText("Episode Name", "Arena");
        starSlotRoot?.Node.SetActive(false);
        // The key is the defence deck's own, not the current stage's, and the party again goes
        // before the roster that is marked from it.
        InitializedDeployList(ArenaDefenceKey);
        InitializedUnitList(ArenaDefenceKey);
    }

    public void OnClickArenaDefenceConfirm()
    {
        // The way back from the arena afterwards is home, not this popup.
        if (LobbyUIManager.Instance is { } ui) ui.mainState = LobbyScreens.LobbyIdleState.State;
        _ = EpisodeDataManager.EnsureDungeonSaveData(ArenaDefenceKey);
        // An empty deck is refused here: nothing is sent and the popup stays open for the player
        // to add a hero.
        if (!EpisodeParty.HasUnitsInDungeon(Save, ArenaDefenceKey))
        {
            UISystemMessageUtil.ShowSystemMessage("Defense_NeedAtLeastOneUnit");
            return;
        }
        // The sender is not waited for; the open defence tab is redrawn and the popup left
        // straight away.
        ArenaDefenceConfirmSender.FireAndForgetConfirm(ArenaDefenceKey);
        ArenaWindowDefence.RedrawOpenTab();
        StateChanger.Back(popup: true, from: LobbyScreens.PopArenaDefenceUnitState);
    }

    void SetUpMultiplier()
    {
        var stage = Manager.CurrentStage;
        bool offered = stage != null && StageScreenRules.MultiplierOffered(Save, stage);
        // A multiplier left from an earlier stage is dropped where none is offered. The start
        // reads the same stored value, so a hidden x5 would otherwise still be used.
        if (!offered) GameStartManager.Instance?.SetBattleMultiplier(1);
        battleMultiplierSwitchGroup?.Node.SetActive(offered);
        battleMultiplierSwitchGroup?.SetValue(GameStartManager.Instance?.BattleMultiplier ?? 1);
    }

    public void UpdateEntryTicket()
    {
        // Without a current stage the icon and the cost shown before remain.
        if (Manager.CurrentStage is not { } stage) return;
        ScreenParts.SetItemIcon(entryIcon, stage.Episode.episodeEntryResource?.key);
        if (entryCost is not null) entryCost.Text = $"{StageScreenRules.DeployCost(stage, GameStartManager.Instance?.BattleMultiplier ?? 1)}";
    }

    /// <summary>
    /// Redraws the party slots from the save and decides which empty one is selected. It can also
    /// write: a party without any hero is filled from the last used one. Call it after each party
    /// change, and before the roster is drawn for a new key.
    /// </summary>
    public void InitializedDeployList(string dungeonKey)
    {
        // Another stage drops the selection, while a redraw of the same one keeps the place the
        // player tapped.
        if (dungeonKey != _currentDungeonKey)
        {
            _currentDungeonKey = dungeonKey;
            currentSelectBlankSlotIndex = -1;
        }
        var save = Save;
        var party = EpisodeParty.GetDungeonEntryUnits(save, dungeonKey, true, true);
        // Only a wholly empty party is filled, so one hero is enough to leave it alone. After
        // writing, the party is read again, because the slots must show what was stored.
        if (party.All(u => string.IsNullOrEmpty(u?.uniqueId)))
        {
            var last = EpisodeParty.GetValidLastUsedUnits(save);
            if (last.Any(u => !string.IsNullOrEmpty(u?.uniqueId)))
            {
                EpisodeParty.SetDungeonEntryUnits(save, dungeonKey, last);
                party = EpisodeParty.GetDungeonEntryUnits(save, dungeonKey, true, true);
            }
        }
        // Runs only when no place is chosen, so a tapped or just vacated one is not replaced by
        // the first empty one.
        if (currentSelectBlankSlotIndex == -1)
            currentSelectBlankSlotIndex = StageScreenRules.FirstEmptySlot(EpisodeParty.GetDungeonSaveData(save, dungeonKey)?.unitIds);
        var owned = Heroes.HeroRoster.Instance.unitDatas;
        for (int i = 0; i < deployUnitSlots.Length; i++)
        {
            if (deployUnitSlots[i] is not { } slot) continue;
            var id = i < party.Count ? party[i]?.uniqueId : null;
            // An id no longer in the roster gives null here, and the place is then drawn as empty.
            var unit = string.IsNullOrEmpty(id) ? null : owned.FirstOrDefault(u => u.unitSaveData.uniqueId == id);
            if (unit != null)
            {
                // The unit variable belongs to this pass of the loop, so each slot's handler keeps
                // its own hero.
                slot.InitializedDeploySlot(unit, i, tapped => OnClickDeployUnit(tapped, unit));
                slot.UpdateBlankSelectSlot(false);
            }
            else
            {
                slot.OnBlankSlot(i, OnBlankSlotClick);
                slot.UpdateBlankSelectSlot(i == currentSelectBlankSlotIndex);
            }
        }
    }

    /// <summary>A tapped hero leaves the party of the chosen stage; its place becomes the selected one.</summary>
    public void OnClickDeployUnit(HeroSlot slot, UnitData unitData)
    {
        var key = EditedDungeonKey;
        if (DataManager.Instance?.saveData is { } save) EpisodeParty.RemoveUnitFromDungeon(save, key, unitData.unitSaveData);
        // Set before the redraw so that the vacated place stays selected: taking a hero out of
        // slot 3 while slot 1 is also empty makes 3 the place the next roster tap fills.
        currentSelectBlankSlotIndex = slot.blankSlotIndex;
        InitializedDeployList(key);
        InitializedUnitList(key);
    }

    /// <summary>A tapped empty place becomes the selected one.</summary>
    public void OnBlankSlotClick(HeroSlot slot)
    {
        currentSelectBlankSlotIndex = slot.blankSlotIndex;
        InitializedDeployList(EditedDungeonKey);
    }

    // The party being edited is the chosen stage's.
    static string EditedDungeonKey => EpisodeDataManager.Instance?.GetDungeonKey() ?? "";

    public void InitializedUnitList(string dungeonKey)
    {
        ShowUnitRows(Heroes.HeroRoster.Sort(Heroes.HeroRoster.Instance.unitDatas, UnitSortType.Rank, true));
        unitSortDropdown?.ApplyCurrentSort(UnitSortType.Rank, true);
    }

    /// <summary>The sort control's sort: every owned hero, in the chosen order.</summary>
    List<UnitData>? SortUnits(UnitSortType type, bool descending)
    {
        // Without the roster list there is nothing to draw, and null is returned. Otherwise the
        // rows are drawn and the same sorted list is handed back.
        if (unitListRoot is null) return null;
        var sorted = Heroes.HeroRoster.Sort(Heroes.HeroRoster.Instance.unitDatas, type, descending);
        ShowUnitRows(sorted);
        return sorted;
    }

    /// <summary>One roster row per hero in the given order, marked when the hero is in the current party.</summary>
    public void ShowUnitRows(IReadOnlyList<UnitData> units)
    {
        if (unitList is null) return;
        var content = unitList.Node;
        // Rows are reused by index, so all are hidden before the needed ones are shown again; a
        // shorter list leaves no old rows behind.
        ScreenParts.HideChildren(content);
        for (int i = 0; i < units.Count; i++)
        {
            var row = ScreenParts.RowAt<HeroDeployListSlot>(content, i, HeroDeployListSlot.Template());
            // Must precede InitializedSlot: the row asks the popup for the party ids there, and
            // without it no hero would be marked.
            row.popup = this;
            row.InitializedSlot(units[i], i);
        }
    }

    /// <summary>The ids in the party of the key, read with the departed heroes cleared but nothing saved.</summary>
    public HashSet<string> PartyIds() => UIListUtil.GetDeployedIdSet(EpisodeParty.GetDungeonEntryUnits(Save, _currentDungeonKey, true, false));

    public string CurrentDungeonKey => _currentDungeonKey;

    void SetUpRepeatToggle()
    {
        // The switch follows the stored repeat state, which may have been changed outside this
        // popup.
        battleRepeatToggle?.SetState(GameStartManager.Instance?.BattleRepeat ?? false);
        ScreenParts.OnTap(battleRepeatToggle?.button, OnClickRepeat, "Tooltip");
    }

    void SetUpAutoToggle()
    {
        _autoToggleBusy = false;
        autoBattleToggle?.SetState(Save.gameSettings.autoPlay);
        ScreenParts.OnTap(autoBattleToggle?.button, () => _ = OnClickAuto(), "Tooltip");
        // Comes after the saved value is shown, since a running repeat overrides it: the toggle is
        // then forced on and locked.
        SyncAutoBattleByRepeat(GameStartManager.Instance?.BattleRepeat ?? false);
    }

    void OnClickRepeat()
    {
        // The toggle flips first and its new state is read back, so the control decides and the
        // stored repeat value follows. The explanation appears only when repeat was switched on.
        battleRepeatToggle?.Toggle();
        bool on = battleRepeatToggle?.IsChecked ?? false;
        GameStartManager.Instance?.SetBattleRepeat(on);
        SyncAutoBattleByRepeat(on);
        if (on && RepeatTooltipAnchor() is { } anchor)
            UITooltipUtil.ShowFirstRewardTooltip(anchor, "RepeatBattle", "", false, 0.2f, TableType.Item);
    }

    /// <summary>
    /// What the repeat switch's explanation hangs below: the lowest of the run's controls, so it covers none of them
    /// (the switch itself, auto play and x1/x5 stand over one another at the top right).
    /// </summary>
    public UiRect? RepeatTooltipAnchor()
    {
        // A smaller ScreenRect.Y counts as lower: of controls at 500 and 430 the one at 430 is
        // chosen. Hidden controls are passed over, and null comes back when none is visible.
        UiRect? lowest = null;
        foreach (var node in new[] { battleRepeatToggle?.Node, autoBattleToggle?.Node, battleMultiplierSwitchGroup?.Node })
            if (node is { ActiveInHierarchy: true } && node.Get<UiRect>() is { } rect && (lowest == null || rect.ScreenRect.Y < lowest.ScreenRect.Y))
                lowest = rect;
        return lowest;
    }

    /// <summary>
    /// Ties auto play to repeat. Switching repeat on remembers the player's choice, forces auto
    /// play on and locks its button; switching it off unlocks the button and puts the choice back.
    /// It may be called repeatedly with the same value.
    /// </summary>
    public void SyncAutoBattleByRepeat(bool repeatOn)
    {
        var settings = Save.gameSettings;
        if (repeatOn)
        {
            // The choice is captured once per repeat. With auto play off, the first call stores
            // false and sets true; a second call would otherwise store that forced true, and
            // ending the repeat would leave auto play on.
            if (!_capturedAutoPlayBeforeRepeat)
            {
                _autoPlayBeforeRepeat = settings.autoPlay;
                _capturedAutoPlayBeforeRepeat = true;
            }
            settings.autoPlay = true;
            autoBattleToggle?.SetState(true);
            if (autoBattleToggle?.button is { } b) b.Interactable = false;
            return;
        }
        if (autoBattleToggle?.button is { } button) button.Interactable = true;
        // With nothing captured there was no repeat to undo, so the saved setting is left as it
        // is.
        if (_capturedAutoPlayBeforeRepeat)
        {
            settings.autoPlay = _autoPlayBeforeRepeat;
            autoBattleToggle?.SetState(settings.autoPlay);
            _capturedAutoPlayBeforeRepeat = false;
        }
    }

    async Task OnClickAuto()
    {
        // Ignored while repeat holds auto play on, or while an earlier change is still being sent,
        // so two updates cannot overlap.
        if ((battleRepeatToggle?.IsChecked ?? false) || _autoToggleBusy) return;
        _autoToggleBusy = true;
        try
        {
            // The opposite of what the toggle shows, or of the saved setting when there is no
            // toggle. Display and save change before the server is asked, and a failed call is
            // only logged, so the new value stays on the device.
            bool value = !(autoBattleToggle?.IsChecked ?? Save.gameSettings.autoPlay);
            autoBattleToggle?.SetState(value);
            Save.gameSettings.autoPlay = value;
            await ServerSettingToggleApi.UpdateToggleAsync(ServerSettingToggleApi.ToggleKey.AutoPlay, value);
        }
        catch (Exception ex)
        {
            Log.Warn($"[PopStageDeployUnit] The auto-play setting did not reach the server: {ex.Message}");
        }
        finally
        {
            _autoToggleBusy = false;
        }
    }

    void OnClickClose()
    {
        var type = Manager.Current.EpisodeType;
        // The or belongs to the pattern, so this reads as (tower or arena) and a lobby manager
        // present. Other modes, or a missing manager, go on to the stage information below.
        if (type is EpisodeType.InfiniteTower or EpisodeType.Arena && LobbyUIManager.Instance is { } ui)
        {
            // The window beneath opens again; its own way back is then home, not this popup.
            ui.mainState = LobbyScreens.LobbyIdleState.State;
            StateChanger.Back(popup: false, from: LobbyScreens.PopStageDeployUnitState, fallback: type == EpisodeType.Arena ? LobbyScreens.ArenaState : LobbyScreens.InfiniteTowerState);
            return;
        }
        StateChanger.Open(LobbyScreens.PopStageInformationState);
    }

    void SetStartInteractable(bool on)
    {
        if (deployBattleButton is not null) deployBattleButton.Interactable = on;
    }

    /// <summary>The start: storage checks, the arena's preparation, then the common start flow.</summary>
    public async Task OnClickBattleStartButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        var save = Save;
        var at = Manager.Current;
        // The storage checks apply to the two campaigns and to the equipment dungeons. The range
        // compares enum values, so a member inserted between its two ends would be checked as
        // well.
        bool checkStorage = at.EpisodeType is EpisodeType.EarthlyCampaign or EpisodeType.HeavenlyCampaign
            or (>= EpisodeType.SpecialEquipmentDungeon1 and <= EpisodeType.AccessoryDungeonFire);
        if (checkStorage && (save.inventoryEquipmentSaveData?.Count ?? 0) >= EquipmentStorageLimit)
        {
            UISystemMessageUtil.ShowSystemMessage("Equipment_StorageLimitExceeded");
            return;
        }
        // A full roster blocks the start, as 100 heroes at a capacity of 100 would, and the
        // capacity popup opens so the player can act on it.
        if (checkStorage && (save.unitSaveData?.Count ?? 0) >= save.gameProgress.unitCapacity)
        {
            UISystemMessageUtil.ShowSystemMessage("Unit_StorageLimitExceeded");
            StateChanger.Open(LobbyScreens.PopUnitCapacityState);
            return;
        }
        // Switched off only after the checks, so their early returns leave the button usable. From
        // here each failing path has to switch it on again.
        SetStartInteractable(false);
        if (at.EpisodeType != EpisodeType.Arena)
        {
            await RunCommonStartFlow();
            return;
        }
        await PrepareArenaThen(() => _ = RunCommonStartFlow(), () => SetStartInteractable(true));
    }

    /// <summary>
    /// Maps the server's refusal codes to message keys; null and unknown codes fall to the general
    /// message.
    /// </summary>
    public static string MessageForArenaRefusal(string? error) => error switch
    {
        "NotEnoughArenaKey" => "ArenaKey_NotEnough",
        "SelfTarget" => "Battle_CannotAttackSelf",
        "UnitsNotFound" => "Defense_InfoInvalid",
        "AlreadyAttackedInBatch" => "Target_AlreadyAttacked",
        "NotInCurrentBatch" => "Target_NotInList_Refresh",
        _ => "Battle_CannotStart",
    };

    /// <summary>Asks the server for the fight against the chosen opponent; the token it gives goes to the arena session.</summary>
    public static async Task PrepareArenaThen(Action onOk, Action onFail)
    {
        // While one preparation runs, a second call returns at once and neither of its callbacks
        // is called.
        if (_arenaPreparing) return;
        _arenaPreparing = true;
        // Stays false on each early return and on an exception, which is how the finally block
        // knows to call onFail.
        bool success = false;
        try
        {
            var target = (ArenaManager.Instance?.defenderId ?? "").Trim();
            if (target.Length == 0)
            {
                UISystemMessageUtil.ShowSystemMessage("Target_PleaseSelect");
                return;
            }
            // Turns the two callbacks into one awaitable reply. The Try forms ignore a second
            // answer, and an error answer becomes an exception that the catch below reports as a
            // network failure.
            var done = new TaskCompletionSource<PrepareResponse?>();
            ServerArenaApi.Prepare(target, res => done.TrySetResult(res),
                err => done.TrySetException(new InvalidOperationException(err?.ErrorMessage is { Length: > 0 } m ? m : "Prepare error")));
            var reply = await done.Task;
            if (reply == null)
            {
                UISystemMessageUtil.ShowSystemMessage("Battle_StartFailed_Network");
                return;
            }
            if (!reply.Ok)
            {
                UISystemMessageUtil.ShowSystemMessage(MessageForArenaRefusal(reply.Error));
                return;
            }
            var token = (reply.Token ?? "").Trim();
            // An accepted reply without a token is treated as a failure, since the token is what
            // the arena session is given.
            if (token.Length == 0)
            {
                UISystemMessageUtil.ShowSystemMessage("Battle_StartFailed_Network");
                return;
            }
            if (ArenaManager.Instance is { } arena) arena.token = token;
            // Set before onOk runs: from here on the start flow, not onFail, is responsible for
            // the button.
            success = true;
            onOk();
        }
        catch (Exception ex)
        {
            Log.Warn($"[PopStageDeployUnit] The arena preparation failed: {ex.Message}");
            UISystemMessageUtil.ShowSystemMessage("Battle_StartFailed_Network");
        }
        finally
        {
            // Released before onFail gives the button back, so a new tap is not turned away by the
            // flag.
            _arenaPreparing = false;
            if (!success) onFail();
        }
    }

    /// <summary>
    /// The start shared by every mode: party and energy checks on the device, then one entry on the server under one
    /// operation id; a refusal switches repeat off and gives the button back, an acceptance loads the battle.
    /// </summary>
    public async Task RunCommonStartFlow()
    {
        // Declared outside the try so that the catch can tell an accepted start from one that
        // never got that far.
        StageStartResult? result = null;
        try
        {
            var save = Save;
            var key = Manager.GetDungeonKey();
            var stage = Manager.CurrentStage;
            string entryKey = stage?.Episode.episodeEntryResource?.key ?? "";
            int baseCost = stage?.Info?.entryTicketRequiredCount ?? 0;
            if (!EpisodeParty.HasUnitsInDungeon(save, key))
            {
                UISystemMessageUtil.ShowSystemMessage("Battle_NeedAtLeastOneHero");
                SetStartInteractable(true);
                return;
            }
            int multiplier = Math.Max(1, GameStartManager.Instance?.BattleMultiplier ?? 1);
            // Only action energy is checked here; other entry resources go to the start call
            // unchecked. At a cost of 6 and multiplier 5 the need is 30, so 29 opens the refill
            // popup and 30 goes on.
            if (entryKey == StageRules.ActionEnergy && save.gameProgress.actionEnergy < baseCost * multiplier)
            {
                UISystemMessageUtil.ShowSystemMessage("Enter_CurrencyNotEnough");
                StateChanger.Open(LobbyScreens.PopEnergyRefillState);
                StateChanger.ReturnTo(LobbyScreens.BattleFieldCampaignWindowState);
                SetStartInteractable(true);
                return;
            }
            var slots = EpisodeParty.GetDungeonSaveData(save, key)?.unitIds;
            // Builds a list of full length in which empty places are null, so each hero keeps its
            // position: heroes in places 0 and 2 give a, null, c, null and so on.
            var unitIds = Enumerable.Range(0, DungeonSaveData.SlotCount)
                .Select(i => slots != null && i < slots.Length && !string.IsNullOrEmpty(slots[i]) ? slots[i] : null).ToList();
            result = await StageStartFlow.StartAsync(key, unitIds, multiplier);
            // Raised before the answer is judged, so listeners hear of refusals too; one that
            // throws ends up in the catch below.
            StartFinished?.Invoke(result);
            if (!result.Accepted)
            {
                if (result.MessageKey.Length > 0) UISystemMessageUtil.ShowSystemMessage(result.MessageKey);
                // A refusal keeps the party that was sent as the last used one.
                if (result.Reply is { Ok: false }) KeepSentPartyAsLastUsed(save, unitIds);
                // Gives back the button and also ends a running repeat, which would otherwise
                // carry on after a refusal.
                StartFailureReset();
                return;
            }
            StartRoutine(DeviceSessionApi.Touch(DeviceSessionApi.GetDefaultDeviceId(), null, null));
            _ = Manager.SetCurrentPlayEpisode();
            LobbyUIManager.Instance?.UpdateCurrencyUI();
            // The battle screen shows its own cover while a repeat runs; the lobby's stays down under the load.
            LobbyUIManager.Instance?.UpdateBattleRepeatCover(false);
            if (stage?.Episode is { } episode) Missions.MissionTriggerHelper.OnBattleStart(episode);
            // Follows the currency display and the mission trigger, as it leaves for the battle;
            // the snapshot is saved after it, once the start's changes are in the save.
            EnterBattle(result);
            LocalSnapshotStore.SavePayload("PopStageDeployUnit");
        }
        catch (Exception ex)
        {
            Log.Warn($"[PopStageDeployUnit] The start failed: {ex.Message}");
            // A charged start that never reached its battle waits for the lobby's refund.
            if (result is { Accepted: true }) DungeonStartPendingStore.Upsert(result.OpId, result.DungeonKey);
            UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            // Unlike a refusal, an exception leaves repeat as it is and only makes the button
            // usable again.
            SetStartInteractable(true);
        }
    }

    static void KeepSentPartyAsLastUsed(SaveData save, List<string?> unitIds)
    {
        save.lastUsedDungeonSaveData ??= new DungeonSaveData(SaveData.LastUsedDungeonKey);
        var last = save.lastUsedDungeonSaveData;
        // Rebuilt at full slot length as a new array, so a shorter list is padded with null and
        // the saved party does not share storage with the list that was sent.
        last.unitIds = Enumerable.Range(0, DungeonSaveData.SlotCount).Select(i => i < unitIds.Count ? unitIds[i] : null).ToArray();
    }

    void StartFailureReset()
    {
        // The stored repeat value is cleared first because SetUpRepeatToggle reads it for the
        // switch. The sync then unlocks auto play and restores the player's earlier choice.
        GameStartManager.Instance?.SetBattleRepeat(false);
        SetUpRepeatToggle();
        SyncAutoBattleByRepeat(false);
        LobbyUIManager.Instance?.UpdateBattleRepeatCover(false);
        SetStartInteractable(true);
    }

    /// <summary>
    /// Starts without a tap on the popup. The set-up has to come first, since it may fill an empty
    /// party and resets a multiplier the stage does not offer, and the start reads both.
    /// </summary>
    public void BattleStartButtonClick()
    {
        InitializedWindow();
        _ = OnClickBattleStartButton();
    }
}

/// <summary>A roster row of the deploy popup: the hero's portrait and the mark of a hero in the party.</summary>
public sealed class HeroDeployListSlot : NodeComponent, IUnitSlot
{
    public HeroSlot? heroSlot;
    public Node? selectSlot;
    public PopStageDeployUnit? popup;
    UnitData? _unitData;
    bool _isSelected;

    public bool IsSelected => _isSelected;
    public UnitData? Unit => _unitData;
    public UiButton? button => heroSlot?.button;

    public static ObjectTemplate Template() => new("HeroDeployListSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(104, 104);
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(104), root, Vector2.Zero);
        var mark = KitLook.Fill(root, "Selected");
        mark.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.45f); i.CornerRadius = 12; i.PointerTarget = false; });
        // The check sits above the level, which stays readable on a hero already placed.
        KitLook.Rect(mark.Node, "Check", ScreenParts.Center, new Vector2(44, 44), new Vector2(0, 14)).Node.Add<UiImage>(i => { i.Sprite = KitArt.CheckMark(); i.PointerTarget = false; });
        root.Add<HeroDeployListSlot>(s => { s.heroSlot = slot; s.selectSlot = mark.Node; });
    });

    public void InitializedSlot(UnitData unitData, int index)
    {
        SetSlot(unitData);
        if (heroSlot?.button is { } b)
        {
            // The row may have served another hero before; a leftover handler would run the toggle
            // twice for one tap.
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(ToggleSelection);
        }
        // The first battle's tutorial points at the first rows of the campaign's roster.
        var episode = EpisodeDataManager.Instance?.CurrentEpisodeType;
        // Comparing with false means a missing data manager gives no guidance, as null is not
        // equal to false.
        bool guided = episode == EpisodeType.EarthlyCampaign && DataManager.Instance?.saveData.IsTutorialCompleted("GameStart") == false;
        // On the button itself: the tutorial presses the button of the node it points at.
        DeployParts.BindAnchor(heroSlot?.button?.Node ?? Node, guided ? $"HeroDeployListSlot{index}" : "");
    }

    public void SetSlot(UnitData unitData)
    {
        _unitData = unitData;
        heroSlot?.SetUnitData(unitData, false);
        // The mark is read from the party each time the row is set. A row without a popup gets an
        // empty set and shows unmarked.
        var ids = popup?.PartyIds() ?? [];
        SetSelected(ids.Contains(unitData.unitSaveData.uniqueId ?? ""));
    }

    public UnitSaveData? GetUnitSaveData() => _unitData?.unitSaveData;

    /// <summary>A tap: the hero leaves the party, or joins it at the slot the popup has selected.</summary>
    public void ToggleSelection()
    {
        AudioManager.PlaySfx("Tooltip");
        if (popup is null || _unitData is null || DataManager.Instance?.saveData is not { } save) return;
        var key = popup.CurrentDungeonKey;
        // The mark flips first and its new state picks the action. If joining is refused, the mark
        // is taken back and the popup keeps its selected place.
        SetSelected(!_isSelected);
        if (!_isSelected) EpisodeParty.RemoveUnitFromDungeon(save, key, _unitData.unitSaveData);
        else if (!EpisodeParty.RegisterUnitToDungeon(save, key, _unitData.unitSaveData, popup.currentSelectBlankSlotIndex))
        {
            SetSelected(false);
            UISystemMessageUtil.ShowSystemMessage("Waitlist_Full");
            return;
        }
        // Moves the selection to the next empty place before the slots are redrawn, so tapping
        // several heroes in turn fills the party one place after another.
        popup.currentSelectBlankSlotIndex = StageScreenRules.FirstEmptySlot(EpisodeParty.GetDungeonSaveData(save, key)?.unitIds);
        popup.InitializedDeployList(key);
    }

    public void SetSelected(bool isSelected)
    {
        _isSelected = isSelected;
        selectSlot?.SetActive(isSelected);
    }
}

/// <summary>Controls the deploy and standby popups share: check toggles, the sort control, tutorial anchors on reused rows.</summary>
public static class DeployParts
{
    public static CheckMarkToggleButton CheckToggle(Node parent, string name, Vector2 position, Vector2 size, string text)
    {
        var button = ScreenParts.Button(parent, name, position, size, KitLook.ButtonBlue, out var label);
        label.Text = text;
        var labelRect = label.Node.Get<UiRect>()!;
        // The box takes a square at the left and the label the rest: at 150 by 50 the label is 100
        // wide and the box 34 on each side.
        labelRect.Place(new Vector2(1f, 0.5f), new Vector2(size.X - size.Y, size.Y), new Vector2(-6, 0), new Vector2(1f, 0.5f));
        var box = KitLook.Rect(button.Node, "Box", new Vector2(0f, 0.5f), new Vector2(size.Y - 16, size.Y - 16), new Vector2(10, 0), new Vector2(0f, 0.5f));
        box.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.06f, 0.1f); i.CornerRadius = 6; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; i.PointerTarget = false; });
        var mark = KitLook.Fill(box.Node, "Mark", 3).Node.Add<UiImage>(i => { i.Sprite = KitArt.CheckMark(); i.PointerTarget = false; });
        var toggle = button.Node.Add<CheckMarkToggleButton>(c => { c.button = button; c.checkMark = mark; });
        toggle.Reset();
        return toggle;
    }

    /// <summary>The sort drop-down with its direction arrow, showing rank, descending.</summary>
    public static UnitSortDropdown SortControl(Node parent, Vector2 position)
    {
        var face = KitLook.Rect(parent, "Sort", ScreenParts.TopLeft, new Vector2(220, 56), position, ScreenParts.TopLeft);
        face.Node.Add<UiImage>(i => { i.Color = new Rgba(0.2f, 0.22f, 0.29f); i.CornerRadius = 8; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 1.5f; });
        var caption = KitLook.Label(face.Node, "Caption", 22, TextAlign.MiddleCenter, KitLook.Text);
        var hint = KitLook.Rect(face.Node, "Opens", new Vector2(1f, 0.5f), new Vector2(30, 30), new Vector2(-8, 0), new Vector2(1f, 0.5f));
        hint.Node.Add<UiText>(t => { t.Text = "▼"; t.FontSize = 16; t.Color = KitLook.Gold; t.Align = TextAlign.MiddleCenter; t.Wrap = false; });
        var dropdown = face.Node.Add<UiDropdown>(d => d.Caption = caption);
        // Placed 228 to the right: the face's width of 220 plus a gap of 8.
        var arrow = KitLook.Rect(parent, "Direction", ScreenParts.TopLeft, new Vector2(56, 56), position + new Vector2(228, 0), ScreenParts.TopLeft);
        arrow.Node.Add<UiImage>(i => { i.Color = new Rgba(0.2f, 0.22f, 0.29f); i.CornerRadius = 8; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 1.5f; });
        var arrowIcon = KitLook.Rect(arrow.Node, "Arrow", ScreenParts.Center, new Vector2(18, 34), Vector2.Zero).Node.Add<UiImage>(i => { i.Sprite = KitArt.Arrow(); i.PointerTarget = false; });
        arrow.Node.Add<UiButton>();
        var direction = arrow.Node.Add<SortDirectionButton>(s => s.arrowIcon = arrowIcon);
        var sort = face.Node.Add<UnitSortDropdown>(s => { s.dropdown = dropdown; s.sortDirectionButton = direction; s.CurrentSortType = UnitSortType.Rank; });
        // The two controls refer to each other, so the second link can only be made once both
        // exist.
        direction.linkedSortDropdown = sort;
        // No sortUnits handler is attached yet; each popup sets its own after this returns.
        sort.ApplyCurrentSort(UnitSortType.Rank, true);
        return sort;
    }

    /// <summary>Points a reused row's tutorial anchor at a new key; an empty key takes it out of the registry.</summary>
    public static void BindAnchor(Node node, string key)
    {
        var anchor = node.Get<TutorialAnchor>();
        if (anchor is null)
        {
            // A row without an anchor gets one only for a real key, so rows outside the tutorial
            // carry none.
            if (key.Length > 0) TutorialAnchor.On(node, key);
            return;
        }
        if (anchor.key == key) return;
        // The key changes only while the anchor is disabled, so switching it off still sees the
        // old key and switching it on sees the new one.
        anchor.Enabled = false;
        anchor.key = key;
        anchor.Enabled = true;
    }
}

/// <summary>Loads the battle of an accepted start, with the party and standby list of the stage.</summary>
public static class StageBattleEntry
{
    /// <summary>
    /// Prepares the battle and begins the scene change. The pending battle is set before the load
    /// begins, so it is there when the scene opens; without scene fades nothing loads and only a
    /// warning is logged.
    /// </summary>
    public static void Enter(StageStartResult start)
    {
        // A battle started from the lobby is watched: the battle screen draws it.
        BattleSceneBuilder.Pending = StageBattleSetup.ForAcceptedStart(ScreenParts.Save, start.DungeonKey, new DrawnPresentationFactory());
        // Clears the previous result so that it cannot be taken for the outcome of the battle now
        // starting.
        BattleResultManager.EnsureInstance().ClearResult();
        // The battle scene's confirmation joins the scene when it loads (the stage wiring adds it).
        if (GameContext.Current?.App.Fades is { } fades) fades.StartRoutine(SceneLoader.LoadBattleWithTransition());
        else Log.Warn("[StageBattleEntry] no scene fades are installed; the battle was not loaded");
    }
}

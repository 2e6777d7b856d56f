/*
 * Runs the deploy popup from choosing heroes to launching the battle. InitializedWindow wires the
 * buttons and paints the party, roster, multiplier and toggles; a roster tap changes the party in
 * the save and redraws both lists. The start button checks storage and awaits StageStartFlow, and
 * only an accepted result goes on to EnterBattle. By default that is StageBattleEntry.Enter, which
 * builds a BattleSetup from the save, leaves it in BattleSceneBuilder.Pending and starts the scene
 * transition. The save, the catalogue's current stage and GameStartManager carry the state these
 * steps share.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The last screen before a battle: five party slots filled from the roster, repeat and auto play, the x1/x5
/// switch, the standby list, and the start, which enters the stage on the server and then loads the battle.
/// </summary>
public sealed class PopStageDeployUnit : NodeComponent, IStageDeployPopup
{
    /// <summary>
    /// The first count that is refused: 1999 pieces still allow a start, 2000 do not.
    /// </summary>
    public const int EquipmentStorageLimit = 2000;

    public UiText? number;
    public UiButton? closeButton, deployBattleButton, standbyUnitsButton, battleRepeatToggle, autoBattleToggle;
    public UiImage? entryIcon;
    public UiText? entryCost, repeatLabel, autoLabel;
    public StarSlotRoot? starSlotRoot;
    public HeroSlot?[] deployUnitSlots = [];
    public UiRect? unitList;
    public BattleMultiplierSwitchGroup? battleMultiplierSwitchGroup;

    /// <summary>
    /// The player's auto-play choice from before repeat forced it on. The first field means
    /// something only while the second is true.
    /// </summary>
    bool _autoPlayBeforeRepeat, _capturedAutoPlayBeforeRepeat;
    /// <summary>
    /// The dungeon the party slots were last painted for; a different key drops the slot selection.
    /// </summary>
    string _currentDungeonKey = "";

    /// <summary>
    /// Zero-based index of the empty slot the next hero should join. -1 means no choice yet, and
    /// InitializedDeployList then looks for the first empty slot.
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
        var stars = KitLook.StarRow(panel, ScreenParts.TopLeft, new Vector2(620, -38), DungeonSaveData.MaxStars, 36);
        var slots = new HeroSlot?[DungeonSaveData.SlotCount];
        // Slots are 118 wide at a step of 132, which leaves gaps of 14: slot 0 starts at 40 and
        // slot 4 at 568, ending at 686, before the repeat button at 730.
        for (int i = 0; i < slots.Length; i++) slots[i] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(118), panel, new Vector2(40 + i * 132, -76));
        var list = ScreenParts.ScrollList(panel, "Roster", new Vector2(30, -214), new Vector2(1180, 330), 6);
        // Ten cells of 104 with nine gaps of 8 take 1112 of the 1180 units. The ListLayout is
        // disabled next so that the two layouts do not both place the rows.
        list.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(104, 104); g.CellSpacing = new Vector2(8, 8); g.Columns = 10; });
        list.Node.Get<ListLayout>()!.Enabled = false;
        var repeat = ScreenParts.Button(panel, "Repeat", new Vector2(730, -80), new Vector2(150, 50), KitLook.ButtonBlue, out var repeatLabel);
        var auto = ScreenParts.Button(panel, "Auto", new Vector2(890, -80), new Vector2(150, 50), KitLook.ButtonBlue, out var autoLabel);
        var standby = ScreenParts.Button(panel, "Standby", new Vector2(1050, -80), new Vector2(160, 50), KitLook.ButtonBlue, out var standbyLabel);
        standbyLabel.Text = ScreenParts.Common("Stage_Standby");
        var multiplier = ScreenParts.Place<BattleMultiplierSwitchGroup>(BattleMultiplierSwitchGroup.Template(), panel, new Vector2(730, -140));
        var start = ScreenParts.CostButton(panel, "Start", new Vector2(950, -574), new Vector2(260, 90), KitLook.ButtonGold, out var icon, out var cost);
        var close = ScreenParts.Button(panel, "Close", new Vector2(1160, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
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
            p.repeatLabel = repeatLabel;
            p.autoLabel = autoLabel;
            p.entryIcon = icon;
            p.entryCost = cost;
            p.starSlotRoot = stars;
            p.deployUnitSlots = slots;
            p.unitList = list;
            p.battleMultiplierSwitchGroup = multiplier;
        });
    });

    static SaveData Save => ScreenParts.Save;
    static EpisodeDataManager Manager => ScreenParts.Catalogue;

    /// <summary>
    /// Can run again on the same instance: it rebinds the taps and repaints from the save, the
    /// catalogue and GameStartManager.
    /// </summary>
    public void InitializedWindow()
    {
        LobbyUIManager.Instance?.SetPopStageDeployUnit(this);
        // A lambda, not a stored key, so callers get the dungeon that is current when they ask.
        LobbyLinks.CurrentDungeonKey = () => Manager.GetDungeonKey();
        LobbyLinks.RemoveUnitFromDungeon = EpisodeParty.RemoveUnitFromDungeon;
        ScreenParts.OnTap(closeButton, OnClickClose);
        // The tap does not wait for the task; the outcome shows through StartFinished, the
        // messages and the button's state.
        ScreenParts.OnTap(deployBattleButton, () => _ = OnClickBattleStartButton(), "");
        ScreenParts.OnTap(standbyUnitsButton, () => LobbyLinks.ChangeLobbyState("PopBattleStandbyState", true, null));
        ScreenParts.OnTap(battleRepeatToggle, OnClickRepeat, "Tooltip");
        ScreenParts.OnTap(autoBattleToggle, OnClickAuto, "Tooltip");
        // An accepted start leaves the button disabled, so reopening the popup has to enable it
        // again.
        if (deployBattleButton is not null) deployBattleButton.Interactable = true;
        var at = Manager.Current;
        var episode = Manager.Catalogue.GetEpisode(at.DungeonType, at.Main);
        // at.Sub is a zero-based index into the stages; when the episode is missing or the index
        // is past its end, the title keeps its previous text.
        if (number is not null && episode != null && at.Sub < episode.stages.Count) number.Text = "STAGE " + episode.stages[at.Sub].stageName;
        var key = Manager.GetDungeonKey();
        // The party comes before the roster: this call may fill an empty party from the last used
        // heroes, and the roster's marks are read from that party.
        InitializedDeployList(key);
        InitializedUnitList(key);
        starSlotRoot?.InitializedFieldListSlot(EpisodeParty.GetDungeonSaveData(Save, key)?.totalStarsCollected ?? 0);
        // Settles the multiplier before UpdateEntryTicket below computes the cost from it.
        SetUpMultiplier();
        SyncAutoBattleByRepeat(GameStartManager.Instance?.BattleRepeat ?? false);
        bool towerOrArena = at.EpisodeType is EpisodeType.InfiniteTower or EpisodeType.Arena;
        // Tower and arena have no repeat button, but only the arena also loses the standby button.
        battleRepeatToggle?.Node.SetActive(!towerOrArena);
        autoBattleToggle?.Node.SetActive(true);
        standbyUnitsButton?.Node.SetActive(at.EpisodeType != EpisodeType.Arena);
        UpdateEntryTicket();
    }

    void SetUpMultiplier()
    {
        var stage = Manager.CurrentStage;
        bool offered = stage != null && StageScreenRules.MultiplierOffered(Save, stage);
        // Resets a multiplier chosen for another stage, so that an x5 cannot carry over to a stage
        // that does not offer it.
        if (!offered) GameStartManager.Instance?.SetBattleMultiplier(1);
        battleMultiplierSwitchGroup?.Node.SetActive(offered);
        battleMultiplierSwitchGroup?.SetValue(GameStartManager.Instance?.BattleMultiplier ?? 1);
    }

    /// <summary>
    /// Reads the multiplier at the time of the call, so it has to run again after the multiplier
    /// changes for the cost to match. Without a current stage the old icon and cost stay.
    /// </summary>
    public void UpdateEntryTicket()
    {
        if (Manager.CurrentStage is not { } stage) return;
        ScreenParts.SetItemIcon(entryIcon, stage.Episode.episodeEntryResource?.key);
        if (entryCost is not null) entryCost.Text = $"{StageScreenRules.DeployCost(stage, GameStartManager.Instance?.BattleMultiplier ?? 1)}";
    }

    public void InitializedDeployList(string dungeonKey)
    {
        if (dungeonKey != _currentDungeonKey)
        {
            _currentDungeonKey = dungeonKey;
            currentSelectBlankSlotIndex = -1;
        }
        var save = Save;
        var party = EpisodeParty.GetDungeonEntryUnits(save, dungeonKey, true, true);
        // True for an empty list as well as for one with only blank ids, so both cases fall back
        // to the last used heroes.
        if (party.All(u => string.IsNullOrEmpty(u?.uniqueId)))
        {
            var last = EpisodeParty.GetValidLastUsedUnits(save);
            // The save is written only if at least one hero can be taken over; the party is then
            // read back so the slots show what was stored.
            if (last.Any(u => !string.IsNullOrEmpty(u?.uniqueId)))
            {
                EpisodeParty.SetDungeonEntryUnits(save, dungeonKey, last);
                party = EpisodeParty.GetDungeonEntryUnits(save, dungeonKey, true, true);
            }
        }
        // Runs after the fallback above, so the search for an empty slot sees the party as it now
        // stands.
        if (currentSelectBlankSlotIndex == -1)
            currentSelectBlankSlotIndex = StageScreenRules.FirstEmptySlot(EpisodeParty.GetDungeonSaveData(save, dungeonKey)?.unitIds);
        var owned = LobbyLinks.OwnedUnits();
        for (int i = 0; i < deployUnitSlots.Length; i++)
        {
            if (deployUnitSlots[i] is not { } slot) continue;
            var id = i < party.Count ? party[i]?.uniqueId : null;
            // An id that matches no owned hero gives null, and the slot is drawn blank like an
            // empty one.
            var unit = string.IsNullOrEmpty(id) ? null : owned.FirstOrDefault(u => u.unitSaveData.uniqueId == id);
            if (unit != null)
            {
                slot.InitializedDeploySlot(unit, i);
                slot.UpdateBlankSelectSlot(false);
            }
            else
            {
                slot.OnBlankSlot(i);
                // Only a blank slot can show the selection highlight, and only if its index is the
                // selected one.
                slot.UpdateBlankSelectSlot(i == currentSelectBlankSlotIndex);
            }
        }
    }

    public void InitializedUnitList(string dungeonKey)
    {
        if (unitList is null) return;
        var content = unitList.Node;
        // Rows are reused by index, so those past the current hero count must stay hidden.
        ScreenParts.HideChildren(content);
        var units = LobbyLinks.SortUnits(LobbyLinks.OwnedUnits(), UnitSortType.Rank, true);
        var inParty = UIListUtil.GetDeployedIdSet(EpisodeParty.GetDungeonEntryUnits(Save, dungeonKey, true, false));
        for (int i = 0; i < units.Count; i++)
        {
            var row = ScreenParts.RowAt<HeroDeployListSlot>(content, i, HeroDeployListSlot.Template());
            row.InitializedSlot(units[i], this);
            row.SetSelected(inParty.Contains(units[i].unitSaveData.uniqueId ?? ""));
        }
    }

    /// <summary>A roster tap: the hero leaves the party, or joins it at the selected slot.</summary>
    public void OnRosterTap(UnitData unit)
    {
        var key = Manager.GetDungeonKey();
        // A false result brings up the full-party message. The next slot is taken over and both
        // lists are redrawn in either case.
        if (!StageScreenRules.ToggleDeploy(Save, key, unit.unitSaveData, currentSelectBlankSlotIndex, out int next))
            UISystemMessageUtil.ShowSystemMessage("Waitlist_Full");
        currentSelectBlankSlotIndex = next;
        InitializedDeployList(key);
        InitializedUnitList(key);
    }

    void OnClickRepeat()
    {
        var gsm = GameStartManager.Instance;
        // Without a GameStartManager repeat counts as off, so a tap then passes true to the sync
        // although nothing stores it.
        bool on = !(gsm?.BattleRepeat ?? false);
        gsm?.SetBattleRepeat(on);
        SyncAutoBattleByRepeat(on);
    }

    /// <summary>
    /// Forces auto-play on while repeat runs and restores the earlier choice afterwards. For
    /// example, with auto-play off, turning repeat on stores false and sets true; turning it off
    /// puts false back. If repeat is off and nothing was captured, the setting is untouched.
    /// </summary>
    public void SyncAutoBattleByRepeat(bool repeatOn)
    {
        var settings = Save.gameSettings;
        if (repeatOn)
        {
            // Captured once per repeat run. Reopening the window with repeat on calls this again,
            // and a second capture would store the forced true over the player's choice.
            if (!_capturedAutoPlayBeforeRepeat)
            {
                _autoPlayBeforeRepeat = settings.autoPlay;
                _capturedAutoPlayBeforeRepeat = true;
            }
            settings.autoPlay = true;
        }
        else if (_capturedAutoPlayBeforeRepeat)
        {
            settings.autoPlay = _autoPlayBeforeRepeat;
            _capturedAutoPlayBeforeRepeat = false;
        }
        // The auto button is locked during repeat, since auto-play is not the player's to change
        // then.
        if (autoBattleToggle is not null) autoBattleToggle.Interactable = !repeatOn;
        PaintToggles();
    }

    void OnClickAuto()
    {
        if (GameStartManager.Instance?.BattleRepeat ?? false) return;
        Save.gameSettings.autoPlay = !Save.gameSettings.autoPlay;
        PaintToggles();
    }

    /// <summary>
    /// The labels read the same on and off; only the button's colour shows the state.
    /// </summary>
    void PaintToggles()
    {
        bool repeat = GameStartManager.Instance?.BattleRepeat ?? false, auto = Save.gameSettings.autoPlay;
        if (repeatLabel is not null) repeatLabel.Text = ScreenParts.Common("Stage_Repeat");
        if (autoLabel is not null) autoLabel.Text = ScreenParts.Common("Stage_Auto");
        if (battleRepeatToggle?.Node.Get<UiImage>() is { } r) r.Color = repeat ? KitLook.GoldBright : Rgba.White;
        if (autoBattleToggle?.Node.Get<UiImage>() is { } a) a.Color = auto ? KitLook.GoldBright : Rgba.White;
    }

    void OnClickClose()
    {
        var type = Manager.Current.EpisodeType;
        // The pattern "or" binds tighter than &&, so the lobby instance is required for both
        // types. Without it the code falls through to the stage information popup.
        if (type is EpisodeType.InfiniteTower or EpisodeType.Arena && LobbyUIManager.Instance is { } ui)
        {
            // Read before mainState is overwritten. With no earlier state recorded, arena and
            // tower both return to the tower screen.
            var back = ui.prevMainState;
            ui.mainState = "LobbyIdleState";
            LobbyLinks.ChangeLobbyState(back.Length > 0 ? back : "InfiniteTowerState", false, null);
            return;
        }
        LobbyLinks.ChangeLobbyState("PopStageInformationState", true, null);
    }

    /// <summary>The start: storage checks, then the server's entry; a refused or unsure start gives the button back.</summary>
    public async Task OnClickBattleStartButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        var save = Save;
        var at = Manager.Current;
        // The dungeon part is a range over the enum's numeric values, so a type inserted between
        // the two ends is covered too. Types outside this condition skip both storage checks.
        bool checkStorage = at.EpisodeType is EpisodeType.EarthlyCampaign or EpisodeType.HeavenlyCampaign
            or (>= EpisodeType.SpecialEquipmentDungeon1 and <= EpisodeType.AccessoryDungeonFire);
        if (checkStorage && (save.inventoryEquipmentSaveData?.Count ?? 0) >= EquipmentStorageLimit)
        {
            UISystemMessageUtil.ShowSystemMessage("Equipment_StorageLimitExceeded");
            return;
        }
        // Unlike the fixed equipment limit, the hero limit comes from the save, and the capacity
        // popup opens when it is reached.
        if (checkStorage && (save.unitSaveData?.Count ?? 0) >= save.gameProgress.unitCapacity)
        {
            UISystemMessageUtil.ShowSystemMessage("Unit_StorageLimitExceeded");
            LobbyLinks.ChangeLobbyState("PopUnitCapacityState", true, null);
            return;
        }
        // Stays disabled across the await so that a second tap cannot send another start for the
        // same battle.
        if (deployBattleButton is not null) deployBattleButton.Interactable = false;
        var key = Manager.GetDungeonKey();
        var result = await StageStartFlow.StartAsync(key, Manager.BuildPartyUnitIdsFromDeployed(), GameStartManager.Instance?.BattleMultiplier ?? 1);
        // Raised before the result is examined, so listeners hear of refusals as well as accepted
        // starts.
        StartFinished?.Invoke(result);
        if (!result.Accepted)
        {
            // A refusal with an empty message key shows no message but still restores the button
            // and lifts the repeat cover.
            if (result.MessageKey.Length > 0) UISystemMessageUtil.ShowSystemMessage(result.MessageKey);
            if (deployBattleButton is not null) deployBattleButton.Interactable = true;
            LobbyUIManager.Instance?.UpdateBattleRepeatCover(false);
            return;
        }
        LobbyUIManager.Instance?.UpdateCurrencyUI();
        // The cover follows the repeat setting, and the button is left disabled because the battle
        // is about to load.
        LobbyUIManager.Instance?.UpdateBattleRepeatCover(GameStartManager.Instance?.BattleRepeat ?? false);
        EnterBattle(result);
    }

    /// <summary>
    /// Starts a battle without a tap. The window is set up first, which refreshes the party and
    /// multiplier that the start then reads.
    /// </summary>
    public void BattleStartButtonClick()
    {
        InitializedWindow();
        _ = OnClickBattleStartButton();
    }
}

/// <summary>A roster row of the deploy popup: the hero's portrait and the mark of a hero in the party.</summary>
public sealed class HeroDeployListSlot : NodeComponent
{
    public HeroSlot? heroSlot;
    public Node? selectSlot;
    UnitData? _unitData;
    bool _isSelected;

    public bool IsSelected => _isSelected;
    public UnitData? Unit => _unitData;

    public static ObjectTemplate Template() => new("HeroDeployListSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(104, 104);
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(104), root, Vector2.Zero);
        var mark = KitLook.Fill(root, "Selected");
        // Takes no pointer input, so a hero already in the party can still be tapped to leave it.
        mark.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.55f); i.CornerRadius = 12; i.PointerTarget = false; });
        KitLook.Rect(mark.Node, "Check", ScreenParts.Center, new Vector2(52, 52), Vector2.Zero).Node.Add<UiImage>(i => { i.Sprite = KitArt.CheckMark(); i.PointerTarget = false; });
        root.Add<HeroDeployListSlot>(s => { s.heroSlot = slot; s.selectSlot = mark.Node; });
    });

    public void InitializedSlot(UnitData unit, PopStageDeployUnit popup)
    {
        _unitData = unit;
        heroSlot?.InitializedSlot(unit);
        if (heroSlot?.button is { } button)
        {
            // Reused rows keep their old handler; left in place, one tap would move the hero in
            // and straight out again.
            button.OnClick.RemoveAllRuntime();
            button.OnClick.Add(() =>
            {
                AudioManager.PlaySfx("Tooltip");
                popup.OnRosterTap(unit);
            });
        }
    }

    public void SetSelected(bool isSelected)
    {
        _isSelected = isSelected;
        selectSlot?.SetActive(isSelected);
    }
}

/// <summary>Loads the battle of an accepted start, with the party and standby list of the stage.</summary>
public static class StageBattleEntry
{
    public static void Enter(StageStartResult start)
    {
        var save = ScreenParts.Save;
        var stage = ScreenParts.Catalogue.Current;
        // Blank party entries become null instead of being dropped, so the heroes after a gap keep
        // their positions. UnitDataManager must already exist here.
        var setup = BattleSetup.ForStage(UnitDataManager.Instance!.Data, stage.DungeonType, stage.Main, stage.Sub,
            EpisodeParty.GetDungeonEntryUnits(save, start.DungeonKey).Select(u => string.IsNullOrEmpty(u.uniqueId) ? null : u));
        setup.BattleStandbyUnits.AddRange(save.battleStandbyUnits ?? []);
        // The setup is copied by hand into a new one to add the save lookup and the presentation.
        // A property missing from this list does not reach the battle, so extend it when
        // BattleSetup gains one that ForStage fills.
        BattleSceneBuilder.Pending = new BattleSetup
        {
            Units = setup.Units, Skills = setup.Skills, Factory = setup.Factory, DungeonType = setup.DungeonType,
            MainStageIndex = setup.MainStageIndex, SubStageIndex = setup.SubStageIndex, Episode = setup.Episode,
            MapTemplates = setup.MapTemplates, Party = setup.Party, BattleStandbyUnits = setup.BattleStandbyUnits,
            FindUnitSaveDataByUniqueId = save.FindUnitSaveDataByUniqueId,
            // A battle started from the lobby is watched: the battle screen draws it.
            Presentation = new DrawnPresentationFactory(),
        };
        // Clears the previous battle's result before the new scene starts to load.
        BattleResultManager.EnsureInstance().ClearResult();
        // The battle scene's confirmation joins the scene when it loads (the stage wiring adds it).
        if (GameContext.Current?.App.Fades is { } fades) fades.StartRoutine(SceneLoader.LoadBattleWithTransition());
        else Log.Warn("[StageBattleEntry] no scene fades are installed; the battle was not loaded");
    }
}

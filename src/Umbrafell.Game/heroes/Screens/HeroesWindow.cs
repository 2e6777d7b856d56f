using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The heroes window: every owned hero as a slot, in the order of the sort control (rank, from the top, each time it
/// opens), and how many the roster holds of its capacity. A tapped hero becomes the hero screens' selection and
/// its status page opens. Its codex instance lists every kind of hero, or of monster, as it is at its best; a tap
/// opens that hero's codex page.
/// </summary>
public sealed class HeroesWindow : NodeComponent
{
    public const int Columns = 9;
    public static readonly Vector2 CellSize = new(120, 120);

    public UnitSortDropdown? unitSortDropdown;
    public UiRect? unitListRect;
    public UiText? countText;
    /// <summary>Owned pieces of equipment against the storage limit.</summary>
    public UiText? equipmentAmount;
    /// <summary>The roster's way to the codex, and the codex's to the roster and between its heroes and monsters.</summary>
    public UiButton? codexButton, rosterButton, teamButton, unitCapacityButton, rarityButton;
    public UiText? teamText, rarityText;
    /// <summary>The codex's rarity tab: only the kinds of that rarity, or every kind when none.</summary>
    public Rarity? rarityTab;
    /// <summary>The portrait tint of a codex kind the player has never owned.</summary>
    public static readonly Rgba NotObtainedTint = new(0.35f, 0.35f, 0.4f, 1f);
    /// <summary>The codex instance lists every kind of hero or monster instead of the owned heroes.</summary>
    public bool isCodex;
    public bool showsEnemies;

    public List<UnitData> unitList { get; private set; } = [];
    /// <summary>The heroes as the slots show them, in order.</summary>
    public List<UnitData> shownUnits { get; private set; } = [];
    public List<BaseStatAndSkillData> baseUnitList { get; private set; } = [];
    /// <summary>The codex entries as the slots show them, in order.</summary>
    public List<BaseStatAndSkillData> shownBaseUnits { get; private set; } = [];

    /// <summary>The slots in view (the list keeps rows only for those), in list order.</summary>
    public List<HeroSlot> Slots()
    {
        var slots = new List<HeroSlot>();
        if (unitListRect?.Node.Get<UiPooledList>() is not { } list) return slots;
        foreach (var (_, row) in list.BoundRows)
            if (row.Get<HeroSlot>() is { } slot) slots.Add(slot);
        return slots;
    }

    public static ObjectTemplate Template() => Template(false);

    public static ObjectTemplate CodexTemplate() => Template(true);

    static ObjectTemplate Template(bool codex) => LobbyTemplates.Window((codex ? PoolObject.HeroCodexWindow : PoolObject.HeroRosterWindow).ToString(), (frame, _) =>
    {
        var size = LobbyTemplates.FrameSize;
        var count = ScreenParts.Text(frame, "Count", new Vector2(size.X - 560, -24), new Vector2(220, 48), 26, TextAlign.MiddleRight);
        var equipment = ScreenParts.Text(frame, "EquipmentAmount", new Vector2(size.X - 860, -24), new Vector2(280, 48), 22, TextAlign.MiddleRight, KitLook.TextDim);
        var sort = DeployParts.SortControl(frame, new Vector2(30, -86));
        var list = ScreenParts.ScrollList(frame, "Heroes", new Vector2(30, -156), new Vector2(size.X - 60, size.Y - 180), 6);
        list.Node.Add<UiPooledList>(l => { l.CellSize = CellSize; l.CellSpacing = new Vector2(10, 10); l.CellsAcross = Columns; });
        // The roster and the codex lead to each other from the same place, right of the sort control.
        var other = ScreenParts.Button(frame, codex ? "Roster" : "Codex", new Vector2(size.X - 250, -86), new Vector2(220, 56), KitLook.ButtonBlue, out var otherLabel);
        otherLabel.Text = codex ? ScreenParts.Common("Hero_MyHeroes") : LocalizationManager.GetLocalizedText("Lobby", "Nav_Codex");
        UiButton? team = null;
        UiText? teamLabel = null;
        if (codex) team = ScreenParts.Button(frame, "Team", new Vector2(size.X - 480, -86), new Vector2(220, 56), KitLook.ButtonBlue, out teamLabel);
        UiButton? rarity = null;
        UiText? rarityLabel = null;
        if (codex) rarity = ScreenParts.Button(frame, "Rarity", new Vector2(330, -86), new Vector2(240, 56), KitLook.ButtonBlue, out rarityLabel);
        // The roster's own way to more room for heroes, where the codex keeps its team switch.
        UiButton? capacity = null;
        if (!codex)
        {
            capacity = ScreenParts.Button(frame, "Capacity", new Vector2(size.X - 480, -86), new Vector2(220, 56), KitLook.ButtonBlue, out var capacityLabel);
            capacityLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Nav_Capacity");
        }
        var window = frame.Parent!.Add<HeroesWindow>(w =>
        {
            w.unitSortDropdown = sort; w.unitListRect = list; w.countText = count; w.equipmentAmount = equipment; w.isCodex = codex;
            if (codex) { w.rosterButton = other; w.teamButton = team; w.teamText = teamLabel; w.rarityButton = rarity; w.rarityText = rarityLabel; }
            else (w.codexButton, w.unitCapacityButton) = (other, capacity);
        });
        sort.sortUnits = window.SortUnits;
        ScreenParts.OnTap(other, () => StateChanger.Open(codex ? LobbyScreens.HeroWindowRosterListState : LobbyScreens.HeroWindowCodexListState));
        ScreenParts.OnTap(team, () => window.ShowTeam(!window.showsEnemies));
        ScreenParts.OnTap(rarity, () => window.ShowRarity(NextRarity(window.rarityTab)));
        ScreenParts.OnTap(capacity, () => StateChanger.Open(LobbyScreens.PopUnitCapacityState));
    });

    /// <summary>The sort control's sort: the codex entries, or the roster's heroes (which its watchers hear of).</summary>
    List<UnitData>? SortUnits(UnitSortType type, bool descending)
    {
        if (isCodex)
        {
            InitializedSlot(HeroRoster.Sort(baseUnitList, type, descending));
            return null;
        }
        var sorted = HeroRoster.Sort(unitList, type, descending);
        InitializedSlot(sorted);
        return sorted;
    }

    /// <summary>Reads the roster anew and shows it in the sort control's current order.</summary>
    public void InitializedWindow()
    {
        if (isCodex)
        {
            ShowTeam(showsEnemies);
            return;
        }
        // Every opening starts from rank, highest first; the hero pages step through this order whatever the rows show.
        unitList = UnitSorter.Sort(HeroRoster.Instance.unitDatas, UnitSortType.Rank, true);
        HeroRoster.Instance.browseOrder = unitList;
        UpdateUnitCapacityCount();
        UpdateEquipmentAmount();
        if (unitSortDropdown is { } sort) sort.ApplyCurrentSort(UnitSortType.Rank, true);
        else InitializedSlot(unitList);
    }

    public void UpdateUnitCapacityCount()
    {
        if (countText is not null) countText.Text = UnitCapacityText(DataManager.Instance?.saveData);
    }

    /// <summary>The heroes the save holds, in green, against the capacity.</summary>
    public static string UnitCapacityText(SaveData? save) =>
        string.Format("<color=#5BFF88>{0}</color>/{1}", save?.unitSaveData?.Count ?? 0, save?.gameProgress.unitCapacity ?? 0);

    public void UpdateEquipmentAmount()
    {
        if (equipmentAmount != null) equipmentAmount.Text = EquipmentAmountText(DataManager.Instance?.saveData);
    }

    /// <summary>"Equipment 12 / 2000": the pieces the save holds, worn or not, against the storage limit.</summary>
    public static string EquipmentAmountText(SaveData? save) =>
        string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_Amount"), save?.inventoryEquipmentSaveData?.Count ?? 0, EquipmentRules.StorageLimit);

    public void InitializedSlot(List<UnitData> units)
    {
        if (unitListRect?.Node.Get<UiPooledList>() is not { } list) return;
        using var _ = LoadingCover.Hold();
        shownUnits = units;
        list.Show(units.Count, MakeSlot, (row, i) => row.Get<HeroSlot>()!.InitializedSlot(units[i], OpenStatus));
    }

    /// <summary>The codex of heroes or of monsters (the skull materials left out), rarest first, then the sort control's order.</summary>
    public void ShowTeam(bool enemies)
    {
        showsEnemies = enemies;
        if (teamText is not null) teamText.Text = ScreenParts.Common(enemies ? "Hero_CodexHeroes" : "Hero_CodexMonsters");
        var catalogue = UnitDataManager.Instance?.Catalogue;
        if (rarityText is not null) rarityText.Text = rarityTab is { } tab ? ScreenParts.Common("Rarity_" + tab) : ScreenParts.Common("Hero_AllRarities");
        IReadOnlyDictionary<string, BaseStatAndSkillData> kinds = catalogue is null ? new Dictionary<string, BaseStatAndSkillData>()
            : enemies ? catalogue.ExceptSkullMaterialUnits() : catalogue.AllAllyUnitData;
        if (rarityTab is { } only) kinds = kinds.Where(k => k.Value.unitBaseData.unitBaseStat?.rarity == only).ToDictionary();
        baseUnitList = UnitCatalogue.SortCodexUnits(kinds, CodexSortType.Rarity, true);
        // The roster's counts mean nothing here.
        countText?.Node.SetActive(false);
        equipmentAmount?.Node.SetActive(false);
        if (unitSortDropdown is { } sort && LobbyUIManager.Instance?.mainState == nameof(LobbyScreens.HeroWindowCodexListState)) sort.ApplyCurrentSort(UnitSortType.Rank, true);
        else InitializedSlot(HeroRoster.Sort(baseUnitList, UnitSortType.Rank, true));
    }

    /// <summary>The codex on one rarity's tab (every rarity for none), of the team it shows.</summary>
    public void ShowRarity(Rarity? rarity)
    {
        rarityTab = rarity;
        ShowTeam(showsEnemies);
    }

    /// <summary>The tab after <paramref name="rarity"/>: every rarity, then each from Common up, then every rarity again.</summary>
    public static Rarity? NextRarity(Rarity? rarity) => rarity switch
    {
        null => Rarity.Common,
        Rarity.Mythic => null,
        { } r => r + 1,
    };

    public void InitializedSlot(List<BaseStatAndSkillData> units)
    {
        if (unitListRect?.Node.Get<UiPooledList>() is not { } list) return;
        using var _ = LoadingCover.Hold();
        shownBaseUnits = units;
        HeroRoster.Instance.codexBrowseOrder = units;
        list.Show(units.Count, MakeSlot, (row, i) =>
        {
            var slot = row.Get<HeroSlot>()!;
            slot.InitializedSlot(units[i], OpenCodexEntry(units[i]));
            // A kind never owned stands in shadow (a reused row is lit again by its binding).
            if (slot.unitImage is not null && units[i].unitBaseData.codexProgress is not { isObtained: true }) slot.unitImage.Color = NotObtainedTint;
        });
    }

    static Node MakeSlot(Node content) => KitTemplates.HeroSlot(CellSize.X).Instantiate(content, ParentMode.KeepLocal);

    /// <summary>A roster slot's tap: the hero becomes the hero screens' selection and its status page opens.</summary>
    public static void OpenStatus(UnitData hero) => OnClick(hero, LobbyScreens.HeroWindowHeroStatusState);

    /// <summary>
    /// A codex slot's tap: the entry's reward is claimed when due (as the slot showed it when filled), then the
    /// hero shown opens on its codex page.
    /// </summary>
    public static Action<UnitData> OpenCodexEntry(BaseStatAndSkillData entry)
    {
        bool claimed = entry.unitBaseData.codexProgress?.isRewardClaimed ?? false;
        return shown =>
        {
            HeroHooks.GiveCodexUnitReward(claimed, shown);
            OnClick(shown, LobbyScreens.HeroWindowHeroBaseStatusState);
        };
    }

    public static void OnClick(UnitData unitData, LobbyScreen screen)
    {
        HeroRoster.Instance.currentUISelectUnitData = unitData;
        StateChanger.Open(screen);
    }
}

using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.App;

/// <summary>The hero window's lists, as the sort drop-down refills them.</summary>
public interface ISortableHeroWindow
{
    List<UnitData> unitList { get; }
    List<BaseStatAndSkillData> baseUnitList { get; }
    void InitializedSlot(List<UnitData> units);
    void InitializedSlot(List<BaseStatAndSkillData> units);
}

/// <summary>The hero upgrade page's material list.</summary>
public interface IUpgradeUnitList
{
    Node? listRoot { get; }
    void SetListRootParentTop();
}

/// <summary>The battle standby popup's list.</summary>
public interface IBattleStandbyList
{
    List<UnitData> battleStandbyUnits { get; set; }
    void InitializedUnitList();
}

/// <summary>The sort drop-down of hero lists: which list it sorts follows the lobby state.</summary>
public sealed class UnitSortDropdown : NodeComponent
{
    public ISortableHeroWindow? heroesWindow;
    public IUpgradeUnitList? upgradeUnit;
    public PopStageDeployUnit? popStageDeployUnit;
    public IBattleStandbyList? popBattleStandby;
    public UiDropdown? dropdown;
    public SortDirectionButton? sortDirectionButton;

    public UnitSortType CurrentSortType { get; set; } = UnitSortType.Level;

    /// <summary>Where the last sort went, for whoever watches the list.</summary>
    public event Action<UnitSortType, bool, List<UnitData>>? Sorted;

    protected override void OnCreated()
    {
        dropdown ??= Node.Get<UiDropdown>();
        if (dropdown is null) return;
        UIListUtil.InitializeDropdownOptions(dropdown);
        dropdown.SetValueSilently((int)CurrentSortType);
        dropdown.RefreshShown();
        dropdown.ValueChanged += index =>
        {
            CurrentSortType = (UnitSortType)index;
            SortUnitsBy(CurrentSortType, sortDirectionButton?.isDescending ?? true);
        };
    }

    public void OnDropdownValueChanged(int index, bool descending)
    {
        CurrentSortType = (UnitSortType)index;
        if (index is >= 0 and <= 6) SortUnitsBy((UnitSortType)index, descending);
    }

    public void ApplyCurrentSort(UnitSortType sortType, bool descending)
    {
        dropdown?.SetValueSilently((int)sortType);
        OnDropdownValueChanged((int)sortType, descending);
        sortDirectionButton?.ResetIcon(descending);
    }

    public void ResetIcon(bool value) => sortDirectionButton?.ResetIcon(value);

    public void SortUnitsBy(UnitSortType sortType, bool descending)
    {
        var state = LobbyUIManager.Instance?.mainState ?? "";
        switch (state)
        {
            case "HeroWindowRosterListState" when heroesWindow is not null:
            {
                var sorted = UnitManager.Sort(heroesWindow.unitList, sortType, descending);
                heroesWindow.InitializedSlot(sorted);
                Sorted?.Invoke(sortType, descending, sorted);
                break;
            }
            case "HeroWindowCodexListState" when heroesWindow is not null:
                heroesWindow.InitializedSlot(UnitManager.Sort(heroesWindow.baseUnitList, sortType, descending));
                break;
            case "HeroWindowUpgradeState" when upgradeUnit?.listRoot is { } root:
            {
                upgradeUnit.SetListRootParentTop();
                var sorted = UnitManager.Sort(heroesWindow?.unitList ?? [], sortType, descending);
                UIListUtil.InitializedListSlot<IUnitSlot>(root, sorted, PoolObject.HeroUpgradeListSlot, null);
                Sorted?.Invoke(sortType, descending, sorted);
                break;
            }
            case "PopStageDeployUnitState" or "PopArenaDefenceUnitState" when popStageDeployUnit?.unitListRoot is not null:
            {
                var sorted = UnitManager.Sort(UnitManager.Instance.unitDatas, sortType, descending);
                popStageDeployUnit.ShowUnitRows(sorted);
                Sorted?.Invoke(sortType, descending, sorted);
                break;
            }
            case "PopBattleStandbyState" when popBattleStandby is not null:
                popBattleStandby.battleStandbyUnits = UnitManager.Sort(popBattleStandby.battleStandbyUnits, sortType, descending);
                popBattleStandby.InitializedUnitList();
                break;
        }
    }
}

using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>
/// The sort drop-down of hero lists. The screen that owns it hands in what a sort does (<see cref="sortUnits"/>):
/// it re-sorts and shows its own list, and returns the sorted heroes when watchers should hear of it.
/// </summary>
public sealed class UnitSortDropdown : NodeComponent
{
    /// <summary>The owner's sort (type, descending); none sorts nothing.</summary>
    public Func<UnitSortType, bool, List<UnitData>?>? sortUnits;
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
        if (sortUnits?.Invoke(sortType, descending) is { } sorted) Sorted?.Invoke(sortType, descending, sorted);
    }
}

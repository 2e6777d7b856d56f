using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Sizing of scrolling grids and filling of hero lists from the pool.</summary>
public static class UIListUtil
{
    static int ActiveChildCount(Node root)
    {
        int n = 0;
        for (int i = 0; i < root.ChildCount; i++) if (root.GetChild(i).ActiveSelf) n++;
        return n;
    }

    /// <summary>The grid's height: its rows × (cell height + vertical spacing); padding is not counted.</summary>
    public static void UpdateScrollContentHeight(UiRect root)
    {
        if (root.Node.Get<GridLayout>() is not { } grid) return;
        float cellW = grid.CellSize.X + grid.CellSpacing.X;
        int columns = Math.Max(1, (int)MathF.Floor((root.Width + grid.CellSpacing.X) / cellW));
        int rows = (ActiveChildCount(root.Node) + columns - 1) / columns;
        root.SetHeight(rows * (grid.CellSize.Y + grid.CellSpacing.Y));
    }

    /// <summary>A one-row grid's width, with 10 units to spare.</summary>
    public static void UpdateScrollContentWidth(UiRect root)
    {
        if (root.Node.Get<GridLayout>() is not { } grid) return;
        root.SetWidth((grid.CellSize.X + grid.CellSpacing.X) * ActiveChildCount(root.Node) - grid.CellSpacing.X + 10);
    }

    /// <summary>The fixed materials of an upgrade page for the hero being upgraded; none off the upgrade pages.</summary>
    public static List<Item> ReturnItems(UpgradeUnitWindows? page, UnitData? hero)
    {
        switch (page)
        {
            case UpgradeUnitWindows.LevelUp:
                return [Item.LevelUpBookEarth, Item.LevelUpBookFire, Item.LevelUpBookWater];
            case UpgradeUnitWindows.RankUp:
                return (hero?.unitSaveData.rank ?? 0) switch
                {
                    2 => [Item.Rank2SkullUnit],
                    3 => [Item.Rank3SkullUnit],
                    4 => [Item.Rank4SkullUnit],
                    5 => [Item.Rank5SkullUnit],
                    _ => [],
                };
            case UpgradeUnitWindows.SkillUp:
                return (hero?.UnitBaseStat.baseRank ?? 0) switch
                {
                    1 or 2 or 3 => [Item.SkillBookRare, Item.SkillBookEpic, Item.SkillBookLegendary],
                    4 => [Item.SkillBookEpic, Item.SkillBookLegendary],
                    5 or 6 => [Item.SkillBookLegendary],
                    _ => [],
                };
            default:
                return [];
        }
    }

    /// <summary>Places a material slot for each held one of the materials at the head of the list; returns how many.</summary>
    public static int SetStaticItems(Node root, IReadOnlyList<Item> items)
    {
        int placed = 0;
        var inventory = DataManager.Instance?.saveData.inventoryData;
        foreach (var item in items)
        {
            if (inventory is null || !inventory.TryGetItem(item.ToString(), out var held, 1) || held is null) continue;
            var slot = ObjectPooler.SpawnFromPoolUI<IItemCountSlot>(PoolObject.ItemSlotWithCount, root);
            if (slot is NodeComponent c) c.Node.SiblingIndex = placed;
            slot.InitializedSlot(new ItemData(held));
            placed++;
        }
        Canvases.ForceUpdate();
        if (root.Get<UiRect>() is { } rect) Layout.RebuildNow(rect);
        return placed;
    }

    /// <summary>
    /// Fills a hero list: the fixed materials the owner hands in first (an upgrade page's), then one row per hero,
    /// reusing the rows already under the root. Reused rows are taken back from their pool so it never hands one out twice.
    /// </summary>
    public static void InitializedListSlot<T>(Node root, IReadOnlyList<UnitData> units, PoolObject poolObject, Action<T>? postInit,
        IReadOnlyList<Item>? fixedItems = null)
        where T : class, IUnitSlot
    {
        RemoveSlot(root);
        int s = SetStaticItems(root, fixedItems ?? []);
        var reusable = new List<Node>();
        for (int i = s; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Get<T>() is not null) reusable.Add(child);
        }
        for (int i = 0; i < units.Count; i++)
        {
            T row;
            if (i < reusable.Count)
            {
                var node = reusable[i];
                ObjectPooler.TakeBack(node);
                node.SetActive(true);
                row = node.Get<T>()!;
            }
            else row = ObjectPooler.SpawnFromPoolUI<T>(poolObject, root);
            if (row is NodeComponent c) c.Node.SiblingIndex = s + i;
            row.InitializedSlot(units[i], i);
            postInit?.Invoke(row);
        }
        for (int i = units.Count; i < reusable.Count; i++) reusable[i].SetActive(false);
        if (root.Get<UiRect>() is { } r) UpdateScrollContentHeight(r);
    }

    public static void RemoveSlot(Node root)
    {
        for (int i = 0; i < root.ChildCount; i++) root.GetChild(i).SetActive(false);
    }

    /// <summary>The seven sort options, in sort-type order.</summary>
    public static void InitializeDropdownOptions(UiDropdown dropdown)
    {
        dropdown.ClearOptions();
        string[] keys = ["Common_Level", "Common_Rank", "Common_Rarity", "Stat_AttackPower", "Stat_Defense", "Stat_HP", "Stat_AttackSpeed"];
        dropdown.AddOptions(keys.Select(k => LocalizationManager.GetLocalizedText("Common", k)));
        dropdown.SetValueSilently(0);
        dropdown.RefreshShown();
    }

    public static HashSet<string> GetDeployedIdSet(IEnumerable<UnitSaveData?> units)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in units)
            if (u?.uniqueId is { } id) set.Add(id);
        return set;
    }
}

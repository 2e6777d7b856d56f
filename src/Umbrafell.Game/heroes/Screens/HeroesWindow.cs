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
/// its status page opens.
/// </summary>
public sealed class HeroesWindow : NodeComponent, ISortableHeroWindow
{
    public const int Columns = 9;
    public static readonly Vector2 CellSize = new(120, 120);

    public UnitSortDropdown? unitSortDropdown;
    public UiRect? unitListRect;
    public UiText? countText;

    public List<UnitData> unitList { get; private set; } = [];
    /// <summary>The heroes as the slots show them, in order.</summary>
    public List<UnitData> shownUnits { get; private set; } = [];
    public List<BaseStatAndSkillData> baseUnitList { get; } = [];

    /// <summary>The slots shown, in list order.</summary>
    public List<HeroSlot> Slots()
    {
        var slots = new List<HeroSlot>();
        if (unitListRect is null) return slots;
        var content = unitListRect.Node;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is { ActiveSelf: true } row && row.Get<HeroSlot>() is { } slot) slots.Add(slot);
        return slots;
    }

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.HeroRosterWindow), (frame, _) =>
    {
        var size = LobbyTemplates.FrameSize;
        var count = ScreenParts.Text(frame, "Count", new Vector2(size.X - 560, -24), new Vector2(220, 48), 26, TextAlign.MiddleRight);
        var sort = DeployParts.SortControl(frame, new Vector2(30, -86));
        var list = ScreenParts.ScrollList(frame, "Heroes", new Vector2(30, -156), new Vector2(size.X - 60, size.Y - 180), 6);
        list.Node.Get<ListLayout>()!.Enabled = false;
        list.Node.Add<GridLayout>(g => { g.CellSize = CellSize; g.CellSpacing = new Vector2(10, 10); g.Columns = Columns; });
        var window = frame.Parent!.Add<HeroesWindow>(w => { w.unitSortDropdown = sort; w.unitListRect = list; w.countText = count; });
        sort.heroesWindow = window;
    });

    /// <summary>Reads the roster anew and shows it in the sort control's current order.</summary>
    public void InitializedWindow()
    {
        unitList = UnitManager.Instance.unitDatas;
        if (countText is not null)
            countText.Text = string.Format("{0} / {1}", unitList.Count, DataManager.Instance?.saveData.gameProgress.unitCapacity ?? 0);
        // Every opening starts from rank, highest first.
        if (unitSortDropdown is { } sort) sort.ApplyCurrentSort(UnitSortType.Rank, true);
        else InitializedSlot(UnitSorter.Sort(unitList, UnitSortType.Rank, true));
    }

    public void InitializedSlot(List<UnitData> units)
    {
        if (unitListRect is null) return;
        var content = unitListRect.Node;
        ScreenParts.HideChildren(content);
        shownUnits = units;
        UnitManager.Instance.browseOrder = units;
        for (int i = 0; i < units.Count; i++)
            ScreenParts.RowAt<HeroSlot>(content, i, KitTemplates.HeroSlot(CellSize.X)).InitializedSlot(units[i]);
    }

    // The roster window lists owned heroes only; the codex has a window of its own.
    public void InitializedSlot(List<BaseStatAndSkillData> units) { }
}

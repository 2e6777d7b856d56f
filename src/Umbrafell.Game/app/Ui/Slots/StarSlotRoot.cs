using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.App;

/// <summary>A row of stars, one child per possible star.</summary>
public sealed class StarSlotRoot : NodeComponent
{
    public StarSlot?[] stars = [];
    bool _gathered;

    protected override void OnCreated() => Gather();

    // A row filled inside the recipe that builds it is filled before its creation hook runs.
    StarSlot?[] Stars
    {
        get
        {
            if (!_gathered) Gather();
            return stars;
        }
    }

    void Gather()
    {
        _gathered = true;
        stars = new StarSlot?[Node.ChildCount];
        for (int i = 0; i < stars.Length; i++) stars[i] = Node.GetChild(i).Get<StarSlot>();
    }

    public void RankZero()
    {
        foreach (var s in Stars) s?.InitializedSlot(false, false);
    }

    public void InitializedSlot(UnitSaveData unitSaveData) => InitializedSlot(unitSaveData.rank, unitSaveData.awakenLevel);

    public void InitializedSlot(int rank) => InitializedSlot(rank, 0);

    /// <summary>The first <paramref name="rank"/> stars, of them the first <paramref name="awakenLevel"/> awakened.</summary>
    public void InitializedSlot(int rank, int awakenLevel)
    {
        var row = Stars;
        for (int k = 0; k < row.Length; k++)
        {
            if (row[k] is not { } star) continue;
            star.Reset();
            star.InitializedSlot(k < rank, k < awakenLevel);
        }
    }

    /// <summary>The stars a stage was cleared with, the rest faint and empty.</summary>
    public void InitializedFieldListSlot(int amount)
    {
        var row = Stars;
        for (int k = 0; k < row.Length; k++)
        {
            if (row[k] is not { } star) continue;
            star.Node.SetActive(true);
            star.ResetFieldList();
            star.InitializedFieldListSlot(k < amount);
        }
    }
}

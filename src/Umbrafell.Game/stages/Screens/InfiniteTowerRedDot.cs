using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Stages.Screens;

/// <summary>Marks the tower's entry while the player holds a tower key.</summary>
public sealed class InfiniteTowerRedDot : NodeComponent
{
    public Node? redDot;

    protected override void OnActivated() => UpdateRedDot();

    public void UpdateRedDot() => redDot?.SetActive((DataManager.Instance?.saveData.gameProgress?.towerKey ?? 0) > 0);
}

/*
 * Subscribes to the node's own button on creation and, on each click, takes an affinity tooltip
 * from the pool and shows it against this node; without a button nothing is subscribed.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Opens the affinity rules below itself.</summary>
public sealed class AffinityButton : NodeComponent
{
    UiButton? _button;
    UiRect? _rectTransform;

    protected override void OnCreated()
    {
        _button = Node.Get<UiButton>();
        _rectTransform = Node.Get<UiRect>();
        _button?.OnClick.AddTemplate(OnClick);
    }

    public void OnClick()
    {
        var tooltip = ObjectPooler.SpawnFromPool(PoolObject.AffinityTooltip, System.Numerics.Vector2.Zero);
        UITooltipUtil.ShowFirstTooltip(tooltip, Node, _rectTransform, false, 0.3f);
    }
}

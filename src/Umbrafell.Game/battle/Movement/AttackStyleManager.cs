using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Makes sure the movement styles are registered when the battle scene starts; the first battle scans for them.</summary>
public sealed class AttackStyleManager : NodeComponent
{
    protected override void OnCreated() => AttackStyleFactory.InitializeAttackStyles();
}

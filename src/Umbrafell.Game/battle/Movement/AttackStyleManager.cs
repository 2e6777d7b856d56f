using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Registers the movement styles when the battle scene starts.</summary>
public sealed class AttackStyleManager : NodeComponent
{
    protected override void OnCreated() => AttackStyleFactory.InitializeAttackStyles();
}

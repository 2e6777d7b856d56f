using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// The battle managers on a small map, without the battle state machine: nothing opens the battle, so a test
/// places the units it wants and drives the rules itself.
/// </summary>
public sealed class BattleField
{
    public readonly BattleSetup Setup;
    public readonly Node Root;

    /// <summary>A bare screen: no layers unless a case gives them.</summary>
    public readonly HeadlessPresentation View = new();

    public BattleField(BattleSetup setup, params string[] rows)
    {
        Setup = setup;
        if (rows.Length > 0)
        {
            setup.MapTemplates.Clear();
            setup.MapTemplates.Add(MapTemplate.FromRows("test", rows));
        }
        setup.Skills.InitializeSkillEffectData(SkillEffectFactory.InitializeSkillEffects);
        Root = new Node("Battle Scene");
        Root.Add<GameManager>(g =>
        {
            g.Setup = setup;
            g.Presentation = View;
        });
        BattlePools.AddPooler(Root, new HeadlessPresentationFactory());
        Root.Add<AttackStyleManager>();
        Root.Add<BattleManager>();
        Root.Add<UnitStateManager>();
        Root.Add<DeathStateManager>();
        Root.Add<UnitManager>();
        GameManager.Instance!.umbrafellManager = new Node("Umbrafell", Root).Add<UmbrafellManager>();
        new Node("Field", Root).Add<TileManager>();
        TileManager.Instance!.ProcessTiles();
    }

    public UnitManager Units => UnitManager.Instance!;

    /// <summary>Places a hero of the catalogue on a cell of a side, its definition changed by <paramref name="shape"/>.</summary>
    public Unit Place(string unitName, int x, int y, string tag = BattleUtil.Ally, Action<UnitBaseStat>? shape = null, int level = 1)
    {
        var record = Setup.Factory.CreateInitialUnitSaveData(unitName, level, 3, 0)!;
        foreach (var s in record.skillSaveData!) SkillManager.SkillBaseValueReset(s, Setup.Skills);
        var cell = new GridCell(x, y);
        var unit = UnitManager.CreateUnit(record, cell, tag, false)!;
        if (shape != null)
        {
            shape(unit.unitData.UnitBaseStat);
            unit.unitData.movementDistance = unit.unitData.UnitBaseStat.movementDistance;
            unit.Status.InitializeUnitSize();
        }
        (tag == BattleUtil.Ally ? Units.AllyUnits : Units.EnemyUnits)[cell] = unit;
        return unit;
    }
}

/*
 * Holds one unit's data, figure nodes and managers, and prepares them for battle. OnCreated builds
 * the child nodes, and InitializeUnit must follow before any manager is used, since the manager
 * properties are null until then. It resets the look, takes the data and cell, clears summon
 * ownership, builds fresh managers and hides leftover icons and particles. The managers are handed
 * the unit itself; the status, target and tick managers work directly on its public fields.
 */
using System.Numerics;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>One hero or monster standing on the battle grid, with its per-unit components.</summary>
public sealed class Unit : NodeComponent
{
    public UnitData unitData = null!;
    public UnitSpriteRenderer unitSpriteRenderer = new();
    public IStatusBar? statusBarFollow;
    public Node visualTransform = null!;
    public Node buffBox = null!;
    public Node particleBox = null!;

    public TickManager Tick { get; private set; } = null!;
    public TargetManager Target { get; private set; } = null!;
    public IUnitAnimation Animation { get; private set; } = null!;
    public HealthManager Health { get; private set; } = null!;
    public IUnitEffects Effect { get; private set; } = null!;
    public SkillManager Skill { get; private set; } = null!;
    public StatusManager Status { get; private set; } = null!;
    public AttackOrMoveManager AttackOrMove { get; private set; } = null!;

    public string? SummonOwnerId;
    public string? SummonSkillKey;
    public Unit? target;
    public Unit? counterTarget;
    public IMoveSelector? MoveSelector;
    /// <summary>
    /// AttackRun aims here instead of at the node's position when the defender is evading.
    /// </summary>
    public Vector2 beforeEvasionPos;
    /// <summary>The cell the unit dodges to in the attack under way (its own when no neighbour is free).</summary>
    public GridCell evasionGridPos;
    public bool turnOff;
    public int totalTurn;
    public bool isLastTurnAttackSuccess;

    public bool IsSummon => !string.IsNullOrEmpty(SummonOwnerId);

    /// <summary>"Ally" or "Enemy".</summary>
    public string Tag => Node.Tag;

    public GridCell Pos => unitData.pos;

    protected override void OnCreated()
    {
        // The figure is a child of the unit's node, so a lunge or squash can move and scale it
        // while the unit's own position stays put.
        visualTransform = new Node("Visual", Node);
        buffBox = new Node("BuffBox", Node);
        particleBox = new Node("ParticleBox", Node);
    }

    /// <summary>Sets the unit up on its cell; its animation and effects come from the battle's presentation.</summary>
    public void InitializeUnit(UnitData data, GridCell startPos, string unitTag, IBattlePresentation presentation)
    {
        InitializeBasicComponents();
        InitializeUnitData(data, startPos, unitTag);
        // Clears what an earlier use of this unit left behind, so SetSummonOwner has to be called
        // after InitializeUnit, not before.
        SummonOwnerId = null;
        SummonSkillKey = null;
        InitializeManagers(presentation);
        InitializeAttackOrMove(data.UnitBaseStat.type);
        InitializeBuffIcon();
        InitializeParticle();
        // Comes last because it needs both Status and the unit data, and because
        // InitializeBasicComponents sets the scale back to one.
        Status.InitializeUnitSize();
    }

    public void InitializeBasicComponents()
    {
        unitSpriteRenderer.sprite = null;
        unitSpriteRenderer.animatorController = null;
        visualTransform.Placement.LocalScale = Vector2.One;
    }

    public void InitializeUnitData(UnitData data, GridCell startPos, string unitTag)
    {
        unitData = data;
        // Each set-up starts the unit at full health, overwriting the value the data came with.
        data.stats.health = data.stats.MaxHealth();
        var asset = data.baseStatAndSkillData.unitBaseData.unitAsset;
        unitSpriteRenderer.sprite = asset?.unitSprite;
        unitSpriteRenderer.animatorController = asset?.unitAnim;
        data.pos = startPos;
        Node.Tag = unitTag;
        totalTurn = 0;
        SetSkillFinalValue(data);
    }

    /// <summary>Every skill record takes the integer value of its level from the definition.</summary>
    public static void SetSkillFinalValue(UnitData? data)
    {
        var baseData = data?.baseStatAndSkillData;
        var baseSkills = baseData?.skillBaseDatas;
        var records = data?.unitSaveData?.skillSaveData;
        if (baseData == null || baseSkills == null || records == null) return;
        foreach (var record in records)
        {
            // Records without a name, or whose name has no match in the definition, are skipped
            // and keep the finalValue they had.
            if (record == null || string.IsNullOrWhiteSpace(record.skillName)) continue;
            int index = baseData.GetSkillIndexByName(record.skillName);
            if (index < 0 || index >= baseSkills.Count) continue;
            var values = baseSkills[index]?.skillBaseStat?.levelValues;
            // A matched skill without level values ends up with 0.
            int value = 0;
            if (values != null && values.Count > 0)
            {
                // Levels count from 1 and the list from 0, and both ends are clamped: with 5
                // values, levels 0 and 1 take index 0, level 3 takes index 2 and level 9 takes
                // index 4.
                int level = record.skillLevel < 2 ? 0 : record.skillLevel - 1;
                level = Math.Min(level, values.Count - 1);
                value = UnitSaveData.ParseLevelValue(values[level]);
            }
            record.finalValue = value;
        }
    }

    public void InitializeManagers(IBattlePresentation presentation)
    {
        // Checked first so that a missing presentation throws before any manager is replaced.
        ArgumentNullException.ThrowIfNull(presentation);
        Tick = new TickManager(this);
        Target = new TargetManager(this);
        Animation = presentation.CreateAnimation(this);
        Health = new HealthManager(this);
        Effect = presentation.CreateEffects(this);
        Skill = new SkillManager(this);
        Status = new StatusManager(this);
        AttackOrMove = new AttackOrMoveManager(this);
    }

    public void InitializeBuffIcon()
    {
        for (int i = 0; i < buffBox.ChildCount; i++) buffBox.GetChild(i).SetActive(false);
    }

    public void InitializeParticle()
    {
        // The new StatusManager starts with empty maps, so particles still under this node are
        // tracked by nobody and would stay visible if not hidden here.
        for (int i = 0; i < particleBox.ChildCount; i++) particleBox.GetChild(i).SetActive(false);
    }

    /// <summary>
    /// Swaps only the look; ApplyCurse and RemoveCurse set the move selector themselves.
    /// </summary>
    public void ChangeBasicComponents(string? sprite, string? animatorController)
    {
        unitSpriteRenderer.sprite = sprite;
        unitSpriteRenderer.animatorController = animatorController;
    }

    /// <summary>
    /// RemoveCurse uses the same factory with the stored unit type, so the unit gets back the
    /// selector for its own role.
    /// </summary>
    public void InitializeAttackOrMove(UnitType type) => MoveSelector = RoleStrategyFactory.GetMoveSelector(type);

    public void SetSummonOwner(Unit? owner, string? summonKey)
    {
        var id = owner?.unitData?.unitSaveData?.uniqueId;
        // An owner without an id is stored as null, so IsSummon stays false even though the skill
        // key is kept.
        SummonOwnerId = string.IsNullOrEmpty(id) ? null : id;
        SummonSkillKey = summonKey;
    }

    public void ClearSummonOwnership()
    {
        SummonOwnerId = null;
        SummonSkillKey = null;
    }

    /// <summary>Present, active and enabled, and not dead.</summary>
    public bool IsLiving => !IsDestroyed && IsActiveAndEnabled && (Health == null || !Health.DeathCheck());

    public override string ToString() => IsDestroyed ? "Unit (destroyed)" : $"{unitData?.unitSaveData?.unitName}@({Pos.x},{Pos.y}) {Node.Tag}";
}

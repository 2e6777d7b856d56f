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
    public Vector2 beforeEvasionPos;
    public bool turnOff;
    public int totalTurn;
    public bool isLastTurnAttackSuccess;

    public bool IsSummon => !string.IsNullOrEmpty(SummonOwnerId);

    /// <summary>"Ally" or "Enemy".</summary>
    public string Tag => Node.Tag;

    public GridCell Pos => unitData.pos;

    protected override void OnCreated()
    {
        visualTransform = new Node("Visual", Node);
        buffBox = new Node("BuffBox", Node);
        particleBox = new Node("ParticleBox", Node);
    }

    /// <summary>Sets the unit up on its cell; its animation and effects come from the battle's presentation.</summary>
    public void InitializeUnit(UnitData data, GridCell startPos, string unitTag, IBattlePresentation presentation)
    {
        InitializeBasicComponents();
        InitializeUnitData(data, startPos, unitTag);
        SummonOwnerId = null;
        SummonSkillKey = null;
        InitializeManagers(presentation);
        InitializeAttackOrMove(data.UnitBaseStat.type);
        InitializeBuffIcon();
        InitializeParticle();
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
            if (record == null || string.IsNullOrWhiteSpace(record.skillName)) continue;
            int index = baseData.GetSkillIndexByName(record.skillName);
            if (index < 0 || index >= baseSkills.Count) continue;
            var values = baseSkills[index]?.skillBaseStat?.levelValues;
            int value = 0;
            if (values != null && values.Count > 0)
            {
                int level = record.skillLevel < 2 ? 0 : record.skillLevel - 1;
                level = Math.Min(level, values.Count - 1);
                value = UnitSaveData.ParseLevelValue(values[level]);
            }
            record.finalValue = value;
        }
    }

    public void InitializeManagers(IBattlePresentation presentation)
    {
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
        for (int i = 0; i < particleBox.ChildCount; i++) particleBox.GetChild(i).SetActive(false);
    }

    public void ChangeBasicComponents(string? sprite, string? animatorController)
    {
        unitSpriteRenderer.sprite = sprite;
        unitSpriteRenderer.animatorController = animatorController;
    }

    public void InitializeAttackOrMove(UnitType type) => MoveSelector = RoleStrategyFactory.GetMoveSelector(type);

    public void SetSummonOwner(Unit? owner, string? summonKey)
    {
        var id = owner?.unitData?.unitSaveData?.uniqueId;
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

/// <summary>The unit's current target and the attacker it may strike back at.</summary>
public sealed class TargetManager
{
    readonly Unit _unit;
    public TargetManager(Unit unit) => _unit = unit;

    public void SetTarget(Unit? target) => _unit.target = target;
    public void ResetTarget() => _unit.target = null;

    public void ResetAllTarget()
    {
        _unit.target = null;
        _unit.counterTarget = null;
        _unit.unitData.statusEffects.targetDeath = false;
    }

    public void SetCounterUnit(Unit? attacker) => _unit.counterTarget = attacker;

    public bool HasActiveSingleTarget() => _unit.target.IsAlive();
}

/// <summary>The turn gauge: fills each frame by attack speed and drives the speed bar.</summary>
public sealed class TickManager
{
    public const float MaxTickProgress = 100f;
    public const float SmoothDur = 0.05f;

    readonly Unit _unit;
    bool _justConsumed;

    public TickManager(Unit unit) => _unit = unit;

    public void UpdateTickProgress(Action? onComplete = null)
    {
        float gain = CalculateTick.CalculateTickProgressPerFrame(_unit.unitData.stats.AttackSpeed(), BattleTime.GameDelta);
        _unit.unitData.turn.IncrementTickProgress(gain);
        UpdateProgressBar();
        if (_unit.unitData.turn.isTurnReady) HandleTurnReadyVisual();
        onComplete?.Invoke();
    }

    public void UpdateProgressBar()
    {
        var bar = _unit.statusBarFollow?.SpeedBar;
        if (bar == null) return;
        float progress = _unit.unitData.turn.tickProgress;
        if (_justConsumed && progress <= 0f)
        {
            bar.StopTween();
            bar.Fill = 0f;
            _justConsumed = false;
            return;
        }
        float target = Math.Clamp(progress / MaxTickProgress, 0f, 1f);
        if (MathF.Abs(bar.Fill - target) < 0.001f) return;
        bar.AnimateFill(target, SmoothDur);
    }

    public void HandleTurnReadyVisual() => _unit.statusBarFollow?.SpeedBar?.AnimateFill(1f, 0.08f);

    public void ConsumeTurn()
    {
        _unit.unitData.turn.ResetTickProgress();
        var bar = _unit.statusBarFollow?.SpeedBar;
        if (bar != null)
        {
            bar.StopTween();
            bar.Fill = 1f;
        }
        _justConsumed = true;
    }

    public void EndTurn(float dur, string ease = "OutQuad")
    {
        var bar = _unit.statusBarFollow?.SpeedBar;
        if (bar == null) return;
        bar.StopTween();
        if (_unit.statusBarFollow!.IsShown && bar.Fill > 0.001f) bar.AnimateFill(0f, dur);
        else bar.Fill = 0f;
    }

    public void Release() => _unit.statusBarFollow?.SpeedBar?.StopTween();
}

/// <summary>The cells the unit can strike or reach by its movement style.</summary>
public sealed class AttackOrMoveManager
{
    readonly Unit _unit;
    public AttackOrMoveManager(Unit unit) => _unit = unit;

    public CellMap GetAttackPositions() =>
        AttackStyleFactory.GetAttackStyle(_unit.unitData.UnitBaseStat.attackStyle)?.ExecuteAttack(_unit) ?? new CellMap();

    public CellMap GetMovePositions() =>
        AttackStyleFactory.GetAttackStyle(_unit.unitData.UnitBaseStat.attackStyle)?.ExecuteMove(_unit) ?? new CellMap();

    /// <summary>
    /// One step to a cell: the unit's registry entry moves there at once, then its figure glides there and
    /// <paramref name="onComplete"/> runs when it has landed. A destroyed unit does not move and is not reported.
    /// </summary>
    public void MoveTo(GridCell cell, Action onComplete)
    {
        if (!_unit.IsAlive()) return;
        var from = _unit.Pos;
        UnitManager.UpdateUnitPositionInDictionary(_unit, from, cell);
        var movement = GameManager.Instance?.Presentation?.Movement;
        if (movement == null) onComplete();
        else movement.MoveTo(_unit, from, cell, onComplete);
    }
}

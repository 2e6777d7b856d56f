/*
 * Keeps one unit's status flags, held particles, buff icons, movement budget, curse look and turn
 * colour in step. The flags live in the unit's data and are reached through S, while the spawned
 * particles and icons are tracked here. Particle flags run through SetFlag, which writes the flag
 * and then spawns or despawns its node; haste, freeze and shackle also lead to
 * RecalculateMovementCount, which rewrites the moves left and tells the panel. Skill effects enter
 * through SetBuffIcon, which adds or refreshes an icon and then floats the skill's name.
 * RemoveCurse depends on the copy that ApplyCurse stores first.
 */
using Umbrafell.App;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>Turns a unit's status flags into particles, icons and colours, and answers the battle rules' questions.</summary>
public sealed class StatusManager
{
    readonly Unit _unit;
    /// <summary>
    /// Keyed by particle kind, so the unit holds at most one node of each; an entry lasts from the
    /// spawn in SetFlag to the despawn there.
    /// </summary>
    readonly Dictionary<PoolObject, Node> _particles = new();
    /// <summary>
    /// ActiveBuffIcons and GetBuffIcons hand out this same instance, so a caller that iterates it
    /// must not add or remove icons meanwhile.
    /// </summary>
    readonly SlotMap<string, IBuffIcon> _activeBuffIcons = new();
    /// <summary>
    /// Null means there is no curse look to undo.
    /// </summary>
    UnitData? _originalUnitData;

    public StatusManager(Unit unit) => _unit = unit;

    public bool IsCritSuccess { get; private set; }
    /// <summary>
    /// AttackRun reads this to aim at the spot the defender left, and the melee animation to choose
    /// its dodge variant, so it must be set before the attack animation starts.
    /// </summary>
    public bool IsEvasion { get; private set; }
    public bool IsCurse { get; private set; }

    /// <summary>
    /// Looked up on each use, so it follows the unit when unitData is replaced. It has to stay a
    /// reference type: the setters pass its fields by ref, which a struct returned from a property
    /// would not allow.
    /// </summary>
    UnitStatusEffects S => _unit.unitData.statusEffects;
    /// <summary>
    /// Null when no game manager or presentation exists; panel updates are then skipped and the
    /// rules still run.
    /// </summary>
    static IUnitStatusPanel? Panel => GameManager.Instance?.Presentation?.UnitStatus;
    UnitBaseStat Def => _unit.unitData.UnitBaseStat;

    /// <summary>The particle held for a flag, or null while the flag is off.</summary>
    public Node? HeldParticle(PoolObject particle) => _particles.GetValueOrDefault(particle);

    // ---------------------------------------------------------------- flags with particles

    public void SetStun(bool value) => SetFlag(ref S.stun, value, PoolObject.Stun);
    public void SetConfusion(bool value) => SetFlag(ref S.confusion, value, PoolObject.Confusion);
    public void SetShield(bool value) => SetFlag(ref S.invincible, value, PoolObject.Shield);
    public void SetSleep(bool value) => SetFlag(ref S.sleep, value, PoolObject.Sleep);
    public void SetPoison(bool value) => SetFlag(ref S.poisoned, value, PoolObject.Poison);
    public void SetFlame(bool value) => SetFlag(ref S.flamed, value, PoolObject.FlameEffect);
    /// <summary>
    /// Freezing caps the movement maximum at one and shackling sets it to zero, so both ask for a
    /// recount when they change.
    /// </summary>
    public void SetFrozen(bool value) => SetFlag(ref S.frozen, value, PoolObject.FrozenEffect, recalculateMovement: true);
    public void SetShackle(bool value) => SetFlag(ref S.shackle, value, PoolObject.ShackleEffect, recalculateMovement: true);
    public void SetElectricShock(bool value) => SetFlag(ref S.electricShock, value, PoolObject.ElectricShock);
    public void SetIgnoreWater(bool value) => SetFlag(ref S.ignoreWaterUnit, value, PoolObject.IgnorewaterAttacks);
    public void SetIgnoreEarth(bool value) => SetFlag(ref S.ignoreEarthUnit, value, PoolObject.IgnoreearthAttacks);
    public void SetIgnoreFire(bool value) => SetFlag(ref S.ignoreFireUnit, value, PoolObject.IgnorefireAttacks);
    /// <summary>
    /// Disruption and bleed hold no particle, so they write the flag directly.
    /// </summary>
    public void SetDisruption(bool value) => S.disruptionBuff = value;
    public void SetBleed(bool value) => S.bleed = value;

    void SetFlag(ref bool flag, bool value, PoolObject particle, bool recalculateMovement = false)
    {
        // Setting the same value again does nothing, so repeated calls neither spawn a second
        // particle nor recount movement.
        if (flag == value) return;
        flag = value;
        // The flag is written first because the recount reads it back through
        // CalculateCurrentMaxMovementCount.
        if (recalculateMovement) RecalculateMovementCount();
        if (value)
        {
            if (_particles.ContainsKey(particle)) return;
            var held = ObjectPooler.SpawnFromPool(particle, _unit.Node.Placement.Position);
            // Spawned at the unit's world position and parented with that position kept, so the
            // particle starts on the unit and then moves with it.
            held.SetParent(_unit.particleBox, ParentMode.KeepWorld);
            _particles[particle] = held;
        }
        else if (_particles.Remove(particle, out var held))
        {
            ObjectPooler.Despawn(held);
        }
    }

    // ---------------------------------------------------------------- movement

    public void AddHasteStack()
    {
        S.hasteStackCount++;
        RecalculateMovementCount();
    }

    public void RemoveHasteStack()
    {
        // The floor at zero keeps an extra removal from turning haste into a movement penalty.
        S.hasteStackCount = Math.Max(0, S.hasteStackCount - 1);
        RecalculateMovementCount();
    }

    /// <summary>
    /// The order of the steps sets the priority. With 3 original moves and 2 haste stacks the
    /// maximum is 5; frozen lowers it to 1, and shackle, applied last, makes it 0 whatever came
    /// before. A frozen unit that had 0 stays at 0, because freezing only lowers.
    /// </summary>
    public int CalculateCurrentMaxMovementCount()
    {
        int max = _unit.unitData.originalMovementCount + S.hasteStackCount;
        if (S.frozen) max = Math.Min(max, 1);
        max = Math.Max(max, 0);
        if (S.shackle) max = 0;
        return max;
    }

    public void RecalculateMovementCount()
    {
        var data = _unit.unitData;
        int max = CalculateCurrentMaxMovementCount();
        // Used moves are clamped before the subtraction so the rest cannot go negative: with 3 of
        // 4 used, a freeze makes the maximum 1, used becomes 1 and 0 are left, not -2.
        data.usedMovementCountThisTurn = Math.Clamp(data.usedMovementCountThisTurn, 0, max);
        data.movementCount = max - data.usedMovementCountThisTurn;
        Panel?.UpdateMovementCount(data.movementCount);
    }

    public void ResetMovementCount()
    {
        _unit.unitData.usedMovementCountThisTurn = 0;
        RecalculateMovementCount();
    }

    public void SetZeroMovementCount()
    {
        // Marks the whole maximum as used instead of writing movementCount, which the next recount
        // would overwrite. A haste stack gained afterwards still grants one move: 4 of 4 used
        // becomes 4 of 5.
        _unit.unitData.usedMovementCountThisTurn = CalculateCurrentMaxMovementCount();
        RecalculateMovementCount();
    }

    public void DecreaseMovementCount()
    {
        var data = _unit.unitData;
        data.usedMovementCountThisTurn = Math.Clamp(data.usedMovementCountThisTurn + 1, 0, CalculateCurrentMaxMovementCount());
        RecalculateMovementCount();
    }

    /// <summary>The icons of the unit's lasting effects by buff id, in the order they began (the panel copies them).</summary>
    public SlotMap<string, IBuffIcon> ActiveBuffIcons => _activeBuffIcons;

    /// <summary>
    /// Reading the count also refreshes the panel, so this is not a plain getter.
    /// </summary>
    public int GetMovementCount()
    {
        Panel?.UpdateMovementCount(_unit.unitData.movementCount);
        return _unit.unitData.movementCount;
    }

    // ---------------------------------------------------------------- buff icons and names

    public void AddBuffIcon(string buffId, SkillSaveData? record, SkillBaseStatAndAssetData? data, ActiveSkillEffect? effect)
    {
        // The first icon for an id stays; a second call only logs and does not refresh its
        // duration.
        if (_activeBuffIcons.ContainsKey(buffId))
        {
            Log.Warn("[AddBuffIcon] Buff with ID " + buffId + " already exists.");
            return;
        }
        var icon = ObjectPooler.SpawnFromPool<IBuffIcon>(PoolObject.BuffIcon, _unit.buffBox.Placement.LocalPosition);
        var row = _unit.statusBarFollow?.BuffIconRow;
        if (row.IsAlive()) icon.Node.SetParent(row, ParentMode.KeepLocal);
        icon.InitializeBuffIcon(data, record, effect);
        _activeBuffIcons.Add(buffId, icon);
    }

    public void UpdateBuffIcon(string buffId, ActiveSkillEffect effect, Action? onComplete)
    {
        if (_activeBuffIcons.TryGetValue(buffId, out var icon)) icon.UpdateDurationCount(effect.RemainingTurns);
        // Runs even when the id has no icon, so a caller waiting on it can go on.
        onComplete?.Invoke();
    }

    public void RemoveBuffIcon(string buffId)
    {
        if (_activeBuffIcons.TryGetValue(buffId, out var icon))
        {
            ObjectPooler.Despawn(icon.Node);
            // The id must leave the map along with the node, or AddBuffIcon would refuse that buff
            // when it comes back.
            _activeBuffIcons.Remove(buffId);
        }
    }

    public bool IsBuffIconActive(string? buffId) => !string.IsNullOrEmpty(buffId) && _activeBuffIcons.ContainsKey(buffId);

    public SlotMap<string, IBuffIcon> GetBuffIcons() => _activeBuffIcons;

    /// <summary>
    /// The effect is looked up by id and may be null: a new icon is then initialised without one,
    /// and an existing icon keeps its count. UpdateBuffIcon gets no callback because onComplete
    /// belongs to the name display and would otherwise be passed on twice.
    /// </summary>
    public void SetBuffIcon(SkillSaveData record, SkillBaseStatAndAssetData? skillBaseData, string uniqueIdentifier, Action? onComplete)
    {
        var effect = _unit.Skill.GetActiveSkillEffectByBuffId(uniqueIdentifier);
        if (_activeBuffIcons.ContainsKey(uniqueIdentifier))
        {
            if (effect != null) UpdateBuffIcon(uniqueIdentifier, effect, null);
        }
        else
        {
            AddBuffIcon(uniqueIdentifier, record, skillBaseData, effect);
        }
        DisplayBuffNameAboveHead(skillBaseData, onComplete);
    }

    /// <summary>A name above the unit in the colour of a skill without style.</summary>
    public void DisplayBuffNameAboveHead(string skillName, Action? onComplete) => ShowSkillName(skillName, SkillStyle.None, onComplete);

    /// <summary>The skill's name above the unit, coloured by its style; the panel then shows this unit.</summary>
    public void DisplayBuffNameAboveHead(SkillBaseStatAndAssetData? data, Action? onComplete)
    {
        // Missing data counts as no style and shows an empty name. A style outside the three
        // throws before the panel is touched, and onComplete does not run then.
        var style = data?.skillBaseStat?.skillStyle ?? SkillStyle.None;
        if (style is not (SkillStyle.None or SkillStyle.Buff or SkillStyle.Debuff))
            throw new ArgumentOutOfRangeException(nameof(data), style, "Unknown skill style.");
        Panel?.UpdateUnitStatus(_unit);
        ShowSkillName(data?.skillBaseStat?.skillName ?? "", style, onComplete);
    }

    void ShowSkillName(string skillName, SkillStyle style, Action? onComplete)
    {
        var texts = GameManager.Instance?.Presentation?.FloatingTexts;
        // With no floating texts to wait for, the completion runs at once so the battle does not
        // stall.
        if (texts == null) onComplete?.Invoke();
        else texts.ShowSkillName(_unit, skillName, style, onComplete);
    }

    // ---------------------------------------------------------------- curse

    public void ApplyCurse(string unitName)
    {
        // Copied before the look changes so RemoveCurse can restore from it. The curse swaps the
        // sprite, animation set and move selector but leaves unitData itself in place. An unknown
        // unit name changes no looks, yet IsCurse still becomes true.
        _originalUnitData = _unit.unitData.DeepCopy();
        var entry = GameManager.Instance?.Setup?.Units.GetBaseDataForUnit(unitName);
        if (entry?.unitBaseData.unitBaseStat != null)
        {
            _unit.ChangeBasicComponents(entry.unitBaseData.unitAsset?.unitSprite, entry.unitBaseData.unitAsset?.unitAnim);
            _unit.MoveSelector = RoleStrategyFactory.GetMoveSelector(entry.unitBaseData.unitBaseStat.type);
        }
        IsCurse = true;
    }

    public void RemoveCurse()
    {
        // Without a stored copy nothing is restored and IsCurse keeps its value.
        if (_originalUnitData == null) return;
        var baseData = _originalUnitData.baseStatAndSkillData.unitBaseData;
        _unit.ChangeBasicComponents(baseData.unitAsset?.unitSprite, baseData.unitAsset?.unitAnim);
        _unit.MoveSelector = RoleStrategyFactory.GetMoveSelector(_originalUnitData.UnitBaseStat.type);
        _originalUnitData = null;
        IsCurse = false;
    }

    public void SetIsCurse(bool value) => IsCurse = value;

    // ---------------------------------------------------------------- looks

    public void ChangeTurnColor(bool isTurnOn)
    {
        var renderer = _unit.unitSpriteRenderer;
        if (_unit.IsDestroyed || !_unit.Node.ActiveInHierarchy || renderer == null || !renderer.isActive) return;
        // The off-turn values match the defaults of UnitSpriteRenderer, so a fresh unit looks
        // greyed and faded until its colour is turned on.
        renderer.grayAmount = isTurnOn ? 0f : 1f;
        renderer.alphaMul = isTurnOn ? 1f : 0.15f;
        SetIgnorePaticle(isTurnOn);
    }

    public void SetIgnorePaticle(bool isTurnOn) { }

    public void SetHealthBarColor()
    {
        // Any tag other than the ally one gets the red bar.
        _unit.statusBarFollow?.SetHealthColor(_unit.Tag == BattleUtil.Ally ? new Rgba(0.3f, 0.8f, 0.3f) : new Rgba(0.85f, 0.25f, 0.25f));
    }

    public void SetAttributeColor()
    {
        _unit.statusBarFollow?.SetAttributeIcon(Def.attackStyle);
    }

    public void InitializeUnitSize()
    {
        // Race matters only for two sizes: an extra small animal gets 0.75 and other races 0.85,
        // while a large human or elf gets 1.03 and other races 1.1. Extra large stays at 1,
        // smaller than large.
        float scale = Def.size switch
        {
            Size.ExtraSmall => Def.race == Race.Animal ? 0.75f : 0.85f,
            Size.Small => 0.95f,
            Size.Medium => 1f,
            Size.Large => Def.race is Race.Human or Race.Elf ? 1.03f : 1.1f,
            Size.ExtraLarge => 1f,
            _ => throw new ArgumentOutOfRangeException(nameof(Def.size), Def.size, "Unknown unit size."),
        };
        _unit.visualTransform.Placement.LocalScale = new System.Numerics.Vector2(scale, scale);
    }

    public float VisualScale => _unit.visualTransform.Placement.LocalScale.X;

    // ---------------------------------------------------------------- questions

    public void SetCritSuccess(bool value) => IsCritSuccess = value;
    public void SetIsEvasion(bool value) => IsEvasion = value;

    /// <summary>
    /// The &amp;&amp; binds tighter than ||, so stun and sleep stop every unit but shackle stops
    /// only melee attackers; a shackled ranged unit can still act.
    /// </summary>
    public bool IsActionDisabled() => S.stun || S.sleep || S.shackle && Def.attackType == AttackType.MeleeAttack;
    /// <summary>
    /// Silence blocks skills here but not actions in IsActionDisabled.
    /// </summary>
    public bool IsSkillUseDisabled() => S.stun || S.sleep || S.silence;
    public bool IsSilence() => S.silence;
    public bool IsImmunity() => S.immunity;
    public bool IsMeleeAttacker() => Def.attackType == AttackType.MeleeAttack;
    public bool PerfectEvasion() => S.shadowStep || S.hyperFocus;
    /// <summary>
    /// Size alone marks a boss; there is no separate flag.
    /// </summary>
    public bool BossCheck() => Def.size == Size.ExtraLarge;
}

using System.Globalization;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

// Headless stand-ins of the battle presentation. Each keeps the name and the calling shape the battle logic
// uses and reports completion at once, so the drawn versions can take their place without touching the rules.

/// <summary>What a unit's body renderer holds: sprite, controller, facing and the turn colour.</summary>
public sealed class UnitSpriteRenderer
{
    public string? sprite;
    public string? animatorController;
    public bool flipX;
    public bool isActive = true;
    public float grayAmount = 1f;
    public float alphaMul = 0.15f;
}

/// <summary>A bar whose horizontal scale is its fill; animations land at once.</summary>
public sealed class BarImage
{
    public float scaleX;
    public void StopTween() { }
    public void AnimateScaleX(float target, float duration, Action? onComplete = null)
    {
        scaleX = target;
        onComplete?.Invoke();
    }
}

/// <summary>The health and speed bars that follow a unit.</summary>
public sealed class StatusBarFollow
{
    public readonly BarImage speedBar = new();
    public readonly BarImage healthBar = new();
    public Rgba healthColor = Rgba.White;
    public AttackStyle attributeIcon;
    public Rgba attributeColor = Rgba.White;
    public Unit? followTarget;
    public bool IsShown { get; private set; } = true;

    public void SetTarget(Unit unit) => followTarget = unit;

    public void ResetBarSize()
    {
        speedBar.scaleX = 0f;
        healthBar.scaleX = 1f;
    }

    public void AnimateHealthBars(float fill, bool shake, Action? onComplete)
    {
        healthBar.scaleX = Math.Clamp(fill, 0f, 1f);
        onComplete?.Invoke();
    }

    public void Hide() => IsShown = false;
}

/// <summary>Plays the basic attack; headless it only turns the attacker and reports back.</summary>
public sealed class AnimationManager
{
    readonly Unit _unit;
    public AnimationManager(Unit unit) => _unit = unit;

    public void AttackAnimation(Unit attacker, Unit defender, bool evasion, Action? onComplete)
    {
        if (attacker.IsAlive() && defender.IsAlive())
            BattleUtil.FaceTowardsPosition(attacker.unitSpriteRenderer, attacker.Pos, defender.Pos);
        onComplete?.Invoke();
    }
}

/// <summary>The evasion side step; headless the defender stays where it is.</summary>
public sealed class EffectManager
{
    readonly Unit _unit;
    public EffectManager(Unit unit) => _unit = unit;

    public void EvasionRange(Action? onComplete) => onComplete?.Invoke();
}

/// <summary>Glides a unit to a cell: the registry entry moves at once and the node lands at once.</summary>
public static class AttackOrMoveAnimation
{
    public static void MoveTo(Unit? unit, GridCell targetGridPosition, Action? onComplete)
    {
        if (!unit.IsAlive()) return;
        BattleUtil.FaceTowardsPosition(unit.unitSpriteRenderer, unit.Pos, targetGridPosition);
        UnitManager.UpdateUnitPositionInDictionary(unit, unit.Pos, targetGridPosition);
        var tiles = TileManager.Instance;
        if (tiles != null) unit.Node.Placement.Position = tiles.GetTileWorldPosition(targetGridPosition);
        onComplete?.Invoke();
    }
}

/// <summary>A buff icon on the status bar.</summary>
public sealed class BuffIcon
{
    public ActiveSkillEffect? effect;
    public string? skillSprite;
    public string durationText = "";

    public void InitializeBuffIcon(SkillBaseStatAndAssetData? baseData, SkillSaveData? saveData, ActiveSkillEffect? activeEffect)
    {
        effect = activeEffect;
        skillSprite = baseData?.skillAssets?.skillSprite;
        UpdateDurationCount(saveData?.durationTurns ?? 0);
    }

    public void UpdateDurationCount(int turns) => durationText = turns == 0 ? "" : turns.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The battle screen's manager. Headless it has no canvases, so floating texts complete at once.</summary>
public sealed class GameUIManager : NodeComponent
{
    static GameUIManager? _instance;
    public static GameUIManager? Instance => _instance.IsAlive() ? _instance : null;

    public readonly GameUnitStatus gameUnitStatus = new();
    public readonly BattleLogManager battleLogManager = new();
    public object? floatingTextCanvas;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);
    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void BottomCanvasGroupFadeIn() { }
}

/// <summary>The current-unit panel: remembers what it was last told, for tests and the later drawn panel.</summary>
public sealed class GameUnitStatus
{
    public Unit? shownUnit;
    public string movementCountText = "";
    public bool turnEndButtonEnabled;

    public void UpdateUnitStatus(Unit? unit) => shownUnit = unit;
    public void UpdateMovementCount(int count) => movementCountText = count == 0 ? "" : count.ToString(CultureInfo.InvariantCulture);
    public void ToggleTurnEndButton(bool value) => turnEndButtonEnabled = value;
    public void LockSkillButton(Unit unit, bool value) { }
    public void RemoveAllListenersSkillButton(Unit unit) { }
    public static void UnitActionEndButtonLock(Unit? allyUnit) { }
}

/// <summary>The battle log; headless it keeps plain lines.</summary>
public sealed class BattleLogManager
{
    public const int MaxLines = 200;
    public readonly List<string> lines = new();

    static string Name(Unit? unit) => unit.IsAlive() ? unit.unitData.unitSaveData.unitName : "?";

    static string Amount(float value) => MathF.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    void Add(string line)
    {
        if (lines.Count >= MaxLines) lines.RemoveAt(0);
        lines.Add(line);
    }

    public void DamageLog(Unit attacker, Unit defender, float damage) => Add($"{Name(attacker)} > {Name(defender)} : {Amount(damage)}");
    public void DotDamageLog(Unit defender, float damage) => Add($"{Name(defender)} : {Amount(damage)}");
    public void HealLog(Unit unit, float amount) => Add($"{Name(unit)} + {Amount(amount)}");
    public void EvasionLog(Unit defender) => Add($"{Name(defender)} : Evasion");
    public void SkillBlockLog(Unit defender, string skillName) => Add($"{Name(defender)} : {skillName} Blocked");
}

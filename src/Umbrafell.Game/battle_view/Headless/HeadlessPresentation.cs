using Umbrafell.Battle;

namespace Umbrafell.BattleView;

/// <summary>
/// A battle presentation that shows nothing: every call reports back at once. What it was told (log lines, the unit
/// on the panel) stays readable here.
/// </summary>
public sealed class HeadlessPresentation : IBattlePresentation
{
    readonly HeadlessAnimation _animation = new();
    readonly HeadlessEffects _effects = new();

    /// <param name="screen">The screen's layers; a bare screen without layers by default.</param>
    public HeadlessPresentation(HeadlessScreen? screen = null) => Screen = screen ?? new HeadlessScreen();

    public HeadlessScreen Screen { get; }
    public HeadlessUnitStatus UnitStatus { get; } = new();
    public HeadlessBattleLog BattleLog { get; } = new();
    public HeadlessFloatingTexts FloatingTexts { get; } = new();
    public HeadlessMovement Movement { get; } = new();
    public HeadlessSkillVisuals SkillVisuals { get; } = new();

    IBattleScreen IBattlePresentation.Screen => Screen;
    IUnitStatusPanel IBattlePresentation.UnitStatus => UnitStatus;
    IBattleLog IBattlePresentation.BattleLog => BattleLog;
    IFloatingTexts IBattlePresentation.FloatingTexts => FloatingTexts;
    IMoveAnimation IBattlePresentation.Movement => Movement;
    ISkillVisuals IBattlePresentation.SkillVisuals => SkillVisuals;

    // Neither keeps anything per unit, so every unit shares them.
    public IUnitAnimation CreateAnimation(Unit unit) => _animation;
    public IUnitEffects CreateEffects(Unit unit) => _effects;
}

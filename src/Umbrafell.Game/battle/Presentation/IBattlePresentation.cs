using System.Numerics;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>
/// Everything the battle rules ask of their presentation in one battle scene; the director holds it
/// (<see cref="GameManager.Presentation"/>).
/// </summary>
/// <remarks>
/// The rules never wait on drawing itself. Every call that takes a completion calls it exactly once, also when the call
/// ends at once (a unit missing or inactive, nothing to show), and the rules apply the battle's consequences only after
/// it. A presentation never draws from the battle's random source (<c>Rng.Shared</c>) and never changes battle state:
/// its cosmetic randomness has a source of its own, so a drawn battle and a headless one with the same seed play the same.
/// </remarks>
public interface IBattlePresentation
{
    IBattleScreen Screen { get; }
    IUnitStatusPanel UnitStatus { get; }
    IBattleLog BattleLog { get; }
    IFloatingTexts FloatingTexts { get; }
    IMoveAnimation Movement { get; }

    /// <summary>The basic-attack animation of one unit; made each time the unit is set up.</summary>
    IUnitAnimation CreateAnimation(Unit unit);

    /// <summary>The effects of one unit (its evasion side step); made each time the unit is set up.</summary>
    IUnitEffects CreateEffects(Unit unit);

    /// <summary>The visuals of skill effects; a presentation without them lets every such call complete at once.</summary>
    ISkillVisuals? SkillVisuals => null;

    /// <summary>
    /// The units a skill being aimed can reach are lit, on top of its range, for as long as that range stays on the
    /// board (the next clearing of the highlights puts both out). Nothing waits for it.
    /// </summary>
    void ShowSkillAim(Unit caster, IReadOnlyList<Unit> targets) { }

    /// <summary>The scene flashes once (an affinity hit, the hazard's strike); nothing waits for it.</summary>
    void PulseFlash() { }

    /// <summary>
    /// One red projectile of the hazard from the moon onto a marked cell, bursting there. Nothing waits for it: the
    /// strike's damage does not depend on it.
    /// </summary>
    void ShowHazardStrike(Vector2 from, Vector2 to) { }
}

/*
 * Fills a skill's panel and, in battle, runs the skill from its use button. InitializeTooltip
 * writes the labels common to both cases, then splits: outside battle it lists the values per
 * level and hides the button, in battle it hides that list and wires the button to SkillCoroutine.
 * The coroutine switches the unit's controls off, waits for the skill's effect, closes the tooltip
 * and switches the controls on again.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>A skill's panel: icon, mode, turns, range, timing, description, per-level values, and in battle a use button.</summary>
public sealed class SkillTooltip : TooltipPanel
{
    public const string GoldLine = "#FFD97C";
    public const string GreyLine = "#B2B2B2";
    /// <summary>
    /// Sprite indices written into the sprite tag at the head of each level line, for levels
    /// reached and not yet reached.
    /// </summary>
    public const int ReachedIcon = 7;
    public const int LockedIcon = 39;

    public SkillInformation? skillInformation;
    public UiButton? useButton;

    protected override void OnCreated()
    {
        base.OnCreated();
        UIFadeUtil.ToggleCanvasGroupFade(tooltipCanvasGroup, false, null, 0f);
    }

    public void InitializeTooltip(SkillBaseStatAndAssetData definition, SkillSaveData skillSaveData, bool skillActive, Unit? unit)
    {
        var info = skillInformation;
        if (info is null) return;
        // A definition without stats is shown with the defaults of a new SkillBaseStat, so the
        // code below needs no null checks on it.
        var stat = definition.skillBaseStat ?? new SkillBaseStat();
        var color = UIStyleUtil.ReturnBuffColor(stat.skillMode);
        if (info.skillSlot.skillImage is { } icon) icon.Sprite = KitSprites.Skill(definition);
        if (info.skillSlot.buffColorImage is { } frame) frame.Color = color;
        info.skillSlot.skillModeMaterial?.Node.SetActive(stat.skillMode == SkillMode.Passive);

        SetText(info.skillName, LocalizationManager.GetLocalizedText("Skill Name", skillSaveData.skillName ?? ""));
        SetText(info.turn, string.Format("{0} TURN", stat.activationTurns));
        SetText(info.mode, $"<color={Hex(color)}>{stat.skillMode}</color>");
        SetText(info.range, stat.skillRange > 0 ? string.Format("RANGE {0}", stat.skillRange) : "");
        SetText(info.timing, LocalizationManager.GetLocalizedText("Skill Timing", stat.skillTiming.ToString()));

        var values = stat.levelValues ?? [];
        // Levels count from 1 and the list from 0, so level 3 reads values[2]. A level outside the
        // list, or a null entry, shows "0".
        int index = skillSaveData.skillLevel - 1;
        var valueText = index >= 0 && index < values.Count && values[index] is { } v ? v : "0";
        var text = LocalizationManager.GetLocalizedTextWithArguments("Skill Description", skillSaveData.skillName ?? "", stat.durationTurns, valueText);
        // Only the label gets the stripped copy. The variable text keeps its custom tags because
        // ReturnLevelValue reads the Value and Mark tags from it.
        SetText(info.description, "<br><br><br><br><br>" + UITextUtil.RemoveCustomTags(text));

        if (unit is null || SceneLoader.IsLobbyScene())
        {
            SetText(info.skillValue, ReturnLevelValue(values, text, skillSaveData));
            info.skillValue?.Node.SetActive(values.Count > 0);
            useButton?.Node.SetActive(false);
            return;
        }
        info.skillValue?.Node.SetActive(false);
        if (useButton is null) return;
        // The panel is reused, so the handler of the skill shown before must go, or one tap would
        // run both.
        useButton.OnClick.RemoveAllRuntime();
        bool usable = skillActive && stat.skillMode == SkillMode.Active;
        // The button shows only for an active skill that may be used now, on an ally whose turn it
        // is. The unit is compared by reference, so an equal copy would not count.
        useButton.Node.SetActive(usable && unit.Tag == "Ally" && ReferenceEquals(UnitManager.Instance?.currentTurnUnit, unit));
        if (usable) useButton.OnClick.Add(() => StartRoutine(SkillCoroutine(unit, skillSaveData)));
    }

    static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Alpha is dropped: the bytes 255, 217, 124 become "#FFD97C".
    /// </summary>
    static string Hex(Engine.Core.Rgba c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>One line per level: gold up to the skill's level, grey above; none for a one-level skill.</summary>
    public string ReturnLevelValue(IReadOnlyList<string> levelValues, string description, SkillSaveData save)
    {
        if (save.maxLevel == 1) return "";
        // The label and the mark around each value come from the description itself, so the list
        // follows the wording of the current language.
        var label = UITextUtil.RemoveAllTags(UITextUtil.GetTextInCustomTag(description, "Value"));
        var mark = UITextUtil.GetTextInCustomTag(description, "Mark");
        // A stolen skill lists its first level only.
        int n = save.isSteal ? 1 : levelValues.Count;
        var sb = new System.Text.StringBuilder();
        // The second bound matters for a stolen skill with no values, where n is 1 but there is
        // nothing to read.
        for (int i = 1; i <= n && i <= levelValues.Count; i++)
        {
            bool reached = i <= save.skillLevel;
            sb.AppendFormat("<color={0}>{1} Lv.{2}  {3} ({4}{5})</color>", reached ? GoldLine : GreyLine,
                "<sprite=" + (reached ? ReachedIcon : LockedIcon) + ">", i, label, levelValues[i - 1], mark);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public void UseSkillButton(Unit unit, SkillSaveData skill) => StartRoutine(SkillCoroutine(unit, skill));

    /// <summary>
    /// Controls go off before the effect is looked up, so each way out has to switch them on again;
    /// a new early exit must do the same. Without a status panel the effect still runs.
    /// </summary>
    public IEnumerator SkillCoroutine(Unit unit, SkillSaveData skill)
    {
        var panel = GameManager.Instance?.Presentation?.UnitStatus;
        panel?.LockSkillButton(unit, false);
        panel?.ToggleTurnEndButton(false);
        var effect = SkillEffectFactory.GetSkillEffect(skill.skillName);
        if (effect is null)
        {
            // Nothing to run: give the controls back so the turn can go on.
            Log.Warn($"[SkillTooltip] the skill \"{skill.skillName}\" has no effect to run");
            panel?.LockSkillButton(unit, true);
            panel?.ToggleTurnEndButton(true);
            yield break;
        }
        // Fades the panel out of the way but leaves it registered as the first tooltip.
        // HideFirstTooltip closes it properly once the effect has ended.
        if (TooltipController.Instance?.ActiveTooltipFirst is { } first) UIFadeUtil.ToggleCanvasGroupFade(first.GetCanvasGroup(), false);
        // Waits here until the effect's own routine is done, so the status below is refreshed with
        // its results.
        yield return effect.Execute(unit, skill);
        TooltipController.Instance?.HideFirstTooltip();
        panel?.UpdateUnitStatus(unit);
        panel?.LockSkillButton(unit, true);
        panel?.ToggleTurnEndButton(true);
    }

    public override void HideTooltip()
    {
        base.HideTooltip();
    }
}

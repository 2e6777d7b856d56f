using System.Globalization;
using System.Numerics;
using System.Text;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>
/// The skill card of the current-unit panel, with its use button on the player's turn. It stands in the column left
/// of the board, over the log, so the board and the lit targets stay in view while the skill is aimed; tapping the
/// slot again closes it, and it goes with the skill's range when the player acts. The stat sheet and the buff cards
/// go through the tooltip controller.
/// </summary>
public sealed class BattleTooltips : NodeComponent
{
    UiRect _panel = null!;
    UiText _title = null!, _body = null!;
    UiImage _icon = null!;
    UiButton _use = null!;
    UiRect? _anchor;
    Unit? _skillUnit;
    SkillSaveData? _skillRecord;
    bool _rangeSeen;

    /// <summary>The card's column: left of the board, from just above the bottom panel.</summary>
    public const float ColumnLeft = 12f, ColumnBottom = 178f;

    public bool IsOpen => _panel.Node.ActiveSelf;
    public UiRect Panel => _panel;
    public string Title => _title.Text;
    public string Body => _body.Text;
    public bool UseShown => _use.Node.ActiveSelf && _use.Interactable;
    public UiButton UseButton => _use;

    protected override void OnCreated()
    {
        _panel = BattleUi.Rect(Node, "Tooltip", Vector2.Zero, new Vector2(Width, 230), Vector2.Zero, new Vector2(0.5f, 0f));
        BattleUi.PanelBox(_panel.Node, new Rgba(0.07f, 0.08f, 0.12f, 0.97f), 10f);
        var icon = BattleUi.Rect(_panel.Node, "Icon", new Vector2(0f, 1f), new Vector2(52, 52), new Vector2(14, -14), new Vector2(0f, 1f));
        _icon = icon.Node.Add<UiImage>();
        _icon.PointerTarget = false;
        _title = BattleUi.Text(_panel.Node, "Title", 22f, TextAlign.MiddleLeft, new Vector2(0f, 1f), new Vector2(Width - 90, 52), new Vector2(78, -14), new Vector2(0f, 1f));
        _title.Bold = true;
        _title.Color = BattleUi.Gold;
        _body = BattleUi.Text(_panel.Node, "Body", 16f, TextAlign.UpperLeft, new Vector2(0f, 1f), new Vector2(Width - 28, 150), new Vector2(14, -76), new Vector2(0f, 1f));
        _body.Wrap = true;
        _use = BattleUi.Button(_panel.Node, "Use", BattleUi.Word("UseSkill"), new Vector2(1f, 0f), new Vector2(130, 40), new Vector2(-14, 12), UseSkill, out _,
            face: new Rgba(0.55f, 0.4f, 0.15f));
        _panel.Node.SetActive(false);
    }

    public bool IsOpenFor(UiRect anchor) => IsOpen && _anchor == anchor;

    /// <summary>The skill's range and reach are on the board now (told by the aim, once they are laid).</summary>
    public void SkillAimShown(Unit caster)
    {
        if (_skillRecord != null && caster == _skillUnit) _rangeSeen = true;
    }

    // Every order of the player clears the board's highlights first: once the skill's range has been shown and is
    // gone again, the card has nothing left to explain.
    protected override void OnLateFrame()
    {
        if (_rangeSeen && IsOpen && !MovableOutline.AnyShown(MovableOutline.ColorType.Skill)) Hide();
    }

    /// <summary>Closes without showing anything again: the turn it belonged to is over.</summary>
    public void CloseForTurnChange()
    {
        if (!IsDestroyed) Hide();
    }

    (bool WasSkill, Unit? Unit) Hide()
    {
        bool wasSkill = _skillRecord != null;
        _panel.Node.SetActive(false);
        _anchor = null;
        _skillRecord = null;
        _rangeSeen = false;
        var unit = _skillUnit;
        _skillUnit = null;
        return (wasSkill, unit);
    }

    public void Close()
    {
        if (IsDestroyed) return;
        var (wasSkill, unit) = Hide();
        // Closing a skill's tooltip on the player's turn shows the unit and its reach again.
        var control = GameManager.Instance?.manualModeController as ManualModeController;
        if (wasSkill && unit.IsAlive() && control is { IsManualModeActive: true } && BattleStateManager.Instance is { } states)
            states.StartRoutine(states.RunSubState(new ManualModeIdleState(unit!)));
    }

    /// <summary>Tall enough for the title, the body as it wraps at the right-hand width, and the use button.</summary>
    float FitHeight(bool withButton)
    {
        _body.Rect.SetWidth(Width - 28f);
        return 76f + MathF.Max(40f, _body.PreferredHeight) + (withButton ? 64f : 18f);
    }

    /// <summary>As wide as the log it lies over, which the board never reaches.</summary>
    public const float Width = 330f;

    void Open(UiRect anchor, float height)
    {
        TooltipController.Instance?.HideFirstTooltip();
        _anchor = anchor;
        _rangeSeen = false;
        _panel.SetSize(new Vector2(Width, height));
        _panel.Node.SetActive(true);
        _panel.AnchoredPosition = new Vector2(ColumnLeft + Width / 2f, ColumnBottom);
    }

    public void ShowSkill(UiRect anchor, SkillBaseStatAndAssetData data, SkillSaveData record, bool charged, Unit unit)
    {
        var stat = data.skillBaseStat;
        string name = record.skillName;
        _icon.SpriteName = ArtNames.SkillIcon(name);
        _title.Text = LocalizationManager.GetLocalizedText("Skill Name", name);
        var text = new StringBuilder();
        text.Append(Description(name, record));
        text.Append("\n\n<color=#9AA4B8>");
        text.Append(BattleUi.Word(stat?.skillMode == SkillMode.Passive ? "SkillPassive" : "SkillActive"));
        text.Append(" · ").Append(LocalizationManager.GetLocalizedText("Skill Timing", record.skillTiming.ToString()));
        text.Append(" · ").Append(BattleUi.Word("SkillRange", record.skillRange));
        text.Append(" · ").Append(charged ? "<color=#FFD766>" + BattleUi.Word("SkillReady") + "</color>" : BattleUi.Word("SkillChargesIn", GameUnitStatus.TurnsLeft(record)));
        text.Append("</color>");
        _body.Text = text.ToString();
        _skillUnit = unit;
        _skillRecord = record;
        bool usable = UnitManager.Instance?.currentTurnUnit == unit && ManualModeController.CanUseSkill(unit, record)
                      && GameManager.Instance?.manualModeController is ManualModeController { IsManualModeActive: true };
        _use.Node.SetActive(stat?.skillMode == SkillMode.Active && usable);
        Open(anchor, FitHeight(_use.Node.ActiveSelf));
    }

    void UseSkill()
    {
        var unit = _skillUnit;
        var record = _skillRecord;
        if (unit == null || record == null) return;
        var control = GameManager.Instance?.manualModeController as ManualModeController;
        Hide();
        if (control == null || !control.UseSkill(record)) return;
        GameUIManager.Instance?.gameUnitStatus.ToggleTurnEndButton(false);
        StartRoutine(ReenableTurnEnd());
    }

    System.Collections.IEnumerator ReenableTurnEnd()
    {
        var control = GameManager.Instance?.manualModeController as ManualModeController;
        while (control.IsAlive() && !control!.IsManualModeActive && GameManager.Instance is { ManualStateEnd: false }) yield return null;
        if (GameManager.Instance is { ManualStateEnd: false }) GameUIManager.Instance?.gameUnitStatus.ToggleTurnEndButton(true);
    }

    /// <summary>A skill's description with its numbers, its value marks drawn in the highlight colour.</summary>
    public static string Description(string skillName, SkillSaveData record)
    {
        string text = LocalizationManager.GetLocalizedTextWithArguments("Skill Description", skillName, record.durationTurns, record.finalValue);
        return text.Replace("<Value>", "<color=#FFD766>", StringComparison.Ordinal).Replace("</Value>", "</color>", StringComparison.Ordinal)
            .Replace("<Mark>", "", StringComparison.Ordinal).Replace("</Mark>", "", StringComparison.Ordinal);
    }
}

/*
 * Writes battle events as colour-tagged text lines, keeps the newest ten for the log panel, and
 * runs the button that fades that panel out and in. Each event method builds one string from the
 * side colour, the shortened name and the localised label, then hands it to AddLog, which trims
 * the queue and rewrites the whole text box. The toggle changes only alpha values and its own
 * label, so lines go on collecting while the panel is faded out.
 */
using System.Globalization;
using System.Text;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>The battle log panel: the last ten events as coloured lines, newest at the bottom.</summary>
public sealed class BattleLogManager : NodeComponent, IBattleLog
{
    public const int MaxLogCount = 10;

    public UiText? logTextBox;
    public FadeGroup? battleLogCanvasGroup;
    readonly Queue<string> _logQueue = new();

    public IReadOnlyCollection<string> Lines => _logQueue;

    protected override void OnCreated()
    {
        if (logTextBox != null) logTextBox.Text = "";
    }

    public void AddLog(string logMessage)
    {
        // One line goes in and at most one comes out, so the queue never holds more than
        // MaxLogCount: the eleventh message pushes out the first. Without a text box the lines are
        // still kept and can be read through Lines.
        _logQueue.Enqueue(logMessage);
        if (_logQueue.Count > MaxLogCount) _logQueue.Dequeue();
        if (logTextBox != null) logTextBox.Text = string.Join("\n", _logQueue);
    }

    /// <summary>
    /// The tag is read only after the IsAlive check, so a unit that fails it takes the second
    /// colour whichever side it was on. The caller must append the closing colour tag.
    /// </summary>
    static string Side(Unit? unit) => unit.IsAlive() && unit!.Tag == BattleUtil.Ally ? "<color=#7E9EB0>" : "<color=#B07E7E>";

    static string Name(Unit? unit)
    {
        string key = unit.IsAlive() ? unit!.unitData.unitSaveData.unitName : "?";
        return TrimNameByByte(LocalizationManager.GetLocalizedText("Unit Name", key), 20);
    }

    static string Label(string key) => LocalizationManager.GetLocalizedTextWithArguments("Stat Name", key);

    /// <summary>At most <paramref name="maxBytes"/> bytes of UTF-8, whole characters, then "..." when cut.</summary>
    public static string TrimNameByByte(string name, int maxBytes)
    {
        // The limit covers the kept characters only, and the dots come on top. With a limit of 20,
        // seven three-byte characters make 21 bytes, so six are kept (18 bytes) and the dots
        // follow.
        if (Encoding.UTF8.GetByteCount(name) <= maxBytes) return name;
        int bytes = 0, end = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            // Two lengths run side by side: UTF-8 bytes for the limit, UTF-16 units for the slice.
            // A character outside the basic plane adds 4 to one and 2 to the other, so a surrogate
            // pair is never split.
            int n = rune.Utf8SequenceLength;
            if (bytes + n > maxBytes) break;
            bytes += n;
            end += rune.Utf16SequenceLength;
        }
        return name[..end] + "...";
    }

    static string F0(float v) => v.ToString("F0", CultureInfo.InvariantCulture);

    public void DamageLog(Unit attacker, Unit defender, float damage) =>
        AddLog($"{Side(attacker)}{Name(attacker)}</color> > {Side(defender)}{Name(defender)} </color> <color=#DB6863>{Label("Damage")} : {F0(damage)}</color>");

    public void DotDamageLog(Unit defender, float damage) =>
        AddLog($"{Side(defender)}{Name(defender)} </color> <color=#DB6863>{Label("DotDamage")} : {F0(damage)}</color>");

    public void HealLog(Unit unit, float amount) =>
        AddLog($"{Side(unit)}{Name(unit)} </color> : <color=#80B07E>{Label("Heal")} {F0(amount)}</color>");

    public void SkillBlockLog(Unit defender, string skillName) =>
        AddLog(Side(defender) + Name(defender) + "</color> > <color=#9C7EB0>" + Label("SkillBlock") + " : "
               + TrimNameByByte(LocalizationManager.GetLocalizedText("Skill Name", skillName), 20) + "</color>");

    public void EvasionLog(Unit defender) =>
        AddLog(Side(defender) + Name(defender) + "</color> : <color=#44CACF>" + Label("Evasion") + "</color>");

    public void SkillDamageLog(Unit defender, float damage) =>
        AddLog($"{Side(defender)}{Name(defender)} </color> <color=#AB4D83>{Label("SkillDamage")} : {F0(damage)}</color>");
}

/// <summary>The log's show/hide toggle: fades the panel and its x-mark, the label says "Log on" or "Log off".</summary>
public sealed class ToggleButtonBattleLog : NodeComponent
{
    public const float FadeDuration = 0.2f;

    public FadeGroup? panel;
    public UiImage? xMark;
    public UiText? text;
    bool _value = true;
    Tween? _fadeTween, _xMarkFadeTween;

    public bool Value => _value;

    protected override void OnFirstFrame()
    {
        _value = true;
        if (panel != null) panel.Alpha = 1f;
        if (xMark != null) xMark.Color = xMark.Color.WithAlpha(1f);
        if (text != null) text.Text = BattleUi.Word("LogOn");
    }

    public void OnToggleButtonClick()
    {
        _value = !_value;
        float target = _value ? 1f : 0f;
        // Both fades are stopped first; otherwise a second click within the 0.2 seconds would
        // leave two tweens writing the same alpha towards opposite targets.
        _fadeTween?.Kill();
        _xMarkFadeTween?.Kill();
        if (panel != null)
        {
            var group = panel;
            _fadeTween = Tweens.To(() => group.Alpha, a => group.Alpha = a, target, FadeDuration).SetLink(Node);
            // Dropping the reference on completion means the next click does not call Kill on a
            // fade that has already ended.
            _fadeTween.OnComplete = () => _fadeTween = null;
        }
        if (xMark != null)
        {
            _xMarkFadeTween = xMark.TweenAlpha(target, FadeDuration).SetLink(Node);
            _xMarkFadeTween.OnComplete = () => _xMarkFadeTween = null;
        }
        if (text != null) text.Text = BattleUi.Word(_value ? "LogOn" : "LogOff");
    }
}

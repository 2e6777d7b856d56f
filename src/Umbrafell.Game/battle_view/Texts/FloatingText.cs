/*
 * Shows short battle texts (damage, damage over time, evasion, skill names) and tells the caller
 * when each has gone. DrawnFloatingTexts takes a pooled text, places it on the canvas and calls
 * one of its Initialize methods; when nothing can be shown, it runs the caller's callback at once.
 * Placement has to come first, because StartText reads the current position as the start of the
 * rise. FloatingText then plays one routine per run, marked by a serial number, and its endings
 * meet in CancelRunning, which runs the callback and hides the text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.BattleView;

/// <summary>
/// A text that fades in while rising a few screen units, holds, fades out and goes back to its pool; its callback
/// runs exactly once however the run ends. Real time: pause and battle speed do not hold it up.
/// </summary>
public class FloatingText : NodeComponent
{
    public const float YPosDamage = 45f, YPosEvasion = 10f, YPosStatus = 5f;
    /// <summary>
    /// Seconds: a run fades in for 0.1, holds for 0.05 and fades out for 0.1, about 0.25 in all.
    /// </summary>
    public const float Interval = 0.05f, DamageDuration = 0.1f;

    /// <summary>Where the dark copies behind the text sit: all round it, so it reads over light and dark tiles alike.</summary>
    static readonly Vector2[] OutlineOffsets = [new(2f, -2f), new(-2f, -2f), new(2f, 2f), new(-2f, 2f), new(0f, -3f)];

    UiText? _textMesh;
    readonly List<UiText> _outline = new();
    UiRect? _rectTransform;
    Engine.Routines.RoutineHandle? _co;
    Action? _onComplete;
    /// <summary>
    /// True while no callback is owed. StartText clears it and CancelRunning sets it, which keeps a
    /// second ending from running the callback again.
    /// </summary>
    bool _finished = true;
    /// <summary>
    /// Number of the latest run. A routine carries the number it started with and gives up when the
    /// two differ, so a reused text is not moved by an older run.
    /// </summary>
    int _serial;

    protected virtual float RiseDamage => YPosDamage;
    protected virtual float FadeDuration => DamageDuration;

    public UiText? Label => _textMesh;
    public string Text => _textMesh?.Text ?? "";
    public float TextAlpha => _textMesh?.Color.A ?? 0f;
    public IReadOnlyList<UiText> Outline => _outline;

    protected override void OnCreated()
    {
        _rectTransform = Node.Get<UiRect>() ?? Node.Add<UiRect>();
        _rectTransform.Place(Vector2.Zero, new Vector2(220f, 60f), Vector2.Zero, new Vector2(0.5f, 0f));
        // The copies are created before the main label so that it comes after them among the
        // node's children and stands in front.
        foreach (var offset in OutlineOffsets)
        {
            var copy = UiBuild.Label(Node, "Outline", 24f, TextAlign.LowerCenter);
            copy.RichText = true;
            copy.Bold = true;
            copy.Rect.AnchoredPosition = offset;
            _outline.Add(copy);
        }
        _textMesh = UiBuild.Label(Node, "Text", 24f, TextAlign.LowerCenter);
        _textMesh.RichText = true;
        _textMesh.Bold = true;
        ApplyAlpha(0f);
    }

    /// <summary>
    /// Switching the node off from outside also ends the run, so a caller waiting on the callback
    /// is not left hanging. No deactivation is asked for, as it is already happening.
    /// </summary>
    protected override void OnDeactivated() => CancelRunning(true, false);

    public static (string Label, Rgba Color) HitQuality(bool isCritical, bool isAffinityBonus)
    {
        var (word, color) = (isCritical, isAffinityBonus) switch
        {
            (true, true) => ("SuperCritical", BattleUtil.Perfect),
            (true, false) => ("Critical", BattleUtil.Great),
            (false, true) => ("Weakness", BattleUtil.Good),
            _ => ("Hit", Rgba.White),
        };
        return ("<size=22>" + BattleUi.Word(word) + "</size>", color);
    }

    /// <summary>
    /// The quality word goes on a first line above the number, and its colour applies to both.
    /// </summary>
    public void InitializeDamage(string text, bool isCritical, bool isAffinityBonus, Action? onComplete)
    {
        var (label, color) = HitQuality(isCritical, isAffinityBonus);
        StartText(label + "<br>" + text, color, RiseDamage, Interval, onComplete);
    }

    public void InitializeEvasion(string text, Rgba color, Action? onComplete) => StartText(text, color, YPosEvasion, Interval, onComplete);

    public void InitializeStatus(string text, Rgba color, Action? onComplete) => StartText(text, color, YPosStatus, Interval, onComplete);

    protected void StartText(string finalText, Rgba color, float yOffset, float delay, Action? onComplete)
    {
        // Ends the previous run before the new callback is stored; the other way round, the old
        // run's ending would use up the new callback.
        CancelRunning(true, false);
        _onComplete = onComplete;
        _finished = false;
        if (_textMesh == null || _rectTransform == null || IsDestroyed)
        {
            CancelRunning(true, true);
            return;
        }
        var start = _rectTransform.AnchoredPosition;
        _textMesh.Text = finalText;
        _textMesh.Color = color;
        string plain = StripColors(finalText);
        foreach (var copy in _outline) copy.Text = plain;
        // Comes after the colour is set, since that colour brings its own alpha and the text would
        // show at full strength before the fade-in.
        ApplyAlpha(0f);
        int serial = ++_serial;
        var handle = StartRoutine(PlayCo(serial, start, start + new Vector2(0f, yOffset), delay));
        _co = handle.IsRunning ? handle : null;
        // Covers a routine that did not start or has already ended without finishing the run: the
        // callback is still delivered. The serial test leaves alone a newer run begun in the
        // meantime.
        if (!handle.IsRunning && serial == _serial && !_finished) CancelRunning(true, true);
    }

    IEnumerator PlayCo(int serial, Vector2 start, Vector2 end, float delay)
    {
        yield return MoveAndFadeCo(serial, start, end, 0f, 1f, FadeDuration);
        if (IsValid(serial)) yield return WaitCo(serial, delay);
        // Start and end are the same point here, so the text fades out in place at the top of its
        // rise.
        if (IsValid(serial)) yield return MoveAndFadeCo(serial, end, end, 1f, 0f, FadeDuration);
        if (serial == _serial) CancelRunning(true, true);
    }

    IEnumerator MoveAndFadeCo(int serial, Vector2 from, Vector2 to, float fromAlpha, float toAlpha, float dur)
    {
        if (!IsValid(serial)) { EndRun(serial); yield break; }
        // A zero duration jumps to the end state and keeps t / dur from dividing by zero.
        if (dur <= 0f) { ApplyPos(to); ApplyAlpha(toAlpha); yield break; }
        float t = 0f;
        while (true)
        {
            if (t >= dur) { ApplyPos(to); ApplyAlpha(toAlpha); yield break; }
            if (!IsValid(serial)) { EndRun(serial); yield break; }
            // With a duration of 0.1 and a first frame of 0.04 s, k is 0.4 and e about 0.59, so a
            // 45-unit rise stands near 26.5. A long frame overshoots dur, and the clamp holds k at
            // 1.
            t += (float)Host.Clock.RealDelta;
            float k = Math.Clamp(t / dur, 0f, 1f);
            float e = EaseOutSine(k);
            ApplyPos(from + (to - from) * e);
            ApplyAlpha(fromAlpha + e * (toAlpha - fromAlpha));
            yield return null;
        }
    }

    IEnumerator WaitCo(int serial, float sec)
    {
        if (sec <= 0f) yield break;
        double end = Host.Clock.RealTime + sec;
        while (Host.Clock.RealTime < end)
        {
            if (!IsValid(serial)) { EndRun(serial); yield break; }
            yield return null;
        }
    }

    /// <summary>
    /// Called when a routine finds itself invalid. One that was overtaken by a newer run does
    /// nothing here; one whose node was switched off or destroyed still delivers its callback.
    /// </summary>
    void EndRun(int serial)
    {
        if (serial == _serial) CancelRunning(true, true);
    }

    bool IsValid(int serial) => serial == _serial && !IsDestroyed && IsActiveAndEnabled && _textMesh != null && _rectTransform != null;

    /// <summary>
    /// Safe to enter twice: the handle and _finished are updated before anything outside is called,
    /// so a callback or a deactivation that leads back here finds nothing left to stop or to run. A
    /// throwing callback is logged, and the hiding below still happens.
    /// </summary>
    void CancelRunning(bool invokeCallback, bool deactivate)
    {
        var co = _co;
        _co = null;
        try { co?.Stop(); } catch (Exception) { /* a routine that cannot stop is already over */ }
        if (invokeCallback && !_finished)
        {
            _finished = true;
            var callback = _onComplete;
            _onComplete = null;
            try
            {
                callback?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[FloatingText] callback");
            }
        }
        _onComplete = null;
        ApplyAlpha(0f);
        // Switching the node off calls OnDeactivated, which enters this method again with
        // deactivate false, so it goes no deeper.
        if (deactivate && !IsDestroyed && Node.ActiveSelf) Node.SetActive(false);
    }

    /// <summary>
    /// The outline is black at 85% of the text's alpha: 0.5 gives 0.425. Destroyed labels are
    /// skipped, because a run can also end while the node is being torn down.
    /// </summary>
    void ApplyAlpha(float a)
    {
        float alpha = Math.Clamp(a, 0f, 1f);
        if (_textMesh != null && !_textMesh.IsDestroyed) _textMesh.Color = _textMesh.Color.WithAlpha(alpha);
        foreach (var copy in _outline)
            if (!copy.IsDestroyed) copy.Color = new Rgba(0f, 0f, 0f, alpha * 0.85f);
    }

    /// <summary>The text without its colour tags, for the outline, which keeps its own colour.</summary>
    static string StripColors(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, "</?color[^>]*>", "");

    void ApplyPos(Vector2 pos)
    {
        if (_rectTransform != null && !_rectTransform.IsDestroyed) _rectTransform.AnchoredPosition = pos;
    }

    /// <summary>
    /// Fast at first, slow at the end: 0 gives 0, 0.5 gives about 0.71 and 1 gives 1.
    /// </summary>
    public static float EaseOutSine(float t) => MathF.Sin(t * MathF.PI / 2f);
}

/// <summary>A damage-over-time number: the same run with a 40-unit rise.</summary>
public sealed class FloatingTextDot : FloatingText
{
    /// <summary>
    /// Hides the base constant but does not replace it in base code, which is why RiseDamage is
    /// overridden as well: InitializeDamage reads the rise through that property.
    /// </summary>
    public new const float YPosDamage = 40f;
    public const float StatusDuration = 0.1f;

    protected override float RiseDamage => YPosDamage;
    protected override float FadeDuration => StatusDuration;

    public void Initialize(string text, Rgba color, Action? onComplete) => StartText(text, color, YPosDamage, Interval, onComplete);
}

/// <summary>Spawns the floating texts over units and world points on the screen's floating-text layer.</summary>
public sealed class DrawnFloatingTexts : IFloatingTexts
{
    /// <summary>
    /// Halves go to the even neighbour, so 2.5 shows as 2 and 3.5 as 4. The invariant culture keeps
    /// the digits the same under any system language.
    /// </summary>
    static string Amount(float value) => MathF.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Where a text over a unit starts: at the foot of its figure, so that after its rise it stands over that unit and
    /// not over the row behind.
    /// </summary>
    public static Vector2 TextPoint(Vector2 unitPosition) => UnitFigure.SeatOf(unitPosition) - new Vector2(0f, 0.5f);

    /// <summary>A pooled text placed at the canvas point of <see cref="TextPoint"/>.</summary>
    static T? Spawn<T>(PoolObject kind, Vector2 world) where T : FloatingText
    {
        // Returns null when the layer, the camera or the pool is missing; callers must then run
        // their callback themselves, as no text will do it.
        var ui = GameUIManager.Instance;
        var layer = ui?.floatingTextCanvas;
        var camera = BattleScreenContext.Camera;
        if (layer == null || camera == null || ObjectPooler.Instance == null) return null;
        var text = ObjectPooler.SpawnFromPoolUI<T>(kind, layer);
        var rect = text.Node.Get<UiRect>()!;
        var screen = camera.WorldToScreen(TextPoint(world));
        var canvas = rect.Canvas;
        // Converts screen pixels to canvas units; without a canvas the screen point is used as it
        // is.
        rect.AnchoredPosition = canvas == null ? new Vector2(screen.X, screen.Y) : canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        return text;
    }

    public void ShowDamage(Unit target, float damage, bool isCritical, bool isAffinityBonus, Action onComplete)
    {
        var text = target.IsAlive() ? Spawn<FloatingText>(PoolObject.FloatingText, target.Node.Placement.Position) : null;
        if (text == null) { onComplete(); return; }
        text.InitializeDamage(Amount(damage), isCritical, isAffinityBonus, onComplete);
    }

    public void ShowDotDamage(Vector2 worldPosition, float amount, Rgba color, Action onComplete)
    {
        // Takes a point and not a unit, so there is no alive test and the number can still appear
        // where a unit has just fallen.
        var text = Spawn<FloatingTextDot>(PoolObject.FloatingTextDot, worldPosition);
        if (text == null) { onComplete(); return; }
        text.Initialize(Amount(amount), color, onComplete);
    }

    public void ShowSkillName(Unit unit, string skillName, SkillStyle style, Action? onComplete)
    {
        var text = unit.IsAlive() ? Spawn<FloatingText>(PoolObject.FloatingTextStatus, unit.Node.Placement.Position) : null;
        if (text == null) { onComplete?.Invoke(); return; }
        // Cyan for a buff, magenta for a debuff and green for the remaining styles.
        var color = style switch
        {
            SkillStyle.Buff => new Rgba(0f, 1f, 1f),
            SkillStyle.Debuff => new Rgba(1f, 0f, 1f),
            _ => new Rgba(0f, 1f, 0f),
        };
        text.InitializeStatus(LocalizationManager.GetLocalizedText("Skill Name", skillName), color, onComplete);
    }

    /// <summary>The evasion cry over a unit; the callback runs once when it has faded (at once when it cannot be shown).</summary>
    public static void ShowEvasion(Unit unit, Action onComplete)
    {
        if (unit.IsAlive()) ShowEvasionAt(unit.Node.Placement.Position, onComplete);
        else onComplete();
    }

    /// <summary>The evasion cry at a world point: where a melee dodge lands.</summary>
    public static void ShowEvasionAt(Vector2 world, Action onComplete)
    {
        var text = Spawn<FloatingText>(PoolObject.FloatingText, world);
        if (text == null) { onComplete(); return; }
        text.InitializeEvasion("<size=35>" + BattleUi.Word("Evasion") + "</size>", new Rgba(0f, 1f, 1f), onComplete);
    }
}

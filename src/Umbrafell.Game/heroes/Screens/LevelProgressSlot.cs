using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The experience bar of one hero: on the level-up page it shows the selected hero's experience and plays, level by
/// level, where the picked materials would take it; in a battle result row it plays the experience the battle gave,
/// from the level before to the level after, while the gained experience counts up beside it.
/// </summary>
public sealed class LevelProgressSlot : NodeComponent, ILevelProgressSlot
{
    public const float AnimationDuration = 0.1f;
    public const float BattleResultAnimationDuration = 0.7f;

    public UiText? nextLevel, expText;
    public UiRect? progress, progressBg;
    /// <summary>The cost text of a level-up button the bar drives; absent where the bar only shows.</summary>
    public UiText? levelUpCost;
    /// <summary>The picks the preview reads; the level-up page sets it.</summary>
    public HeroUpgradeSelectionManager? selection;

    Tween? _currentTween;
    ProgressState? _progressState;

    /// <summary>Where the preview's animation stands: the level and experience reached, the gain still to show, the cap.</summary>
    public sealed class ProgressState
    {
        public int Level, Exp, RemainingExp, MaxLevel;
    }

    public ProgressState? State => _progressState;
    public bool IsAnimating => _currentTween is { IsActive: true };

    /// <summary>The bar's fill as a fraction of its full width.</summary>
    public float Fill => FullWidth <= 0 ? 0 : (progress?.Width ?? 0) / FullWidth;

    float FullWidth => progressBg?.Width ?? 0;

    public static ObjectTemplate Template(Vector2 barSize, Rgba fill, float levelTextSize) => new(nameof(LevelProgressSlot), root =>
    {
        float textHeight = levelTextSize + 4;
        root.Add<UiRect>().SizeDelta = new Vector2(barSize.X, textHeight + 4 + barSize.Y);
        var level = ScreenParts.Text(root, "NextLevel", Vector2.Zero, new Vector2(barSize.X, textHeight), levelTextSize, TextAlign.MiddleCenter, KitLook.GoldBright, true);
        var barRoot = KitLook.Rect(root, "Bar", new Vector2(0f, 0f), barSize, Vector2.Zero, new Vector2(0f, 0f)).Node;
        var bg = KitLook.Fill(barRoot, "Background");
        bg.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.05f, 0.08f, 0.9f); i.CornerRadius = barSize.Y / 2; i.OutlineColor = KitLook.Gold.WithAlpha(0.7f); i.OutlineWidth = 1.5f; });
        var bar = KitLook.Rect(barRoot, "Fill", new Vector2(0f, 0.5f), new Vector2(0, barSize.Y - 6), new Vector2(3, 0), new Vector2(0f, 0.5f));
        bar.Node.Add<UiImage>(i => { i.Sprite = KitArt.Bar(fill); i.Kind = ImageKind.Sliced; });
        var label = KitLook.Label(barRoot, "Exp", barSize.Y * 0.62f, TextAlign.MiddleCenter);
        label.Bold = true;
        bg.SetSize(new Vector2(barSize.X - 6, barSize.Y));
        root.Add<LevelProgressSlot>(p => { p.nextLevel = level; p.expText = label; p.progress = bar; p.progressBg = bg; });
    });

    protected override void OnDeactivated() => KillTween();
    protected override void OnDestroyed() => KillTween();

    void KillTween()
    {
        _currentTween?.Kill();
        _currentTween = null;
    }

    void SetFill(float fraction) => progress?.SetWidth(Math.Clamp(fraction, 0f, 1f) * FullWidth);

    void SetTexts(string exp, string? level = null)
    {
        if (expText is not null) expText.Text = exp;
        if (level is not null && nextLevel is not null) nextLevel.Text = level;
    }

    static int[] RowOf(int rank)
    {
        var rows = UnitDataManager.Instance?.Catalogue.UnitExpData?.unitLevelData;
        return rows is not null && rank >= 1 && rank <= rows.Length ? rows[rank - 1]?.data ?? [] : [];
    }

    static int Need(int[] row, int level) => row.Length == 0 ? 0 : row[Math.Clamp(level - 1, 0, row.Length - 1)];

    static string Ratio(int current, int need) => string.Format("{0} / {1}", current, need);

    UnitData? Hero => selection?.Target() ?? HeroRoster.Instance.currentUISelectUnitData;

    /// <summary>Clears the bar and, unless a preview follows at once, draws the selected hero's experience now.</summary>
    public void ResetProgressUI(bool isProgress)
    {
        if (levelUpCost is not null) levelUpCost.Text = "0";
        if (nextLevel is not null) nextLevel.Text = "+0";
        SetTexts("");
        SetFill(0);
        KillTween();
        _progressState = null;
        if (selection is not null) selection.isMaterialSelectionFull = false;
        if (Hero?.unitSaveData is not { } save || string.IsNullOrEmpty(save.uniqueId) || isProgress) return;
        if (save.IsMaxLevel())
        {
            SetFill(1);
            SetTexts("MAX");
            return;
        }
        int need = Need(RowOf(save.rank), save.level);
        SetFill(need <= 0 ? 0 : save.exp / (float)need);
        SetTexts(Ratio(save.exp, need));
    }

    /// <summary>The level-up preview: the levels the picks reach, then the bar walks there a level at a time.</summary>
    public void UpdateProgress()
    {
        ResetProgressUI(false);
        if (Hero is not { } hero || selection is null) return;
        var save = hero.unitSaveData;
        var row = RowOf(save.rank);
        int cap = save.rank * 10;
        int gain = selection.simulatedExpGain;
        var reached = new UnitSaveData(save);
        UnitUpgrade.TryLevelUp(UnitDataManager.Instance?.Context.UnitExpData, reached, gain);
        int levels = reached.level - save.level;
        if (nextLevel is not null) nextLevel.Text = levels < 1 ? "+0" : string.Format("+{0}", levels);
        selection.isMaterialSelectionFull = reached.level >= cap;
        if (levelUpCost is not null) levelUpCost.Text = UITextUtil.FormatSmartCompact(selection.levelSelection.CalculateLevelUpCost());
        if (reached.level >= cap)
        {
            int last = Need(row, cap);
            SetTexts(Ratio(last, last));
            SetFill(1);
            return;
        }
        _progressState = new ProgressState { Level = save.level, Exp = save.exp, RemainingExp = gain, MaxLevel = cap };
        AnimateNextStep(row);
    }

    /// <summary>One level of the preview: the bar fills towards this level's need, then the next level starts empty.</summary>
    public void AnimateNextStep(int[] levelTable)
    {
        if (_progressState is not { } s || s.Level >= s.MaxLevel || s.RemainingExp <= 0) return;
        int need = Need(levelTable, s.Level);
        if (need <= 0) return;
        int step = Math.Min(s.RemainingExp, need - s.Exp);
        SetFill(s.Exp / (float)need);
        SetTexts(Ratio(s.Exp + step, need));
        var tween = TweenToFill((s.Exp + step) / (float)need, AnimationDuration);
        tween.OnComplete = () =>
        {
            s.RemainingExp -= step;
            if (s.Exp + step < need) s.Exp += step;
            else
            {
                s.Level++;
                s.Exp = 0;
                SetFill(0);
            }
            if (s.Level >= s.MaxLevel)
            {
                SetFill(1);
                if (selection is not null) selection.isMaterialSelectionFull = true;
            }
            else if (s.RemainingExp > 0) AnimateNextStep(levelTable);
        };
        _currentTween = tween;
    }

    ValueTween<float> TweenToFill(float fraction, float duration)
    {
        float width = Math.Clamp(fraction, 0f, 1f) * FullWidth;
        var r = progress!;
        return Tweens.To(() => r.Width, r.SetWidth, width, duration).SetEase(Ease.OutCubic).SetLink(Node);
    }

    /// <summary>One level of the battle animation: the level shown while the bar runs to <paramref name="Exp"/> of <paramref name="Need"/>.</summary>
    public readonly record struct BattleStep(int Level, int Exp, int Need);

    /// <summary>
    /// The levels a battle animation runs through, from the level and experience before to those after, levels
    /// clamped to 1 .. the cap. An after below the before (which a battle never reports) jumps to the after.
    /// </summary>
    public static List<BattleStep> PlanBattleSteps(int beforeLevel, int beforeExp, int afterLevel, int afterExp, int maxLevel, int[] expTable)
    {
        int to = Math.Clamp(afterLevel, 1, Math.Max(1, maxLevel));
        int level = Math.Min(Math.Clamp(beforeLevel, 1, Math.Max(1, maxLevel)), to);
        int exp = beforeLevel > afterLevel ? afterExp : beforeExp;
        var steps = new List<BattleStep>();
        while (!(exp == afterExp && level == to))
        {
            int need = Need(expTable, level);
            steps.Add(new BattleStep(Math.Min(level, maxLevel), level < to ? need : afterExp, need));
            exp = afterExp;
            if (level < to) { level++; exp = 0; }
        }
        return steps;
    }

    static string Xp(long amount) => UITextUtil.FormatCompact(amount) + " XP";

    public void PlayBattleExpAnimation(int beforeLevel, int beforeExp, int afterLevel, int afterExp, int maxLevel, int[] expTable,
        int divideXp, float startDelay, float perStepDelay)
    {
        KillTween();
        int to = Math.Clamp(afterLevel, 1, Math.Max(1, maxLevel));
        if (Math.Clamp(beforeLevel, 1, Math.Max(1, maxLevel)) >= maxLevel && to >= maxLevel)
        {
            SetFill(1);
            SetTexts(Xp(divideXp), "Max");
            return;
        }
        var sequence = Tweens.Sequence().SetLink(Node);
        sequence.AppendCallback(() => { SetFill(0); SetTexts("", ""); });
        if (startDelay > 0) sequence.AppendInterval(startDelay);
        foreach (var step in PlanBattleSteps(beforeLevel, beforeExp, afterLevel, afterExp, maxLevel, expTable))
        {
            sequence.AppendCallback(() => { SetFill(0); if (nextLevel is not null) nextLevel.Text = string.Format("Lv. {0}", step.Level); });
            var bar = TweenToFill(step.Need <= 0 ? 1 : step.Exp / (float)step.Need, BattleResultAnimationDuration);
            // The counter follows the whole sequence, so it rises once from 0 to the gain and not per level.
            bar.OnUpdate = () => SetTexts(Xp((long)Math.Round((_currentTween?.ElapsedFraction ?? 1f) * (double)divideXp, MidpointRounding.ToEven)));
            sequence.Append(bar);
            if (perStepDelay > 0) sequence.AppendInterval(perStepDelay);
        }
        int endNeed = Need(expTable, to);
        sequence.AppendCallback(() =>
        {
            SetFill(endNeed <= 0 ? 0 : afterExp / (float)endNeed);
            SetTexts(Xp(divideXp), to < maxLevel ? string.Format("Lv. {0}", to) : "Max");
        });
        _currentTween = sequence;
    }
}

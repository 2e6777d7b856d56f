/*
 * Shows progress towards a required amount as a fill width and a "current / required" label.
 * Values are set at once or eased by a tween, and each setter that goes ahead kills the running
 * tween first, so two never write the same bar. The fill is a 0 to 1 share multiplied by the
 * cached background width, so that width is measured again before each write and on resize. The
 * required amount has no field of its own: a resize reads it back from the label.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A bar with a "current / required" label that jumps or animates (0.15 s).</summary>
public sealed class ProgressSlot : NodeComponent
{
    public UiText? expText;
    public UiRect? progress;
    public UiRect? progressBg;
    public float animationDuration = 0.15f;
    Tween? _tween;
    float _currentPercent;
    int _currentAmount;
    float _cachedBgWidth;

    public float CurrentPercent => _currentPercent;
    public int CurrentAmount => _currentAmount;

    protected override void OnCreated()
    {
        CacheBgWidth();
        ApplyPercentToBar(_currentPercent);
    }

    protected override void OnDeactivated() => KillTween();
    protected override void OnDestroyed() => KillTween();

    protected override void OnRectResized()
    {
        CacheBgWidth();
        ApplyPercentToBar(_currentPercent);
        UpdateExpText(_currentAmount, GetSafeRequiredFromText());
    }

    void KillTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    /// <summary>
    /// Without a background the width falls back to 1, unless a positive width is already cached,
    /// so the fill never scales by zero for that reason.
    /// </summary>
    void CacheBgWidth()
    {
        if (progressBg is not null) _cachedBgWidth = progressBg.Width;
        else if (_cachedBgWidth <= 0) _cachedBgWidth = 1;
    }

    void ApplyPercentToBar(float percent01)
    {
        progress?.SetWidth(Math.Clamp(percent01, 0f, 1f) * _cachedBgWidth);
    }

    void UpdateExpText(int current, int required)
    {
        if (expText is not null) expText.Text = string.Format("{0} / {1}", current, required);
    }

    /// <summary>
    /// Parses what follows the slash, so "3 / 10" gives 10. An empty label, no slash, text that is
    /// not a number or a negative number gives 0.
    /// </summary>
    int GetSafeRequiredFromText()
    {
        var text = expText?.Text;
        if (string.IsNullOrEmpty(text)) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0 || !int.TryParse(text[(slash + 1)..].Trim(), out var n) || n < 0) return 0;
        return n;
    }

    public void SetProgressInstant(int current, int required)
    {
        KillTween();
        int r = Math.Max(required, 0);
        int c = Math.Clamp(current, 0, r);
        // The test on required avoids dividing by zero. 12 of 10 is clamped to 10 and fills the
        // bar, while a required amount of 0 gives an empty bar and "0 / 0".
        _currentPercent = required <= 0 ? 0 : c / (float)r;
        _currentAmount = c;
        CacheBgWidth();
        ApplyPercentToBar(_currentPercent);
        UpdateExpText(c, r);
    }

    /// <summary>
    /// Starts from the share last drawn, so a call made during an animation carries on from where
    /// the bar stands. On an inactive node it returns before changing anything.
    /// </summary>
    public void AnimateProgress(int current, int required)
    {
        if (!Node.ActiveInHierarchy) return;
        KillTween();
        float start = Math.Clamp(_currentPercent, 0f, 1f);
        int r = Math.Max(required, 0);
        float target = required <= 0 ? 0 : Math.Clamp(current, 0, r) / (float)r;
        CacheBgWidth();
        float width = _cachedBgWidth;
        float value = start;
        _tween = Tweens.To(() => value, v =>
        {
            // Stored ahead of the guard because the tween's getter reads it, so the tween keeps
            // its place even on steps that draw nothing.
            value = v;
            if (IsDestroyed || !Node.ActiveInHierarchy || progress is null || expText is null) return;
            float x = Math.Clamp(v, 0f, 1f);
            _currentPercent = x;
            progress.SetWidth(x * width);
            // The count follows the eased share, so label and bar move together. With r = 10, a
            // share of 0.25 gives 2.5, which rounds to the even 2.
            int amount = Math.Clamp((int)Math.Round(x * r, MidpointRounding.ToEven), 0, r);
            _currentAmount = amount;
            UpdateExpText(amount, r);
        }, target, animationDuration).SetEase(Ease.OutCubic).SetLink(Node);
    }

    /// <summary>
    /// A required amount of 0 or less still fills the bar here and reads "0 / 0", whereas
    /// SetProgressInstant would empty it.
    /// </summary>
    public void SetFull(int required)
    {
        KillTween();
        _currentPercent = 1;
        _currentAmount = Math.Max(required, 0);
        CacheBgWidth();
        ApplyPercentToBar(1);
        UpdateExpText(_currentAmount, _currentAmount);
    }

    public void ResetProgress()
    {
        KillTween();
        _currentPercent = 0;
        _currentAmount = 0;
        CacheBgWidth();
        ApplyPercentToBar(0);
        if (expText is not null) expText.Text = "";
    }
}

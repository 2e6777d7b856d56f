/*
 * Runs the small controls of the battle screen: the auto-play and speed switches, the unit-select
 * and turn-end buttons, the battle clock and the stage title. Each is a component that receives
 * its widgets from whoever builds the screen and looks up the battle's managers when it needs
 * them, so a missing manager usually means that the step is skipped. The three kinds of button
 * share one pattern: a press sets a lock flag, a routine waits in real time, and its end clears
 * the flag and restores the look. Auto-play also keeps a queued value, which the turn boundary
 * applies through TryApplyPendingAutoPlay.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>The server's copy of a player setting; the call is started and not awaited.</summary>
public interface IServerSettingToggle
{
    void UpdateToggleAsync(string key, bool value);
}

/// <summary>
/// The auto-play switch. A change asked for while the battle cannot take it is queued (badge and toast) and applied
/// at the next turn boundary; an applied change is stored in the settings and sent to the server.
/// </summary>
public sealed class SetAutoPlay : NodeComponent, IAutoPlaySwitch
{
    public const float CooldownTime = 0.35f;
    public const string MsgKeyModeChangeQueuedNextTurn = "Battle_ModeChangeQueuedNextTurn";
    public const string ToggleKeyAutoPlay = "autoPlay";
    static readonly Rgba PendingBadgeColor = new(0.99f, 0.24f, 0.39f, 1f);
    static readonly Rgba OnColor = new(0.25f, 0.55f, 0.35f);

    /// <summary>Where applied changes go on the server; the game wires it at start.</summary>
    public static IServerSettingToggle? ServerToggle { get; set; }

    public UiButton? autoPlayButton;
    public UiText? label;
    UiImage? _face, _pendingBadgeImage;
    /// <summary>
    /// Held from an immediate change until its cooldown ends. Meanwhile the face stays grey and
    /// RefreshInteractable has no effect, so other callers cannot reopen the button early.
    /// </summary>
    bool _toggleLocked;
    RoutineHandle? _cooldownRoutine, _deferredSyncRoutine;
    bool _hasPending;
    /// <summary>
    /// Has a meaning only while _hasPending is true; it is left as it was when the queue is
    /// dropped.
    /// </summary>
    bool _pendingValue;

    public bool HasPending => _hasPending;
    public bool PendingValue => _pendingValue;
    public bool BadgeShown => _pendingBadgeImage?.Node.ActiveSelf ?? false;
    public Rgba BadgeColor => _pendingBadgeImage?.Color ?? Rgba.Clear;

    static GameSettings? Settings => DataManager.Instance?.saveData?.gameSettings;
    static bool Saved => GameManager.IsAutoPlay;

    protected override void OnCreated()
    {
        _face = autoPlayButton?.Node.Get<UiImage>();
        var badge = BattleUi.Rect(Node, "Badge", new Vector2(1f, 1f), new Vector2(14, 14), new Vector2(4, 4), new Vector2(1f, 1f));
        _pendingBadgeImage = UiBuild.Image(badge.Node, PendingBadgeColor, 7f, Rgba.White);
        _pendingBadgeImage.PointerTarget = false;
        badge.Node.SetActive(false);
        // Registers the switch with the game manager, which is how code outside the screen can
        // reach it.
        if (GameManager.Instance is { } gm) gm.setAutoPlay = this;
    }

    protected override void OnActivated()
    {
        SyncAutoPlayUIFromSave();
        _deferredSyncRoutine?.Stop();
        // The label is read from the setting now and again over the next two frames, so a value
        // that settles just after activation still shows. The handle is kept only if the routine
        // is still running, so the field does not hold a finished one.
        var handle = StartRoutine(DeferredSync());
        _deferredSyncRoutine = handle.IsRunning ? handle : null;
        UpdatePendingBadge();
    }

    protected override void OnDeactivated()
    {
        _deferredSyncRoutine?.Stop();
        _deferredSyncRoutine = null;
    }

    IEnumerator DeferredSync()
    {
        yield return null;
        SyncAutoPlayUIFromSave();
        UpdatePendingBadge();
        yield return null;
        SyncAutoPlayUIFromSave();
        UpdatePendingBadge();
        _deferredSyncRoutine = null;
    }

    void SyncAutoPlayUIFromSave()
    {
        bool on = Saved;
        if (label != null) label.Text = LocalizationManager.GetLocalizedText("Common", on ? "Battle_AutoOn" : "Battle_AutoOff");
        // While the lock is held the grey face is left alone; EndToggleLockImmediate clears the
        // lock first and then calls this to bring the colour back.
        if (_face != null && !_toggleLocked) _face.Color = on ? OnColor : BattleUi.ButtonFace;
    }

    void UpdatePendingBadge()
    {
        if (_pendingBadgeImage == null) return;
        // A queued value equal to the saved one would change nothing, so the badge stays hidden
        // for it. Its colour tells the direction: PendingBadgeColor for a switch to on, grey for a
        // switch to off.
        bool show = _hasPending && _pendingValue != Saved;
        _pendingBadgeImage.Node.SetActive(show);
        if (show) _pendingBadgeImage.Color = _pendingValue ? PendingBadgeColor : UIStyleUtil.GrayButtonColor;
    }

    public void RefreshInteractable(bool canClick)
    {
        if (autoPlayButton != null && !_toggleLocked) autoPlayButton.Interactable = canClick;
    }

    /// <summary>The switch's tap.</summary>
    public void UpdateAutoPlay()
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsBattleReady) return;
        bool saved = Saved;
        // A tap flips what the player last asked for, not just what is saved. With auto-play saved
        // as off and on already queued, effective is on and desired is off; that equals the saved
        // value, so the tap only cancels the queue.
        bool effective = _hasPending ? _pendingValue : saved;
        bool desired = !effective;
        if (desired == saved)
        {
            _hasPending = false;
            UpdatePendingBadge();
            SyncAutoPlayUIFromSave();
            return;
        }
        // While the rules refuse a change, or the player is in the middle of manual input, the
        // wish is stored and the setting stays untouched. No lock is taken here, so a further tap
        // can cancel the queued change.
        if (!gm.CanApplyAutoPlayNow || gm.IsManualInputActive)
        {
            _hasPending = true;
            _pendingValue = desired;
            SyncAutoPlayUIFromSave();
            UpdatePendingBadge();
            UISystemMessageUtil.ShowSystemMessage(MsgKeyModeChangeQueuedNextTurn);
            return;
        }
        // The lock is taken before the change is applied, so a second tap that gets here during
        // the cooldown is dropped.
        if (!TryBeginImmediateApply()) return;
        ApplyAutoPlay(desired);
        _hasPending = false;
        UpdatePendingBadge();
        RestartCooldown();
    }

    /// <summary>
    /// Returns false if the lock is already held; otherwise takes it and greys the button. After
    /// true the caller must start the cooldown, as that is what releases the lock.
    /// </summary>
    bool TryBeginImmediateApply()
    {
        if (_toggleLocked) return false;
        _toggleLocked = true;
        if (autoPlayButton != null) autoPlayButton.Interactable = false;
        if (_face != null) _face.Color = UIStyleUtil.GrayButtonColor;
        return true;
    }

    void RestartCooldown()
    {
        _cooldownRoutine?.Stop();
        var handle = StartRoutine(Cooldown());
        _cooldownRoutine = handle.IsRunning ? handle : null;
    }

    IEnumerator Cooldown()
    {
        // Real time, so the lock lasts equally long at either battle speed.
        yield return Wait.RealSeconds(CooldownTime);
        EndToggleLockImmediate();
    }

    void EndToggleLockImmediate()
    {
        _toggleLocked = false;
        _cooldownRoutine = null;
        var gm = GameManager.Instance;
        // Without a game manager the button is enabled; with one it follows whether the battle is
        // ready.
        if (autoPlayButton != null) autoPlayButton.Interactable = gm == null || gm.IsBattleReady;
        SyncAutoPlayUIFromSave();
    }

    /// <summary>
    /// Writes the setting, reports it to the server and, if auto-play is now on, takes manual
    /// control away. The queue, the lock and the badge are left to the callers.
    /// </summary>
    void ApplyAutoPlay(bool desired)
    {
        // ToggleAutoPlay takes no target value, so it may be called only when the wanted value
        // differs from the saved one. Without saved settings the battle's setup carries the value
        // instead.
        if (desired != Saved)
        {
            if (Settings is { } settings) settings.ToggleAutoPlay();
            else if (GameManager.Instance?.Setup is { } setup) setup.AutoPlay = desired;
        }
        // Read back after the write, so the server and the steps below get the value in force and
        // not merely the one asked for.
        bool value = Saved;
        ServerToggle?.UpdateToggleAsync(ToggleKeyAutoPlay, value);
        // Switching on in the middle of a manual turn removes the skill taps, disables the
        // unit-select button, closes the tooltips and then signals the end of the manual state.
        // Switching off needs none of this.
        if (value)
        {
            var ui = GameUIManager.Instance;
            if (UnitManager.Instance?.currentTurnUnit is { } unit && ui != null) ui.gameUnitStatus.RemoveAllListenersSkillButton(unit);
            ui?.gameUnitStatus.ToggleUnitSelectButton(false);
            ui?.tooltips.Close();
            GameManager.Instance?.SetManualStateEnd(true);
        }
        SyncAutoPlayUIFromSave();
    }

    /// <summary>Applies a queued change at a turn boundary; takes no lock.</summary>
    public void TryApplyPendingAutoPlay()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        // A queued value that already matches the setting is simply dropped. One that differs is
        // applied only when no manual input is active; otherwise it stays queued for the next
        // call.
        if (_hasPending && gm.CanApplyAutoPlayNow)
        {
            if (Saved == _pendingValue) _hasPending = false;
            else if (!gm.IsManualInputActive)
            {
                ApplyAutoPlay(_pendingValue);
                _hasPending = false;
            }
        }
        UpdatePendingBadge();
    }

    /// <summary>Flips the setting at once and drops a queued change (a repeat battle opening by hand).</summary>
    public void ForceToggleAutoPlay()
    {
        // Skips the checks for readiness, turn timing and lock that a tap goes through, so the
        // caller must pick a moment when the change is acceptable.
        ApplyAutoPlay(!Saved);
        _hasPending = false;
        UpdatePendingBadge();
    }
}

/// <summary>The battle speed switch (x1 / x2), locked for 1.5 s of real time after each press.</summary>
public sealed class SetDoubleTime : NodeComponent
{
    public const float CooldownTime = 1.5f;

    public UiButton? doubleTimeButton;
    public UiText? doubleTimeText;
    /// <summary>
    /// The face colour found at creation, put back whenever a lock ends.
    /// </summary>
    Rgba _rest;
    bool _isCooldown;
    RoutineHandle? _cooldownRoutine, _waitInitRoutine;

    public bool IsCooldown => _isCooldown;

    protected override void OnCreated()
    {
        _rest = doubleTimeButton?.Node.Get<UiImage>()?.Color ?? BattleUi.ButtonFace;
        SetInteractable(true, true);
    }

    protected override void OnActivated()
    {
        // The event is static, so it must be released in OnDeactivated; otherwise it would go on
        // calling a switch that is no longer active.
        BattleManager.OnBattleSpeedChanged += HandleBattleSpeedChanged;
        SetInteractable(!_isCooldown, true);
        SyncUiFromCenter();
        _waitInitRoutine?.Stop();
        var handle = StartRoutine(WaitForBattleManager());
        _waitInitRoutine = handle.IsRunning ? handle : null;
    }

    protected override void OnDeactivated()
    {
        BattleManager.OnBattleSpeedChanged -= HandleBattleSpeedChanged;
        // The cooldown routine is stopped here and can no longer clear the flag itself, so flag
        // and button are reset by hand. A switch that is hidden and shown again therefore starts
        // unlocked.
        _isCooldown = false;
        _cooldownRoutine?.Stop();
        _waitInitRoutine?.Stop();
        _cooldownRoutine = _waitInitRoutine = null;
        SetInteractable(true, true);
    }

    /// <summary>
    /// The switch may become active before the battle manager exists, so this waits up to two
    /// seconds of real time to fill in the label. If none appears the label keeps its text until a
    /// speed change is announced.
    /// </summary>
    IEnumerator WaitForBattleManager()
    {
        double start = Host.Clock.RealTime;
        while (BattleManager.Instance == null && Host.Clock.RealTime - start < 2.0) yield return null;
        SyncUiFromCenter();
        _waitInitRoutine = null;
    }

    /// <summary>
    /// With resetColor false the face keeps its present colour, which is how a press locks the
    /// button without repainting it.
    /// </summary>
    void SetInteractable(bool value, bool resetColor)
    {
        if (doubleTimeButton == null) return;
        doubleTimeButton.Interactable = value;
        if (resetColor && doubleTimeButton.Node.Get<UiImage>() is { } image) image.Color = _rest;
    }

    void SyncUiFromCenter()
    {
        if (doubleTimeText != null && BattleManager.Instance is { } battle) doubleTimeText.Text = battle.BattleSpeedLabel;
    }

    /// <summary>The speed button's tap.</summary>
    public void UpdateDoubleTime()
    {
        var battle = BattleManager.Instance;
        if (_isCooldown || battle == null) return;
        // Any mode other than x2 goes to x2, and x2 goes back to x1.
        battle.ApplyBattleSpeedMode(battle.BattleSpeedMode == BattleManager.SpeedModeX2 ? BattleManager.SpeedModeX1 : BattleManager.SpeedModeX2, true);
        SyncUiFromCenter();
        _isCooldown = true;
        SetInteractable(false, false);
        _cooldownRoutine?.Stop();
        var handle = StartRoutine(Cooldown());
        _cooldownRoutine = handle.IsRunning ? handle : null;
    }

    IEnumerator Cooldown()
    {
        yield return Wait.RealSeconds(CooldownTime);
        _isCooldown = false;
        _cooldownRoutine = null;
        SetInteractable(true, true);
    }

    void HandleBattleSpeedChanged(int mode, float speed)
    {
        // Covers speed changes made elsewhere too. The label follows the mode; the speed factor is
        // not used.
        if (doubleTimeText != null && !doubleTimeText.IsDestroyed) doubleTimeText.Text = mode == BattleManager.SpeedModeX2 ? "x2" : "x1";
    }
}

/// <summary>
/// The unit-select and turn-end buttons: grey while disabled; a tap brings the selection back to the unit on turn,
/// with a lock against double taps.
/// </summary>
public sealed class IntervalButton : NodeComponent
{
    public const float CooldownTime = 1.0f;

    UiButton? _button;
    UiImage? _image;
    public UiText? text1, text2;

    /// <summary>What the button does after its select action (the turn-end button ends the turn).</summary>
    public Action? afterSelect;
    bool _isCooldown;
    /// <summary>
    /// Taken in OnCreated, so text1 and text2 must be set by then, as the initializers passed to
    /// Add do. The white defaults stand in for a missing image or text.
    /// </summary>
    Rgba _imageRest, _text1Rest = Rgba.White, _text2Rest = Rgba.White;

    public bool Interactable => _button?.Interactable ?? false;

    protected override void OnCreated()
    {
        _button = Node.Get<UiButton>();
        _image = Node.Get<UiImage>();
        _imageRest = _image?.Color ?? Rgba.White;
        if (text1 != null) _text1Rest = text1.Color;
        if (text2 != null) _text2Rest = text2.Color;
        _button?.OnClick.AddTemplate(SelectButtonClick);
    }

    /// <summary>
    /// A disabled button's label: dim, yet lighter than the grey face it sits on, so the button keeps its word (the
    /// face's own grey would leave it blank all through an auto-played or repeated battle).
    /// </summary>
    public static readonly Rgba DisabledLabelColor = new(0.6f, 0.6f, 0.65f);

    /// <summary>
    /// Fades face and labels to their new colours over 0.2 seconds. It does not touch _isCooldown,
    /// so a button enabled here during a cooldown still ignores taps until Unlock has run.
    /// </summary>
    public void ToggleButton(bool value)
    {
        if (_button == null) return;
        _button.Interactable = value;
        _image?.TweenColor(value ? _imageRest : UIStyleUtil.GrayButtonColor, 0.2f).SetLink(Node);
        text1?.TweenColor(value ? _text1Rest : DisabledLabelColor, 0.2f).SetLink(Node);
        text2?.TweenColor(value ? _text2Rest : DisabledLabelColor, 0.2f).SetLink(Node);
    }

    public void SelectButtonClick()
    {
        // The click sound comes before the lock check, so a refused tap is heard too.
        BattleSound.PlaySfx("ButtonClick");
        if (_isCooldown || _button == null) return;
        _isCooldown = true;
        _button.Interactable = false;
        // Colours are set at once here, not faded, so the press shows immediately.
        if (_image != null) _image.Color = UIStyleUtil.GrayButtonColor;
        if (text1 != null) text1.Color = DisabledLabelColor;
        if (text2 != null) text2.Color = DisabledLabelColor;
        var control = GameManager.Instance?.manualModeController as ManualModeController;
        var onTurn = UnitManager.Instance?.currentTurnUnit;
        control?.UpdateSelectUnit();
        var states = BattleStateManager.Instance;
        if (states != null && onTurn.IsAlive()) StartRoutine(states.RunSubState(new ManualModeIdleState(onTurn!)));
        // If the selection is now the unit on turn, the flag is cleared at once, but the button
        // stays grey and disabled until ToggleButton(true). Otherwise Unlock enables it again
        // after one second.
        if (control != null && control.GetCurrentSelectUnit() == onTurn) _isCooldown = false;
        else StartRoutine(Unlock());
        // Runs last, once the selection is updated and the idle state started; for the turn-end
        // button this is where the turn is skipped.
        afterSelect?.Invoke();
    }

    IEnumerator Unlock()
    {
        yield return Wait.RealSeconds(CooldownTime);
        if (_button != null) _button.Interactable = true;
        if (_image != null) _image.Color = _imageRest;
        if (text1 != null) text1.Color = _text1Rest;
        if (text2 != null) text2.Color = _text2Rest;
        _isCooldown = false;
    }
}

/// <summary>The battle's elapsed game time as minutes and seconds.</summary>
public sealed class BattleTimer : NodeComponent
{
    public UiText? timerText;
    float _elapsedTime;
    bool _isRunning;
    // The time the label shows, in whole seconds: the label is written when it changes, not every frame.
    int _shownSecond = -1;

    public float Elapsed => _elapsedTime;

    protected override void OnFirstFrame()
    {
        ResetTimer();
        _isRunning = true;
    }

    public void ResetTimer()
    {
        // Does not stop a running clock. The shown second goes to -1, which no elapsed time gives,
        // so the label is rewritten even if it already read 00:00.
        _elapsedTime = 0f;
        _shownSecond = -1;
        UpdateTimerUI();
    }

    public void StartTimer() => _isRunning = true;
    public void StopTimer() => _isRunning = false;

    protected override void OnFrame()
    {
        if (!_isRunning) return;
        // Counts the battle's game time, not real time, and only while the clock is running.
        _elapsedTime += BattleTime.GameDelta;
        UpdateTimerUI();
    }

    public static string Format(float elapsed)
    {
        var (minutes, seconds) = MinutesAndSeconds(elapsed);
        // 125.7 seconds gives 2 minutes and 5 seconds, shown as "02:05". There is no hours part:
        // 3725 seconds reads "62:05".
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds);
    }

    static (int Minutes, int Seconds) MinutesAndSeconds(float elapsed) =>
        ((int)MathF.Floor(elapsed / 60f), (int)MathF.Floor(elapsed % 60f));

    public void UpdateTimerUI()
    {
        if (timerText == null) return;
        var (minutes, seconds) = MinutesAndSeconds(_elapsedTime);
        int shown = minutes * 60 + seconds;
        if (shown == _shownSecond) return;
        _shownSecond = shown;
        timerText.Text = Format(_elapsedTime);
    }
}

/// <summary>The episode's title and the stage's name.</summary>
public sealed class StageNameAndNumber : NodeComponent
{
    public UiText? text;

    protected override void OnFirstFrame() => Initialize();

    public void Initialize()
    {
        var setup = GameManager.Instance?.Setup;
        if (text == null || setup == null) return;
        var episode = setup.Episode;
        string title = string.IsNullOrEmpty(episode.episodeName) ? "" : LocalizationManager.GetLocalizedText("Dungeon Title", episode.episodeName);
        var stages = episode.stages;
        // An index outside the stage list gives an empty stage name instead of an exception; the
        // title is still shown.
        string stage = stages != null && setup.SubStageIndex >= 0 && setup.SubStageIndex < stages.Count ? stages[setup.SubStageIndex].stageName : "";
        text.Text = title + " " + stage;
    }
}

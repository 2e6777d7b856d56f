/*
 * Builds the pause window under its node and drives it through three click handlers, which share
 * the flags _uiBusy and _leaving to turn away clicks that come during a change. PauseButtonClick
 * stops battle time first and then fades the window in; ContinueButtonClick fades it out first and
 * restarts time when the fade completes. RetreatButtonClick hands over to the LoadLobby routine,
 * after which the window does not return to play.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.BattleView;

/// <summary>
/// The pause window: pausing stops game time, continuing restores the battle speed, retreating lets the current turn
/// finish (0.85 s at most), records a lost battle and returns to the lobby.
/// </summary>
public sealed class PauseWindow : NodeComponent
{
    public const float FadeSeconds = 0.05f;
    public const float DrainSeconds = 0.85f;

    FadeGroup _pauseWindowCanvasGroup = null!;
    UiButton _continueButton = null!, _retreatButton = null!;
    /// <summary>
    /// _uiBusy covers a change under way and is cleared when it ends. A retreat sets _leaving and
    /// nothing here clears it, so later clicks no longer change the pause state.
    /// </summary>
    bool _uiBusy, _leaving;
    Tween? _fade;

    public bool IsPaused { get; private set; }
    public bool IsLeaving => _leaving;
    public float WindowAlpha => _pauseWindowCanvasGroup.Alpha;

    protected override void OnCreated()
    {
        _pauseWindowCanvasGroup = Node.Add<FadeGroup>();
        UiBuild.Image(Node, new Rgba(0f, 0f, 0f, 0.55f));
        var panel = BattleUi.Rect(Node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(420, 260), new Vector2(0, 40));
        BattleUi.PanelBox(panel.Node, radius: 14f);
        var title = BattleUi.Text(panel.Node, "Title", 36f, TextAlign.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(400, 60), new Vector2(0, -20), new Vector2(0.5f, 1f));
        title.Text = BattleUi.Word("Paused");
        title.Bold = true;
        _continueButton = BattleUi.Button(panel.Node, "Continue", BattleUi.Word("Continue"), new Vector2(0.5f, 0f), new Vector2(300, 56), new Vector2(0, 100), ContinueButtonClick, out _,
            face: new Rgba(0.22f, 0.42f, 0.3f), fontSize: 24f);
        _retreatButton = BattleUi.Button(panel.Node, "Retreat", BattleUi.Word("Retreat"), new Vector2(0.5f, 0f), new Vector2(300, 56), new Vector2(0, 28), RetreatButtonClick, out _,
            face: new Rgba(0.45f, 0.2f, 0.22f), fontSize: 24f);
        // The node stays active: zero alpha hides the window, and with BlocksPointer off it does
        // not catch clicks meant for the battle.
        _pauseWindowCanvasGroup.Alpha = 0f;
        _pauseWindowCanvasGroup.BlocksPointer = false;
        ApplyPlayingStateButtons();
    }

    static void Interactable(UiButton? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    void ApplyPlayingStateButtons()
    {
        IsPaused = false;
        Interactable(PauseButtonOrNull, true);
        Interactable(_continueButton, false);
        Interactable(_retreatButton, false);
    }

    void ApplyPausedStateButtons()
    {
        IsPaused = true;
        Interactable(PauseButtonOrNull, false);
        Interactable(_continueButton, true);
        Interactable(_retreatButton, true);
    }

    void LockAllButtons()
    {
        Interactable(PauseButtonOrNull, false);
        Interactable(_continueButton, false);
        Interactable(_retreatButton, false);
    }

    /// <summary>
    /// Looked up by path on each use, since the button belongs to the parent's top bar. It is null
    /// when the parent or the button is missing; Interactable skips null, so the window can be
    /// built before the bar.
    /// </summary>
    UiButton? PauseButtonOrNull => Node.Parent?.Find("Top Bar/Pause")?.Get<UiButton>();

    /// <summary>
    /// Starts from the current alpha, so a Continue pressed when the fade-in has reached 0.4 goes
    /// from 0.4 down to 0. The tween needs real time because BattleTime.TimeScale is 0 while the
    /// window is open. Pointer blocking switches at once, not at the end of the fade.
    /// </summary>
    void Fade(bool show, Action? then)
    {
        _fade?.Kill();
        var group = _pauseWindowCanvasGroup;
        group.BlocksPointer = show;
        _fade = Tweens.To(() => group.Alpha, a => group.Alpha = a, show ? 1f : 0f, FadeSeconds).SetRealTime().SetLink(Node);
        _fade.OnComplete = then;
    }

    public void PauseButtonClick()
    {
        if (_uiBusy || _leaving) return;
        BattleSound.PlaySfx("ButtonClick");
        _uiBusy = true;
        LockAllButtons();
        BattleTime.TimeScale = 0;
        ApplyPausedStateButtons();
        _uiBusy = false;
        Fade(true, null);
    }

    /// <summary>
    /// _uiBusy stays set until the fade's callback, so for those 0.05 s the buttons are locked and
    /// time stands still. Without a BattleManager the speed falls back to 1.
    /// </summary>
    public void ContinueButtonClick()
    {
        BattleSound.PlaySfx("ButtonClick");
        if (_uiBusy || _leaving) return;
        _uiBusy = true;
        LockAllButtons();
        Fade(false, () =>
        {
            BattleTime.TimeScale = BattleManager.Instance?.BattleSpeed ?? 1f;
            ApplyPlayingStateButtons();
            _uiBusy = false;
        });
    }

    public void RetreatButtonClick()
    {
        BattleSound.PlaySfx("ButtonClick");
        if (_uiBusy || _leaving) return;
        _uiBusy = true;
        _leaving = true;
        LockAllButtons();
        // Called before the routine starts, so it is in place whichever way LoadLobby reaches the
        // lobby.
        SceneLoadHooks.RestoreTimeScaleOnce(SceneLoader.LobbyScene);
        StartRoutine(LoadLobby());
    }

    /// <summary>
    /// The drain comes before GameEndState.End so that the defeat is recorded after the turn, not
    /// in the middle of it; without a StateManager it is skipped. The last test also holds when
    /// GameManager or its Setup is missing, so the lobby is still loaded then.
    /// </summary>
    IEnumerator LoadLobby()
    {
        // The turn under way runs to its end (at most 0.85 s of real time), with the battle running meanwhile.
        if (StateManager.Instance is { } states) yield return states.RequestShutdownAndDrain(DrainSeconds);
        // A battle that ended meanwhile has told its end handler already.
        GameEndState.End(victory: false);
        // The end handler delivers the defeat and then loads the lobby itself; a battle without one is only left.
        if (GameManager.Instance?.Setup?.EndHandler == null) yield return SceneLoader.LoadBLobbyWithTransition();
    }
}

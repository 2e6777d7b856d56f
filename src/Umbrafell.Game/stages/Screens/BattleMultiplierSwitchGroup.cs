/*
 * Runs a two-way switch whose sides are lit or grey. The group binds both sides when created,
 * giving each its value and a tap handler that calls back into Select. Select is the single path
 * for a change: it swaps the lit side, stores the value in GameStartManager, shows the message and
 * then refreshes the deploy popup. Each side only looks after its own colour and fade.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>One side of a two-way switch: the value it stands for, shown lit or grey by its colour.</summary>
public sealed class SwitchColorButton : NodeComponent
{
    /// <summary>The engine's standard grey, for a button that belongs to no group.</summary>
    public static readonly Rgba StandardGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public UiImage? colorTarget;
    public float fadeDuration = 0.2f;
    public bool disableSelectableTint = true;

    public int Value { get; private set; }
    public bool IsOn { get; private set; }

    Rgba _activeColor = Rgba.White, _inactiveColor = StandardGrey;
    /// <summary>
    /// The fade under way, or null when the colour is at rest.
    /// </summary>
    Tween? _fadeTween;
    UiButton? _button;
    BattleMultiplierSwitchGroup? _group;

    public UiButton? Button => _button;
    public Rgba ActiveColor => _activeColor;
    public Rgba InactiveColor => _inactiveColor;

    public void Bind(BattleMultiplierSwitchGroup? group, int value, bool isOnDefault)
    {
        _group = group;
        Value = value;
        _button ??= Node.Get<UiButton>();
        colorTarget ??= Node.Get<UiImage>();
        // The button's own tint would otherwise work on the same image as the fade.
        if (disableSelectableTint && _button is not null) _button.Transition = ButtonTransition.None;
        // The lit colour is read from the image itself, so Bind has to run while the image still
        // wears it, before any switch to grey.
        _activeColor = colorTarget?.Color ?? Rgba.White;
        _inactiveColor = group is not null ? BattleMultiplierSwitchGroup.InactiveColor : StandardGrey;
        if (_button is not null)
        {
            // Clears earlier handlers so a second Bind does not make one tap select twice.
            _button.OnClick.RemoveAllRuntime();
            _button.OnClick.Add(() => _group?.Select(this));
        }
        Apply(isOnDefault, instant: true);
    }

    public void SetOn(bool on) => Apply(on, instant: false);

    public void Apply(bool on, bool instant)
    {
        IsOn = on;
        var target = on ? _activeColor : _inactiveColor;
        // A running fade must end first, or it would go on writing its old target over the new
        // colour. IsOn has already changed by then, so it tells the final state even in mid-fade.
        StopFade();
        if (colorTarget is not { } image) return;
        if (instant || fadeDuration <= 0f)
        {
            image.Color = target;
            return;
        }
        // Runs on real time, so a paused or sped-up game does not alter the fade.
        _fadeTween = Tweens.To(() => image.Color, c => image.Color = c, target, fadeDuration)
            .SetEase(Ease.Linear).SetRealTime().OnEnded(() => _fadeTween = null);
    }

    void StopFade()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
    }

    /// <summary>
    /// Keeps a tween from writing to the image after the node is switched off.
    /// </summary>
    protected override void OnDeactivated() => StopFade();
}

/// <summary>
/// The x1/x5 switch of the deploy popup: one of its two buttons is on, and turning one on stores the battle
/// multiplier, says so, and has the deploy popup redraw its entry cost.
/// </summary>
public sealed class BattleMultiplierSwitchGroup : NodeComponent
{
    public const string RewardMultiplierMessage = "Battle_RewardMultiplier";
    public static readonly Rgba X1Color = new(0.35f, 0.62f, 0.95f);
    public static readonly Rgba X5Color = new(1f, 0.72f, 0.25f);

    public static Rgba InactiveColor => UIStyleUtil.GrayButtonColor;

    /// <summary>Shows the multiplier message; the deploy popup's screen is where it lands.</summary>
    public static Action<string, int> Toast { get; set; } = UISystemMessageUtil.ShowSystemMessage;

    public SwitchColorButton? battleMultiplier1, battleMultiplier5;
    SwitchColorButton? _current;

    public SwitchColorButton? Current => _current;

    public static ObjectTemplate Template() => new("BattleMultiplierSwitchGroup", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(196, 52);
        var x1 = Side(root, "x1", Vector2.Zero, X1Color);
        // Two sides of 94 with a gap of 8: the second starts at 102 and ends at 196, the root's
        // width.
        var x5 = Side(root, "x5", new Vector2(102, 0), X5Color);
        root.Add<BattleMultiplierSwitchGroup>(g => { g.battleMultiplier1 = x1; g.battleMultiplier5 = x5; });
    });

    static SwitchColorButton Side(Node root, string name, Vector2 position, Rgba lit)
    {
        // The lit colour goes in as the button's own colour, which Bind later picks up as the
        // active one. The switch component joins the same node so that it finds the button and
        // image there.
        var b = ScreenParts.Button(root, name, position, new Vector2(94, 52), lit, out var label);
        label.Text = name;
        label.Bold = true;
        return b.Node.Add<SwitchColorButton>();
    }

    protected override void OnCreated()
    {
        battleMultiplier1?.Bind(this, 1, true);
        battleMultiplier5?.Bind(this, 5, false);
        // Set directly instead of through Select, so creating the switch neither stores a
        // multiplier nor shows a message.
        _current = battleMultiplier1 ?? battleMultiplier5;
        var other = ReferenceEquals(_current, battleMultiplier1) ? battleMultiplier5 : battleMultiplier1;
        other?.SetOn(false);
    }

    /// <summary>x5 for 5, x1 for any other value, when that button exists.</summary>
    public void SetValue(int value)
    {
        var button = value == 5 ? battleMultiplier5 : battleMultiplier1;
        // Goes through Select, so a value that changes the side also stores it and shows the
        // message, while the current one does nothing.
        if (button is not null) Select(button);
    }

    public void Select(SwitchColorButton? btn)
    {
        if (btn is null || ReferenceEquals(btn, _current)) return;
        _current?.SetOn(false);
        _current = btn;
        btn.SetOn(true);
        var start = GameStartManager.Instance;
        start?.SetBattleMultiplier(btn.Value);
        // Reports the multiplier read back from the manager, not the button's value, and 1 when
        // there is no manager.
        Toast(RewardMultiplierMessage, start?.BattleMultiplier ?? 1);
        // Must follow the store above, because the popup redraws its cost for the new multiplier;
        // without a lobby or an open popup it is skipped.
        LobbyUIManager.Instance?.Popup<PopStageDeployUnit>()?.UpdateEntryTicket();
    }
}

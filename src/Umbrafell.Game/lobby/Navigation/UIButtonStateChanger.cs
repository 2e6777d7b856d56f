using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Time;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// A button that changes the lobby screen: its level lock (and the arena's weekly reset) first, then the sub-state
/// and team type, then the change; the button rests for half a second so a double tap opens once. It opens its
/// registry entry, on the page its sub-state names; a button built from data names its state instead.
/// </summary>
public sealed class UIButtonStateChanger : NodeComponent
{
    public const float RestSeconds = 0.5f;

    public UiButton? button;
    public Rgba activeColor = LobbyLook.TabActive, inactiveColor = LobbyLook.TabInactive;
    public LobbyScreen? screen;
    public string subState = "", teamType = "";
    string _state = "";

    /// <summary>The state the button opens: its entry's, else the name it was given.</summary>
    public string state
    {
        get => screen?.State ?? _state;
        set => _state = value;
    }
    public bool isPop;
    public ButtonLock? buttonLock;
    bool _wired;

    protected override void OnCreated()
    {
        button ??= Node.Get<UiButton>();
        buttonLock ??= Node.Get<ButtonLock>();
    }

    protected override void OnActivated()
    {
        if (_wired) return;
        _wired = true;
        AddListener();
    }

    public void AddListener() => button?.OnClick.Add(OnClick);

    /// <summary>A group wires this button itself.</summary>
    internal void TakeWiring() => _wired = true;

    public void OnClick()
    {
        // Resting after a tap: the second tap of a double tap changes nothing.
        if (button is { Interactable: false }) return;
        AudioManager.PlaySfx("ButtonClick");
        if (buttonLock is { } lk && !lk.CanOpen()) return;
        var target = screen ?? LobbyScreens.Find(state);
        if (ReferenceEquals(target, LobbyScreens.ArenaState) && buttonLock is { } arena && !arena.CanOpenArenaAroundWeeklyResetUtc(5)) return;
        if (LobbyUIManager.Instance is { } ui)
        {
            ui.subState = subState;
            ui.teamType = teamType;
        }
        if (button is { } b)
        {
            b.Interactable = false;
            Tweens.Delay(RestSeconds, () => { if (b.IsAlive()) b.Interactable = true; }, TimeBase.Real);
        }
        if (screen is { } entry) StateChanger.Open(entry, entry.ArgsFromPage?.Invoke(subState));
        else StateChanger.ChangeState(state, isPop, null);
    }

    public void SetState(bool isActive)
    {
        if (button is null) return;
        button.Interactable = !isActive;
        Paint(isActive ? activeColor : inactiveColor);
    }

    public void SetActive() => Paint(activeColor);

    public void SetInactive() => Paint(inactiveColor);

    void Paint(Rgba color) => PaintFace(button?.TargetGraphic as UiImage ?? Node.Get<UiImage>(), color);

    /// <summary>Paints a tab button selected or not, the way the lobby's tabs are painted.</summary>
    public static void PaintTab(UiButton? tab, bool selected) =>
        PaintFace(tab?.TargetGraphic as UiImage ?? tab?.Node.Get<UiImage>(), selected ? LobbyLook.TabActive : LobbyLook.TabInactive);

    // The face is flat: a tint over the button's own panel picture would muddy the colour.
    static void PaintFace(UiImage? image, Rgba color)
    {
        if (image is null) return;
        image.Sprite = null;
        image.Color = color;
        image.CornerRadius = 10;
    }
}

using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The hero page's lock: a padlock lit green while the hero is locked. A tap shows the other state at once and asks
/// the server; its answer settles the state, a failure puts the old one back. Taps while a request is in flight are
/// ignored, so a double tap cannot undo the first.
/// </summary>
public sealed class LockToggleButton : NodeComponent
{
    public static readonly Rgba LockedTint = new(0.48f, 1f, 0.3f, 1f);
    public static readonly Rgba UnlockedTint = new(1f, 1f, 1f, 0.3f);

    public UiButton? button;
    public UiImage? face, lockedIcon;
    /// <summary>What the owner does after the server settled the lock: the hero page draws itself again.</summary>
    public Action? changed;

    public bool IsLocked { get; private set; }

    public bool InFlight { get; private set; }

    public static LockToggleButton Place(Node parent, Vector2 position)
    {
        var rect = KitLook.Rect(parent, "Lock", ScreenParts.TopLeft, new Vector2(64, 64), position, ScreenParts.TopLeft);
        var face = rect.Node.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 14; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; });
        var button = rect.Node.Add<UiButton>();
        var locked = KitLook.Fill(rect.Node, "Locked", 12).Node.Add<UiImage>(i => { i.Sprite = KitArt.Padlock(); i.PointerTarget = false; });
        var toggle = rect.Node.Add<LockToggleButton>(t => { t.button = button; t.face = face; t.lockedIcon = locked; });
        ScreenParts.OnTap(button, () => _ = toggle.ToggleLock(), sound: "ButtonClick");
        return toggle;
    }

    public void SetLockState(bool isLocked)
    {
        IsLocked = isLocked;
        if (face is not null) face.OutlineColor = isLocked ? LockedTint : KitLook.Gold;
        // An open lock is the same padlock, faint.
        if (lockedIcon is not null) lockedIcon.Color = isLocked ? LockedTint : UnlockedTint;
    }

    /// <summary>Flips the selected hero's lock through the server; none when a toggle is already in flight.</summary>
    public async Task<bool?> ToggleLock()
    {
        if (InFlight || HeroRoster.Instance.currentUISelectUnitData is not { } hero) return null;
        InFlight = true;
        SetLockState(!IsLocked);
        try
        {
            if (await HeroLockFlow.ToggleAsync(hero) is not { } answer) return null;
            if (IsDestroyed) return answer.IsLocked;
            if (ReferenceEquals(HeroRoster.Instance.currentUISelectUnitData, hero)) SetLockState(answer.IsLocked);
            if (answer.MessageKey.Length > 0) UISystemMessageUtil.ShowSystemMessage(answer.MessageKey);
            changed?.Invoke();
            return answer.IsLocked;
        }
        finally
        {
            InFlight = false;
        }
    }
}

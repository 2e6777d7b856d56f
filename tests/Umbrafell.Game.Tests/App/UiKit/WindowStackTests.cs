/*
 * Opens windows, popups and overlay popups through the lobby, closes them in different ways and
 * checks what stays active, what is left on the stacks and in which order things closed. Closing
 * order is read from a shared recorder, which is cleared after the setup so that it holds only
 * what the tested call did. Windows are found by key as well as by their place on the stack, and
 * several tests hold the two against each other. Closed objects go back to pools and come out
 * again, so a stale stack entry could close something in its next use.
 */
using Umbrafell.App;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>Opening and closing lobby windows, popups and overlay popups on their stacks.</summary>
[Collection(AppHostCollection.Name)]
public sealed class WindowStackTests : KitHostTest
{
    /// <summary>
    /// The key and the pool kind are separate arguments, so a test can open a window under a key
    /// that differs from its kind.
    /// </summary>
    UIWindowBase Window(string key, PoolObject kind) => Lobby.GetWindow(key, kind, Lobby.mainUIRoot);
    UIPopupBase Popup() => Lobby.GetPopup(PoolObject.PopReward, Lobby.overlayUIRoot);

    [Fact]
    public void Closing_everything_closes_popups_then_windows_newest_first_and_keeps_overlays()
    {
        var w1 = Window("HeroWindow", PoolObject.HeroWindow);
        var w2 = Window("QuestsWindow", PoolObject.QuestsWindow);
        var w3 = Window("ShopWindow", PoolObject.ShopWindow);
        var p1 = Popup();
        var p2 = Popup();
        var overlay = Lobby.SetOverlayPopup(PoolObject.PopEquipmentSell, Lobby.overlayUIRoot);
        CloseRecorder.Closed.Clear();
        int completions = 0;

        Lobby.CloseAllUI(() =>
        {
            completions++;
            // By the time the callback runs all five must be closed, two popups and three windows;
            // the overlay is not among them.
            Assert.Equal(5, CloseRecorder.Closed.Count);
        });

        Assert.Equal([Label(p2), Label(p1), Label(w3), Label(w2), Label(w1)], CloseRecorder.Closed);
        Assert.Equal(1, completions);
        Assert.True(overlay.Node.ActiveSelf);
        Assert.True(Lobby.WindowOffCheck());
        Assert.Null(Lobby.GetActiveWindow("HeroWindow"));
    }

    [Fact]
    public void Closing_all_popups_takes_the_ordinary_stack_first_and_leaves_windows()
    {
        var window = Window("HeroWindow", PoolObject.HeroWindow);
        var overlay = Lobby.SetOverlayPopup(PoolObject.PopEquipmentSell, Lobby.overlayUIRoot);
        var popup = Popup();
        CloseRecorder.Closed.Clear();

        Lobby.CloseAllPop();

        // Unlike closing everything, this call does close overlays, but only after the ordinary
        // popups.
        Assert.Equal([Label(popup), Label(overlay)], CloseRecorder.Closed);
        Assert.True(window.Node.ActiveSelf);
        Assert.Same(window, Lobby.GetActiveWindow("HeroWindow"));
    }

    [Fact]
    public void Back_closes_the_newest_popup_else_the_newest_window_but_never_an_overlay()
    {
        var w1 = Window("HeroWindow", PoolObject.HeroWindow);
        var w2 = Window("QuestsWindow", PoolObject.QuestsWindow);
        var overlay = Lobby.SetOverlayPopup(PoolObject.PopEquipmentSell, Lobby.overlayUIRoot);
        var popup = Popup();

        Lobby.CloseLastUI();
        Assert.False(popup.Node.ActiveSelf);
        Assert.True(w2.Node.ActiveSelf);

        // With the ordinary popup gone, the next step back skips the overlay that is still open
        // and takes the newest window.
        Lobby.CloseLastUI();
        Assert.False(w2.Node.ActiveSelf);
        Assert.True(w1.Node.ActiveSelf);
        Assert.True(overlay.Node.ActiveSelf);
    }

    [Fact]
    public void Closing_the_middle_window_keeps_the_others_in_order()
    {
        var w1 = Window("HeroWindow", PoolObject.HeroWindow);
        var w2 = Window("QuestsWindow", PoolObject.QuestsWindow);
        var w3 = Window("ShopWindow", PoolObject.ShopWindow);

        Lobby.CloseWindow("QuestsWindow");
        // A key that was never opened must be ignored and leave the stack as it is.
        Lobby.CloseWindow("Unknown");

        Assert.Equal([w1, w3], Lobby.WindowStack);
        Assert.False(w2.Node.ActiveSelf);
        Assert.Null(Lobby.GetActiveWindow("QuestsWindow"));
    }

    [Fact]
    public void A_key_opened_twice_names_the_second_window_and_closing_everything_still_ends()
    {
        var first = Window("HeroWindow", PoolObject.HeroWindow);
        var second = Window("HeroWindow", PoolObject.HeroWindow);
        Assert.NotSame(first, second);
        Assert.Same(second, Lobby.GetActiveWindow("HeroWindow"));
        // The key now leads only to the second window, but both stay on the stack.
        Assert.Equal([first, second], Lobby.WindowStack);

        // A window opened under another key than its own name is not registered by its name.
        Window("Shop", PoolObject.ShopWindow);
        // The first window and the one opened as "Shop" cannot be reached by looking up their own
        // name. The stack must still run empty, so closing may not rely on that lookup to make
        // progress.
        Lobby.CloseAllUI();

        Assert.Empty(Lobby.WindowStack);
        Assert.False(first.Node.ActiveSelf);
        Assert.False(second.Node.ActiveSelf);
    }

    [Fact]
    public void Returning_a_window_that_is_not_on_top_closes_that_window_alone()
    {
        var hero = Window("HeroWindow", PoolObject.HeroWindow);
        var quests = Window("QuestsWindow", PoolObject.QuestsWindow);

        // The window is given by reference, so the one above it on the stack has to stay open and
        // keep its entry.
        Lobby.ReturnWindowToPool(hero);

        Assert.False(hero.Node.ActiveSelf);
        Assert.True(quests.Node.ActiveSelf);
        Assert.Equal([quests], Lobby.WindowStack);
    }

    [Fact]
    public void A_window_or_popup_that_hides_itself_leaves_its_stack_so_its_next_use_is_not_closed()
    {
        var popup = Popup();
        // Both objects are hidden through their nodes and not through the lobby, so the stacks
        // have to notice it by themselves.
        popup.Node.SetActive(false);
        var window = Window("HeroWindow", PoolObject.HeroWindow);
        window.Node.SetActive(false);
        Assert.Empty(Lobby.PopupStack);
        Assert.Empty(Lobby.WindowStack);
        Assert.Null(Lobby.GetActiveWindow("HeroWindow"));

        // The same instances come out of their pools again for another use; an old entry must not close them.
        var again = Lobby.GetWindow("QuestsWindow", PoolObject.HeroWindow, Lobby.mainUIRoot);
        // The same object is now open under another key, which makes this a real test of reuse.
        Assert.Same(window, again);
        var popupAgain = Popup();
        Lobby.CloseAllPop();
        // The popup's new entry must close it, while the reused window, opened again as a window,
        // is left alone by a call that closes popups.
        Assert.False(popupAgain.Node.ActiveSelf);
        Assert.True(again.Node.ActiveSelf);
    }
}

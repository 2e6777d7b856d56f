using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The back key (Escape) in the lobby while the first tutorial's mask covers the screen.</summary>
[Collection(AppHostCollection.Name)]
public sealed class BackKeyTests : LobbyHostTest
{
    public BackKeyTests() : base(firstTutorialDone: false) { }

    HeadlessInput Input => (HeadlessInput)Host.Backend.Input;

    List<ConfirmDialog> OpenDialogs() =>
        ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog).Where(d => d.Node.ActiveInHierarchy).ToList();

    void PressBack()
    {
        Input.PressKey(Key.Escape);
        Step(2);
    }

    static bool Within(Node node, Node ancestor)
    {
        for (Node? n = node; n is not null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    [Fact]
    public void Escape_over_the_tutorial_asks_once_above_the_mask_and_goes_back_when_pressed_again()
    {
        new Node("Start-up").Add<GameStartManager>();
        Assert.True(TutorialProcessManager.Instance!.IsRunning);
        Assert.NotEmpty(Ui.canvasRoot!.GetAllInChildren<TutorialMask>());

        PressBack();
        var dialog = Assert.Single(OpenDialogs());
        Step(30);
        // Where the messages show it: across the middle of the screen.
        Assert.Equal(640f, dialog.Node.Get<UiRect>()!.ScreenRect.Center.X, 1f);
        // The cancel button is what the pointer meets there, not the mask over the screen.
        var cancelAt = dialog.cancelButton!.Node.Get<UiRect>()!.ScreenRect.Center;
        var hit = UiSystem.Of(Host).Pointer.HitTest(cancelAt);
        Assert.True(hit is not null && Within(hit, dialog.Node), $"the pointer meets {hit?.Name}");

        // A second press answers the question instead of stacking another.
        PressBack();
        Step(30);
        Assert.Empty(OpenDialogs());

        // And a tap on its cancel button closes it too.
        PressBack();
        Step(30);
        Input.Tap(Assert.Single(OpenDialogs()).cancelButton!.Node.Get<UiRect>()!.ScreenRect.Center);
        Step(40);
        Assert.Empty(OpenDialogs());
        Assert.Equal(1f, Host.Clock.Scale);
    }
}

/*
 * Boots a headless game, asks the start manager to close the window, and reads the answer together
 * with the dialogs, clock scale and quit flag. A false answer lets the window close, while true
 * holds it open for the question. The one test moves through idle, battle, cancel and confirm in
 * that order, each stage building on the state left by the last.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>Closing the window: at once outside a battle; during one, the quit question first, saying the battle is lost.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class WindowCloseTests : IDisposable
{
    const double Frame = BattleHostTest.Frame;

    readonly BootedGame _game = new("window-close-tests");

    HeadlessHost _host => _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Closed dialogs stay in the pool, so only those active in the hierarchy count as open; before
    /// a pooler exists there can be none.
    /// </summary>
    static List<ConfirmDialog> OpenDialogs() => ObjectPooler.Instance is null ? [] :
        ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog).Where(d => d.Node.ActiveInHierarchy).ToList();

    [Fact]
    public void Closing_during_a_battle_asks_once_says_the_battle_is_lost_and_a_cancel_plays_on()
    {
        var manager = new Node("Start-up").Add<GameStartManager>();
        // Keeps the manager's node alive when opening the battle loads another scene.
        _host.Scenes.KeepAcrossLoads(manager.Node);
        // Outside a battle the window just closes.
        Assert.False(manager.OnWindowCloseRequested());
        Assert.Empty(OpenDialogs());

        DataManager.Instance!.saveData.gameSettings.autoPlay = true;
        _game.OpenBattle(BattleHostTest.StageSetup());
        // Noted before the question stops the clock, so the cancel can be checked to restore this
        // exact speed.
        float speed = Umbrafell.Battle.BattleManager.Instance!.BattleSpeed;

        Assert.True(manager.OnWindowCloseRequested());
        var dialog = Assert.Single(OpenDialogs());
        Assert.Equal(LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "QuitGameNow_InBattle"), dialog.messageText!.Text);
        Assert.Equal(0f, _host.Clock.Scale);
        // A second close while it asks keeps the one question open.
        Assert.True(manager.OnWindowCloseRequested());
        Assert.Single(OpenDialogs());

        dialog.cancelButton!.Invoke();
        _host.StepUntil(() => OpenDialogs().Count == 0, 60, Frame, 0);
        Assert.Empty(OpenDialogs());
        Assert.Equal(speed, _host.Clock.Scale);
        Assert.False(_host.QuitRequested);

        Assert.True(manager.OnWindowCloseRequested());
        Assert.Single(OpenDialogs()).confirmButton!.Invoke();
        Assert.True(_host.QuitRequested);
    }
}

/*
 * Plays one player's path through the lobby in a real window against an in-process server: refill
 * energy by watching an ad, then take the shop's free package. The two sealed classes only choose
 * the language; Play in the abstract base does the work. It cold-starts the game, edits the new
 * player's save on the server, hands the client a copy, and then drives the interface by taps and
 * drags. Each wait steps the window until a condition holds or a frame limit runs out. Pictures
 * and log lines are checked after the program has been shut down.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests.Rewards;

/// <summary>
/// In a real window against the local back end, in each language: the energy refill's rewarded ad shown as the
/// full-screen card and watched to its reward, and the shop's badge lit by today's free package, then out once the
/// player took it. Each screen is kept as a picture (prompt-shots/&lt;language&gt;/). One class per language: the
/// start-up keeps its state for the process, and the window tests run each class in a process of its own.
/// </summary>
public sealed class AdAndShopBadgeEnglishWindowTests : AdAndShopBadgeWindowTest
{
    [DisplayFact]
    public void The_ad_card_refills_energy_and_the_shop_badge_goes_out_once_the_free_package_is_taken() => Play("en-US");
}

public sealed class AdAndShopBadgeKoreanWindowTests : AdAndShopBadgeWindowTest
{
    [DisplayFact]
    public void The_ad_card_refills_energy_and_the_shop_badge_goes_out_once_the_free_package_is_taken() => Play("ko-KR");
}

public abstract class AdAndShopBadgeWindowTest
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "prompt-shots");

    /// <summary>
    /// Both fields are filled by Play once the program has started and must not be used before
    /// that.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    /// <summary>
    /// The order matters: the boot is installed before the host starts, the server is connected
    /// before the intro opens, and the save is seeded only after the first one has arrived at the
    /// server.
    /// </summary>
    protected void Play(string language)
    {
        // Opened before the program starts, so the checks at the end also cover lines from
        // start-up and shutdown.
        using var logs = new LogCapture();
        var folder = Path.Combine(Folder, language);
        Directory.CreateDirectory(folder);
        using var program = InProcessProgram.Start("prompts-window",
            host => new(host, name => Path.Combine(folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 }, new ServerOptions { RandomSeed = 5 });
        var server = program.Server!;
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        void Take(string name) => shots.Add(_window.Take(name));
        try
        {
            var game = GameBoot.Install(_host);
            // The title's account choice and onboarding are another test's; a guest signs in as a headless run does.
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            // Sets how long the ad plays: short enough for a test, yet long enough for picture 04
            // to be taken while it is still running.
            RewardedAdCard.PlaySeconds = 1.5f;
            _host.Start();
            program.ConnectToServer();
            game.App.OpenIntro();
            Assert.True(_window.StepUntil(() => GameStartManager.IsReady, 1800), "the cold start reaches game-ready");
            Assert.True(_window.StepUntil(() => !PeriodicRefreshFacade.IsRunning, 1800));

            // A player past the first level, whose energy is low, playing in the language of this run.
            var playerId = PlatformClient.PlayerId!;
            // The seeding below edits the save stored on the server, so there must be one; until
            // the client's first save arrives it is null.
            Assert.True(_window.StepUntil(() => server.Inspect.Player(playerId).Save != null, 900), "the first save reached the server");
            var seeded = server.Inspect.Player(playerId).Save!;
            seeded.TryMarkTutorialCompleted("GameStart");
            seeded.gameProgress.playerLevel = 3;
            seeded.gameProgress.actionEnergy = 10;
            seeded.gameSettings.gameLocale = language;
            // Server first, client second: the edited save is stored and then read back, so the
            // client continues from what the server now holds. DeepCopy keeps the client's later
            // changes out of the server's own object.
            server.Seed.Player(playerId, seeded);
            DataManager.Instance!.SetSaveData(server.Inspect.Player(playerId).Save!.DeepCopy());
            LocalizationManager.SetLanguage(language);
            // Later checks read the energy and the save version through this reference, so it has
            // to be taken after SetSaveData.
            var save = DataManager.Instance.saveData;

            // Waits for both lobby managers, because the code below uses the interface manager and
            // the badge manager straight away.
            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(_window.StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null, 600));
            _window.Step(30);
            var ui = LobbyUIManager.Instance!;
            // The save was replaced behind the interface's back, so the badges are worked out anew
            // and given two frames before one is read.
            RedDotManager.TryRefreshAll();
            _window.Step(2);
            // Finds the dock button by the lobby state it opens. The same badge object is kept and
            // read again at the end of the run.
            var dockShop = ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == nameof(LobbyScreens.ShopState));
            var dockBadge = dockShop.Node.Get<RedDotBinder>()!;
            Assert.True(dockBadge.IsLit, "today's free package lights the shop's badge");
            Take("01-lobby-shop-badge");

            // The energy chip's plus opens the refill; its ad button shows the card.
            _window.Tap(ui.Node.Root.GetAllInChildren<UiButton>().First(b => b.Node.Name == "Plus" && b.Node.Parent?.Name == "ActionEnergy"));
            // The label shows "..." until the status has been read, so the wait needs both an idle
            // popup and a real text.
            Assert.True(_window.StepUntil(() => ui.Popup<PopEnergyRefill>() is { Busy: false } p && p.gemEnergyButton.text!.Text != "...", 900), "the refill popup read its status");
            var refill = ui.Popup<PopEnergyRefill>()!;
            Assert.True(_window.StepUntil(() => AdManager.Instance!.IsRewardedAdReady(RewardAdType.FreeEnergy), 300), "the energy ad is loaded");
            _window.Step(20);
            Take("02-energy-refill");
            _window.Tap(refill.adEnergyButton.button!);
            Assert.True(_window.StepUntil(() => ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Count == 1, 120), "the ad card shows");
            var card = ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single();
            _window.Step(10);
            Take("03-ad-card");
            _window.Tap(card.watchButton!);
            // No frame is stepped between this check and the picture, as the ad runs on for only
            // 1.5 seconds and the card then closes.
            Assert.True(card.Playing);
            Take("04-ad-playing");
            // The seeded 10 plus the ad's 60 gives 70. The popup must also be idle and have its
            // label back, so that the next picture shows a settled screen.
            Assert.True(_window.StepUntil(() => !refill.Busy && save.gameProgress.actionEnergy == 70 && refill.gemEnergyButton.text!.Text != "...", 900), "the watched ad refilled 60");
            Assert.Empty(ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>());
            _window.Step(20);
            Take("05-energy-refilled");
            _window.Tap(refill.closeButton!);
            _window.Step(10);

            // The shop's value page ends with today's free package: dragged into view and taken.
            _window.Tap(dockShop.button!);
            Assert.True(_window.StepUntil(() => ui.Window<ShopWindow>() != null, 120));
            var shop = ui.Window<ShopWindow>()!;
            // Tabs and badges are numbered differently: tabs[3] and redDotBinders[1] both belong
            // to the value tab.
            _window.Tap(shop.tabs[3]!);
            _window.Step(10);
            Assert.True(shop.redDotBinders[1]!.IsLit, "the value tab carries the badge");
            var daily = shop.Slots[^1];
            Assert.True(daily.Product!.isFree);
            // The content's parent is the visible part of the scrolling row, so its right edge
            // tells whether a slot is in view.
            var view = shop.content!.Node.Parent!.Get<UiRect>()!.ScreenRect;
            // Drags leftwards until the last slot's right edge is inside the view, at most four
            // times so a stuck row cannot loop forever. The height is flipped with 720 - y: a view
            // with Y 100 and height 400 has its middle at 300, and the drag runs at 420.
            for (int i = 0; i < 4 && daily.button!.Node.Get<UiRect>()!.ScreenRect.Right > view.Right; i++)
                _window.Drag((int)view.Right - 60, 720 - (int)(view.Y + view.Height / 2), (int)view.X + 60);
            _window.Step(20);
            Take("06-shop-value-badge");
            _window.Tap(daily.button!);
            // The purchase counts as done when the product can no longer be bought; the reward
            // popup is waited for separately.
            Assert.True(_window.StepUntil(() => !ShopPurchaseFlow.CanPurchase(daily.Product!), 900), "today's free package was taken");
            Assert.True(_window.StepUntil(() => _host.FindAny<PopRewardResult>() != null, 600), "the package shows its reward");
            _window.Step(90);
            Take("07-free-package-result");
            _window.Tap(_host.FindAny<PopRewardResult>()!.getButton!.button!);
            Assert.True(_window.StepUntil(() => _host.FindAny<PopRewardResult>() == null, 300));
            _window.Step(10);
            Assert.False(shop.redDotBinders[1]!.IsLit, "the value tab's badge went out");
            Take("08-shop-value-taken");
            _window.Tap(shop.closeButton!);
            Assert.True(_window.StepUntil(() => ui.mainState == nameof(LobbyScreens.LobbyIdleState), 120));
            _window.Step(20);
            Assert.False(dockBadge.IsLit, "the shop's badge went out");
            Take("09-lobby-no-badge");
            // Equal versions show that the client and the server agree on the last save after all
            // the claims.
            Assert.Equal(server.Inspect.Player(playerId).SaveVersion, save.serverSaveVersion);
        }
        finally
        {
            // Shuts the program down before the pictures and the log are examined. The using
            // declaration disposes it once more on leaving, so Dispose has to bear a second call.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[prompt screens] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        // A run can reach all its states and still log trouble, so an error line or a text missing
        // in this language fails it too.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }
}

using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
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

    EngineHost _host = null!;

    protected void Play(string language)
    {
        using var logs = new LogCapture();
        var folder = Path.Combine(Folder, language);
        Directory.CreateDirectory(folder);
        Assert.True(UnitDataManager.Instance is not null || GameBoot.LoadStaticData(), "the static data loads");
        var dataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-prompts-window-" + Guid.NewGuid().ToString("N"));
        var server = ServerHost.StartAsync(new ServerOptions { DataFolder = Path.Combine(dataFolder, "server"), RandomSeed = 5 }).GetAwaiter().GetResult();
        using var backend = RaylibBackend.Open(new RaylibSettings(EnableAudio: false));
        _host = new EngineHost(backend, new EngineSettings { Seed = 7, DataFolder = dataFolder });
        var shots = new List<string>();
        string Take(string name)
        {
            var path = Path.Combine(folder, name + ".png");
            File.Delete(path);
            _host.RequestScreenshot(path);
            _host.Step(1 / 60.0);
            Assert.True(_host.LastScreenshot?.Ok, _host.LastScreenshot?.Error);
            shots.Add(path);
            return path;
        }
        try
        {
            var game = GameBoot.Install(_host);
            // The title's account choice and onboarding are another test's; a guest signs in as a headless run does.
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            RewardedAdCard.PlaySeconds = 1.5f;
            _host.Start();
            ColdStart.Configure(server.BaseAddress.ToString().TrimEnd('/'), server.PlatformAddress.ToString().TrimEnd('/'));
            game.App.OpenIntro();
            Assert.True(StepUntil(() => GameStartManager.IsReady, 1800), "the cold start reaches game-ready");
            Assert.True(StepUntil(() => !PeriodicRefreshFacade.IsRunning, 1800));

            // A player past the first level, whose energy is low, playing in the language of this run.
            var playerId = PlatformClient.PlayerId!;
            Assert.True(StepUntil(() => server.Inspect.Player(playerId).Save != null, 900), "the first save reached the server");
            var seeded = server.Inspect.Player(playerId).Save!;
            seeded.TryMarkTutorialCompleted("GameStart");
            seeded.gameProgress.playerLevel = 3;
            seeded.gameProgress.actionEnergy = 10;
            seeded.gameSettings.gameLocale = language;
            server.Seed.Player(playerId, seeded);
            DataManager.Instance!.SetSaveData(server.Inspect.Player(playerId).Save!.DeepCopy());
            LocalizationManager.SetLanguage(language);
            var save = DataManager.Instance.saveData;

            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null, 600));
            Step(30);
            var ui = LobbyUIManager.Instance!;
            RedDotManager.TryRefreshAll();
            Step(2);
            var dockShop = ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == nameof(LobbyScreens.ShopState));
            var dockBadge = dockShop.Node.Get<RedDotBinder>()!;
            Assert.True(dockBadge.IsLit, "today's free package lights the shop's badge");
            Take("01-lobby-shop-badge");

            // The energy chip's plus opens the refill; its ad button shows the card.
            Tap(ui.Node.Root.GetAllInChildren<UiButton>().First(b => b.Node.Name == "Plus" && b.Node.Parent?.Name == "ActionEnergy"));
            Assert.True(StepUntil(() => ui.Popup<PopEnergyRefill>() is { Busy: false } p && p.gemEnergyButton.text!.Text != "...", 900), "the refill popup read its status");
            var refill = ui.Popup<PopEnergyRefill>()!;
            Assert.True(StepUntil(() => AdManager.Instance!.IsRewardedAdReady(RewardAdType.FreeEnergy), 300), "the energy ad is loaded");
            Step(20);
            Take("02-energy-refill");
            Tap(refill.adEnergyButton.button!);
            Assert.True(StepUntil(() => ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Count == 1, 120), "the ad card shows");
            var card = ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single();
            Step(10);
            Take("03-ad-card");
            Tap(card.watchButton!);
            Assert.True(card.Playing);
            Take("04-ad-playing");
            Assert.True(StepUntil(() => !refill.Busy && save.gameProgress.actionEnergy == 70 && refill.gemEnergyButton.text!.Text != "...", 900), "the watched ad refilled 60");
            Assert.Empty(ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>());
            Step(20);
            Take("05-energy-refilled");
            Tap(refill.closeButton!);
            Step(10);

            // The shop's value page ends with today's free package: dragged into view and taken.
            Tap(dockShop.button!);
            Assert.True(StepUntil(() => ui.Window<ShopWindow>() != null, 120));
            var shop = ui.Window<ShopWindow>()!;
            Tap(shop.tabs[3]!);
            Step(10);
            Assert.True(shop.redDotBinders[1]!.IsLit, "the value tab carries the badge");
            var daily = shop.Slots[^1];
            Assert.True(daily.Product!.isFree);
            var view = shop.content!.Node.Parent!.Get<UiRect>()!.ScreenRect;
            for (int i = 0; i < 4 && daily.button!.Node.Get<UiRect>()!.ScreenRect.Right > view.Right; i++)
                Drag((int)view.Right - 60, 720 - (int)(view.Y + view.Height / 2), (int)view.X + 60);
            Step(20);
            Take("06-shop-value-badge");
            Tap(daily.button!);
            Assert.True(StepUntil(() => !ShopPurchaseFlow.CanPurchase(daily.Product!), 900), "today's free package was taken");
            Assert.True(StepUntil(() => _host.FindAny<PopRewardResult>() != null, 600), "the package shows its reward");
            Step(90);
            Take("07-free-package-result");
            Tap(_host.FindAny<PopRewardResult>()!.getButton!.button!);
            Assert.True(StepUntil(() => _host.FindAny<PopRewardResult>() == null, 300));
            Step(10);
            Assert.False(shop.redDotBinders[1]!.IsLit, "the value tab's badge went out");
            Take("08-shop-value-taken");
            Tap(shop.closeButton!);
            Assert.True(StepUntil(() => ui.mainState == nameof(LobbyScreens.LobbyIdleState), 120));
            Step(20);
            Assert.False(dockBadge.IsLit, "the shop's badge went out");
            Take("09-lobby-no-badge");
            Assert.Equal(server.Inspect.Player(playerId).SaveVersion, save.serverSaveVersion);
        }
        finally
        {
            _host.Shutdown();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ColdStart.Reset();
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[prompt screens] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            _host.Step(1 / 60.0);
            Thread.Sleep(2);
        }
        return condition();
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    /// <summary>A real tap at the button's centre: pointer moved, pressed and released through the window system.</summary>
    void Tap(UiButton button)
    {
        Step(2);
        var r = button.Node.Get<UiRect>()!.ScreenRect;
        FakeInput.MovePointer((int)(r.X + r.Width / 2), 720 - (int)(r.Y + r.Height / 2));
        Step(3);
        FakeInput.PressLeftButton(true);
        Step(3);
        FakeInput.PressLeftButton(false);
        Step(6);
    }

    /// <summary>A press dragged sideways in small steps and let go, as a finger scrolls a list.</summary>
    void Drag(int fromX, int y, int toX)
    {
        FakeInput.MovePointer(fromX, y);
        Step(3);
        FakeInput.PressLeftButton(true);
        Step(3);
        for (int x = fromX; x > toX; x -= 40)
        {
            FakeInput.MovePointer(x, y);
            Step(2);
        }
        FakeInput.MovePointer(toX, y);
        Step(3);
        FakeInput.PressLeftButton(false);
        Step(10);
    }
}

/*
 * Plays the roster purchase and the energy refills by simulated taps against a server in the same
 * process. Sign-in seeds known amounts, 10 energy, 5,000,000 gold and 100 gems, and the expected
 * figures are running totals from there, so the steps depend on their order. After a tap, frames
 * are stepped until the popup is idle and the device's save shows the new total. The server's save
 * version is compared once, after the last refill. Pictures and logs are examined when the program
 * has been disposed.
 */
using System.Net.Http.Headers;
using System.Text;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Rewards;
using Umbrafell.Lobby;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests.Equipment;

/// <summary>
/// The hero capacity and energy refill popups in a real window against the local back end, played with the mouse:
/// a roster purchase, then each way of the energy refill (the rewarded ad's card skipped once, then watched). Each
/// step keeps a screenshot for a person to look at.
/// </summary>
public class ResourcePopupsWindowTests
{
    /// <summary>
    /// The same folder as the equipment tab's pictures; the file name prefix keeps the two sets
    /// apart.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "gallery");
    static string Shot(string name) => Path.Combine(Folder, $"resources-{name}.png");

    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    [DisplayFact]
    public void The_capacity_purchase_and_the_three_energy_refills_are_played_by_taps()
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("resources", host => new(host, Shot), new ServerOptions { DevEndpoints = true });
        var server = program.Server!;
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        try
        {
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            var engine = EngineServices.Install(_host);
            // The clock and the snapshot folder are set before the host starts, so that game code
            // run by it already uses this engine's.
            UfTimeService.Device = engine.Clock;
            LocalSnapshotStore.Folder = engine.Folder;
            AppServices.Install(_host);
            _host.Start();
            var save = SignIn(program);
            var ui = BuildScene();
            _window.Step(2);

            StateChanger.Open(LobbyScreens.PopUnitCapacityState);
            _window.Step(10);
            var capacity = ui.Popup<PopUnitCapacity>()!;
            shots.Add(_window.Take("capacity"));
            _window.Tap(capacity.goldButton.button!);
            // Both parts are needed: the save must show the new capacity and the popup must have
            // finished its request, or the picture and label check could come too early.
            Assert.True(_window.StepUntil(() => !capacity.Busy && save.gameProgress.unitCapacity == 40), "the roster grew by ten");
            _window.StepSeconds(0.3);
            shots.Add(_window.Take("capacity-bought"));
            // The label for the present capacity must have moved on to the bought value, so a
            // further purchase would start from 40.
            Assert.Equal("40", capacity.prevCountText!.Text);
            _window.Tap(capacity.closeButton!);

            StateChanger.Open(LobbyScreens.PopEnergyRefillState);
            var refill = ui.Popup<PopEnergyRefill>()!;
            // The gem button shows "..." until the refill status has been read, so an idle popup
            // alone does not mean that its buttons are ready.
            bool Settled() => !refill.Busy && refill.gemEnergyButton.text!.Text != "...";
            Assert.True(_window.StepUntil(Settled), "the status was read");
            _window.StepSeconds(1.2);
            shots.Add(_window.Take("energy"));
            Assert.NotEqual("", refill.remainingTime!.Text);

            _window.Tap(refill.itemEnergyRefillButton.button!);
            // The seeded 10 plus 60 from the item gives 70.
            Assert.True(_window.StepUntil(() => Settled() && save.gameProgress.actionEnergy == 70), "the refill item gave 60");
            shots.Add(_window.Take("energy-item"));

            _window.Tap(refill.adEnergyButton.button!);
            // The card is placed in the system layer, not among the popups, so it is searched for
            // there. Single also fails if two cards are open.
            var card = ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single();
            _window.Step(5);
            shots.Add(_window.Take("ad-card"));
            _window.Tap(card.skipButton!);
            Assert.True(_window.StepUntil(Settled), "the skipped ad came back to the popup");
            // Skipping must give nothing, so the total stays at 70. The next tap shows that it
            // does not use up the day's ad either.
            Assert.Equal(70, save.gameProgress.actionEnergy);

            _window.Tap(refill.adEnergyButton.button!);
            // Looked up again because the skipped card is finished with; if that one were still in
            // the layer, Single would throw.
            card = ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single();
            _window.Tap(card.watchButton!);
            shots.Add(_window.Take("ad-playing"));
            // 70 plus 60 gives 130, and only now, with the reward paid, may the ad button be
            // disabled.
            Assert.True(_window.StepUntil(() => Settled() && save.gameProgress.actionEnergy == 130), "the watched ad gave 60");
            Assert.False(refill.adEnergyButton.button!.Interactable, "the ad refill is once a day");

            _window.Tap(refill.gemEnergyButton.button!);
            // 130 plus 120 gives 250. The seeded 100 gems cover the price of forty.
            Assert.True(_window.StepUntil(() => Settled() && save.gameProgress.actionEnergy == 250), "forty gems gave 120");
            _window.StepSeconds(0.3);
            shots.Add(_window.Take("energy-gem"));
            // Equal versions show that the device took in the server's answer to the last change
            // and made no step of its own.
            Assert.Equal(server.Inspect.Player(PlatformClient.PlayerId!).SaveVersion, save.serverSaveVersion);
        }
        finally
        {
            // Ends the window and server before the checks below, so the log checks also cover
            // shutdown.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[resource popups] screenshot: {shot}");
            var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        // Catches a label whose text key was not found, which would otherwise show only in the
        // screenshots.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>Signs a new player in on the local back end and gives both saves the same starting point.</summary>
    internal static SaveData SignIn(InProcessProgram program)
    {
        // Static and handed the program, so it does not depend on this class's fields and can be
        // called from other tests in the assembly.
        var server = program.Server!;
        // Must precede the upload, which sends the session ticket obtained here.
        var playerId = program.SignInNewPlayer();
        var first = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), playerId, UnitDataInitializer.StartingHeroes(UnitDataManager.Instance!.Catalogue));
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var request = new HttpRequestMessage(HttpMethod.Post, Backend.Contracts.UserRoutes.Bootstrap.TrimStart('/'))
            {
                Content = new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(first, DateTime.UtcNow), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", PlatformClient.SessionTicket);
            // The upload has to succeed before the lines below, which read the stored save back
            // and would find none.
            Assert.True(http.Send(request).IsSuccessStatusCode, "the first save was stored");
        }
        // The stored save is changed and seeded back, so the server itself holds the starting
        // amounts and will accept spending them.
        var seeded = server.Inspect.Player(playerId).Save!;
        seeded.gameProgress.actionEnergy = 10;
        seeded.gameProgress.gold = 5_000_000;
        seeded.gameProgress.gem = 100;
        (seeded.inventoryData ??= new InventoryData()).AddToInventory(new ItemData(EnergyRefillApi.RefillItemName, 1, 0, ItemType.ActionEnergyRefill));
        server.Seed.Player(playerId, seeded);
        var data = DataManager.EnsureInstance();
        // Read again after seeding, so both sides begin at the same version, and copied so that
        // the device's changes do not reach the server's object.
        data.saveData = server.Inspect.Player(playerId).Save!.DeepCopy();
        return data.saveData;
    }

    LobbyUIManager BuildScene()
    {
        var reg = Umbrafell.Engine.Rendering.Sprites.SpriteRegistry.Shared;
        GameArt.Preload().Register(reg);
        var canvas = new Node("Resource Canvas").Add<UiCanvas>();
        var root = canvas.Node;
        var main = KitLook.Fill(root, "Main").Node;
        var popups = KitLook.Fill(root, "Popups").Node;
        var system = KitLook.Fill(root, "System").Node;
        var messages = KitLook.Fill(root, "Messages").Node;
        // Holds templates for just the two popups opened here and the system messages; another
        // screen would need its state added.
        new Node("Object Pooler").Add<ObjectPooler>(p => p.pools =
        [
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            .. LobbyScreens.Pools([LobbyScreens.PopUnitCapacityState, LobbyScreens.PopEnergyRefillState]),
        ]);
        new Node("State Manager").Add<StateManager>();
        // The ad refill needs this in the scene; the equipment scene, which shows no ads, does
        // without it.
        new Node("Ad Manager").Add<AdManager>();
        return new Node("Lobby UI").Add<LobbyUIManager>(m =>
        {
            m.mainUIRoot = main;
            m.popupUIRoot = popups;
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemMessageParent = messages;
            m.uiCanvas = canvas;
        });
    }
}

using Umbrafell.Data;

namespace Umbrafell.Desktop.Tests.Lobby;

/// <summary>
/// The real program on the X display, played with the mouse by a returning player who owns orbs and gems, in each
/// language: the tavern, a summon the orbs do not pay for, a single and a ten summon on an ally and an enemy banner
/// with their reveals, a banner's odds and its rate note, the shop's pages, a gem purchase and a free package up to
/// its limit. Each screen is kept as a picture (lobby-shots/summon-{language}-*).
/// </summary>
public sealed class SummonShopWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-summon-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Summons once or ten times from the tavern and waits for the reveal to end; the get button leads back.</summary>
    static void Summon(LobbyWindowTests.Run run, int x, int y, int draws, string shot)
    {
        int sent = run.Mark("POST /unit/gacha"), reveals = run.Mark("state PopRewardState"), taverns = run.Mark("state TavernState");
        LobbyWindowTests.Run.Click(x, y);
        run.WaitFor("POST /unit/gacha", sent + 1);
        run.WaitFor("state PopRewardState", reveals + 1);
        Thread.Sleep(1800 + draws * 100);
        run.Shot(shot);
        LobbyWindowTests.Run.Click(640, 577);                  // the reveal's get button: back to the tavern
        run.WaitFor("state TavernState", taverns + 1);
        Thread.Sleep(800);
    }

    [DisplayTheory]
    [InlineData("en-US")]
    [InlineData("ko-KR")]
    public void A_returning_player_summons_in_the_tavern_reads_the_odds_and_buys_in_the_shop(string language)
    {
        ReturningPlayer.Prepare(_folder, language, save =>
        {
            save.TryMarkTutorialCompleted("GameStart");
            save.gameProgress.playerLevel = 2;
            save.gameProgress.gem = 5000;
            save.gameProgress.unitCapacity = 100;
            foreach (var orb in new[] { "Wanderer_Orb", "Raider_Orb" })
                (save.inventoryData ??= new()).AddToInventory(new ItemData(orb, 11, 0, ItemType.General));
        }).GetAwaiter().GetResult();
        using var run = new LobbyWindowTests.Run(_folder);
        run.WaitFor("[GameStartManager] game-ready");
        Assert.Contains("/v1/users/me/exists", run.Output);
        Thread.Sleep(1500);
        run.Shot($"summon-{language}-01-title");
        LobbyWindowTests.Run.Click(640, 563);                  // start
        run.WaitFor("[LobbyManager] entry: arena sync");
        run.WaitFor("state LobbyIdleState");
        Thread.Sleep(1500);
        run.Shot($"summon-{language}-02-lobby-badge");

        LobbyWindowTests.Run.Click(490, 680);                  // the tavern in the home dock
        run.WaitFor("state TavernState");
        Thread.Sleep(1000);
        run.Shot($"summon-{language}-03-tavern");
        LobbyWindowTests.Run.Click(557, 311);                  // a Knight summon with no Knight orb: what is short, and where to get it
        Thread.Sleep(700);
        run.Shot($"summon-{language}-03b-no-orb");
        Thread.Sleep(2500);
        Summon(run, 206, 311, 1, $"summon-{language}-04-reveal-wanderer-one");
        Summon(run, 367, 311, 10, $"summon-{language}-05-reveal-wanderer-ten");
        Summon(run, 206, 539, 1, $"summon-{language}-06-reveal-raider-one");
        Summon(run, 367, 539, 10, $"summon-{language}-07-reveal-raider-ten");
        run.Shot($"summon-{language}-08-tavern-spent");

        int odds = run.Mark("state PopGachaOddsState");
        LobbyWindowTests.Run.Click(399, 176);                  // the Wanderer banner's odds
        run.WaitFor("state PopGachaOddsState", odds + 1);
        Thread.Sleep(800);
        run.Shot($"summon-{language}-09-odds");
        LobbyWindowTests.Run.Click(978, 116);                  // its rate note, inside the popup
        Thread.Sleep(800);
        run.Shot($"summon-{language}-10-odds-help");
        LobbyWindowTests.Run.Click(978, 116);                  // the note goes
        Thread.Sleep(500);
        LobbyWindowTests.Run.Click(338, 215);                  // the first hero's chance on every banner
        Thread.Sleep(800);
        run.Shot($"summon-{language}-10b-hero-odds-tooltip");
        LobbyWindowTests.Run.Click(640, 700);
        Thread.Sleep(500);
        int taverns = run.Mark("state TavernState");
        LobbyWindowTests.Run.Click(1062, 117);                 // close: back to the tavern
        run.WaitFor("state TavernState", taverns + 1);

        int shops = run.Mark("state ShopState");
        LobbyWindowTests.Run.Click(880, 680);                  // the shop on the navigation bar
        run.WaitFor("state ShopState", shops + 1);
        Thread.Sleep(1000);
        run.Shot($"summon-{language}-11-shop-starter");
        LobbyWindowTests.Run.Click(721, 117);                  // buy with gems
        Thread.Sleep(800);
        run.Shot($"summon-{language}-12-shop-gems");
        int purchases = run.Mark("POST /v1/shop/purchase");
        LobbyWindowTests.Run.Click(242, 495);                  // one Wanderer orb for gems
        run.WaitFor("POST /v1/shop/purchase", purchases + 1);
        Thread.Sleep(1500);
        run.Shot($"summon-{language}-13-gem-purchase-result");
        LobbyWindowTests.Run.Click(640, 495);                  // the reward result's get button
        Thread.Sleep(600);
        LobbyWindowTests.Run.Click(875, 117);                  // the growth page
        Thread.Sleep(800);
        run.Shot($"summon-{language}-14-shop-growth");
        LobbyWindowTests.Run.Click(1030, 117);                 // the value page, with today's free package
        Thread.Sleep(800);
        run.Shot($"summon-{language}-15-shop-value");
        LobbyWindowTests.Run.Click(1004, 495);                 // the weekly free package
        run.WaitFor("POST /v1/shop/purchase", purchases + 2);
        Thread.Sleep(1500);
        run.Shot($"summon-{language}-16-free-purchase-result");
        LobbyWindowTests.Run.Click(640, 495);
        Thread.Sleep(600);
        LobbyWindowTests.Run.Click(1004, 495);                 // sold out: nothing is sent
        Thread.Sleep(1500);
        run.Shot($"summon-{language}-17-free-sold-out");
        Assert.Equal(purchases + 2, run.Mark("POST /v1/shop/purchase"));
        Assert.Equal(4, run.Mark("POST /unit/gacha"));
    }
}

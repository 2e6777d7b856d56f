using Umbrafell.Data;

namespace Umbrafell.Desktop.Tests.Lobby;

/// <summary>
/// The real program on the X display, played with the mouse by a returning player who owns orbs and gems: the tavern,
/// a single and a ten summon on an ally and an enemy banner with their reveals, a banner's odds, the shop's pages, a
/// gem purchase and a free package up to its limit. Each screen is kept as a picture (lobby-shots/summon-*).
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
        LobbyWindowTests.Run.Click(640, 555);                  // the reveal's get button: back to the tavern
        run.WaitFor("state TavernState", taverns + 1);
        Thread.Sleep(800);
    }

    [DisplayFact]
    public void A_returning_player_summons_in_the_tavern_reads_the_odds_and_buys_in_the_shop()
    {
        ReturningPlayer.Prepare(_folder, "en-US", save =>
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
        run.Shot("summon-01-title");
        LobbyWindowTests.Run.Click(640, 563);                  // start
        run.WaitFor("[LobbyManager] entry: arena sync");
        run.WaitFor("state LobbyIdleState");
        Thread.Sleep(1500);
        run.Shot("summon-02-lobby-badge");

        LobbyWindowTests.Run.Click(490, 680);                  // the tavern in the home dock
        run.WaitFor("state TavernState");
        Thread.Sleep(1000);
        run.Shot("summon-03-tavern");
        Summon(run, 206, 311, 1, "summon-04-reveal-wanderer-one");
        Summon(run, 367, 311, 10, "summon-05-reveal-wanderer-ten");
        Summon(run, 206, 539, 1, "summon-06-reveal-raider-one");
        Summon(run, 367, 539, 10, "summon-07-reveal-raider-ten");
        run.Shot("summon-08-tavern-spent");

        int odds = run.Mark("state PopGachaOddsState");
        LobbyWindowTests.Run.Click(399, 176);                  // the Wanderer banner's odds
        run.WaitFor("state PopGachaOddsState", odds + 1);
        Thread.Sleep(800);
        run.Shot("summon-09-odds");
        LobbyWindowTests.Run.Click(978, 116);                  // its rate note
        Thread.Sleep(800);
        run.Shot("summon-10-odds-tooltip");
        LobbyWindowTests.Run.Click(640, 700);                  // the note goes
        Thread.Sleep(500);
        LobbyWindowTests.Run.Click(338, 211);                  // the first hero's chance on every banner
        Thread.Sleep(800);
        run.Shot("summon-10b-hero-odds-tooltip");
        LobbyWindowTests.Run.Click(640, 700);
        Thread.Sleep(500);
        int taverns = run.Mark("state TavernState");
        LobbyWindowTests.Run.Click(1062, 117);                 // close: back to the tavern
        run.WaitFor("state TavernState", taverns + 1);

        int shops = run.Mark("state ShopState");
        LobbyWindowTests.Run.Click(880, 680);                  // the shop on the navigation bar
        run.WaitFor("state ShopState", shops + 1);
        Thread.Sleep(1000);
        run.Shot("summon-11-shop-starter");
        LobbyWindowTests.Run.Click(721, 117);                  // buy with gems
        Thread.Sleep(800);
        run.Shot("summon-12-shop-gems");
        int purchases = run.Mark("POST /v1/shop/purchase");
        LobbyWindowTests.Run.Click(242, 495);                  // one Wanderer orb for gems
        run.WaitFor("POST /v1/shop/purchase", purchases + 1);
        Thread.Sleep(1500);
        run.Shot("summon-13-gem-purchase-result");
        LobbyWindowTests.Run.Click(640, 495);                  // the reward result's get button
        Thread.Sleep(600);
        LobbyWindowTests.Run.Click(875, 117);                  // the growth page
        Thread.Sleep(800);
        run.Shot("summon-14-shop-growth");
        LobbyWindowTests.Run.Click(1030, 117);                 // the value page, with today's free package
        Thread.Sleep(800);
        run.Shot("summon-15-shop-value");
        LobbyWindowTests.Run.Click(1004, 495);                 // the weekly free package
        run.WaitFor("POST /v1/shop/purchase", purchases + 2);
        Thread.Sleep(1500);
        run.Shot("summon-16-free-purchase-result");
        LobbyWindowTests.Run.Click(640, 495);
        Thread.Sleep(600);
        LobbyWindowTests.Run.Click(1004, 495);                 // sold out: nothing is sent
        Thread.Sleep(1500);
        run.Shot("summon-17-free-sold-out");
        Assert.Equal(purchases + 2, run.Mark("POST /v1/shop/purchase"));
        Assert.Equal(4, run.Mark("POST /unit/gacha"));
    }
}

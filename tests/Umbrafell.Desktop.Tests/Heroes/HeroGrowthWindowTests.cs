using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Desktop.Tests.Lobby;

namespace Umbrafell.Desktop.Tests.Heroes;

/// <summary>
/// The real program and its own back end, played with the mouse by a returning player whose save the server was
/// given before the start (its heroes, books, skull, orb and gold: <see cref="ReturningPlayer"/>): a vote on a hero's page, a level-up with a hero
/// and a book to its result, a skill-up with a book, a rank-up with a hero and a skull to its result, a summon whose
/// hero then shows in the heroes window, and a codex reward claimed once. Every request is the server's to decide;
/// each screen is kept as a picture in both languages (lobby-shots/growth-*).
/// </summary>
public sealed class HeroGrowthWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-growth-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // The heroes the player gathered, in the heroes window's first order (rank, then level, high first), with
    // the four starting heroes (three of rank 3, one of rank 2, all at level 1) between them.
    const string LevelUpHero = "Dawn Champion";   // rank 5, level 1: the first slot
    const string RankUpHero = "Frost Adept";      // rank 2 at its cap of 20: the fifth slot
    static readonly (string Name, int Level, int Rank)[] Gathered =
        [(LevelUpHero, 1, 5), (RankUpHero, 20, 2), ("Stout Mercenary", 3, 2), ("Rookie Swordsman", 9, 1)];

    static StaticGameData Shared => ReturningPlayer.Shared;

    /// <summary>What the player has gathered: the heroes above and their codex entries, books, a skull, an orb and gold.</summary>
    static void Gather(SaveData save)
    {
        ReturningPlayer.SkipTutorials(save);
        save.gameProgress.playerLevel = 10;
        save.gameProgress.gold = 1_000_000;
        save.gameProgress.unitCapacity = 100;
        var units = Shared.BuildUnitCatalogue(Shared.BuildSkillCatalogue());
        var factory = new UnitDataInitializer(units, new HeroDataContext(Shared.BuildSkillCatalogue(), units.StatsCoefficients));
        foreach (var (name, level, rank) in Gathered)
        {
            save.unitSaveData!.Add(factory.CreateInitialUnitSaveData(name, level, rank, 0)!);
            save.codexUnitProgressData.TryAddEntry(name);
        }
        var bag = save.inventoryData ??= new();
        bag.AddToInventory(new ItemData(UpgradeRules.LevelUpBookFire, 3, 0, ItemType.General));
        bag.AddToInventory(new ItemData(UpgradeRules.SkillBookLegendary, 2, 0, ItemType.General));
        bag.AddToInventory(new ItemData(UpgradeRules.SkullName(2), 2, 2, ItemType.RankSkullUnit));
        bag.AddToInventory(new ItemData("Wanderer_Orb", 1, 0, ItemType.General));
    }

    /// <summary>The centre of a slot of the heroes window's grid (nine to a row), on the 1280 x 720 screen.</summary>
    static (int X, int Y) HeroCell(int index) => (116 + 130 * (index % 9), 306 + 130 * (index / 9));

    // Places on the screen, from the templates: the hero page, the upgrade page and the popups over them.
    const int NavY = 680, NavHeroes = 400, NavSummon = 640;
    static readonly (int X, int Y) Upgrade = (640, 540), Vote = (910, 464), Like = (852, 528);
    static readonly (int X, int Y) FirstMaterial = (438, 338), FirstItemPlus = (544, 582), UpgradeButton = (1120, 554);
    static readonly (int X, int Y) RankUpTab = (332, 198), SkillUpTab = (524, 198), ResultConfirm = (640, 602), Codex = (1120, 198);

    static void Click((int X, int Y) at) => LobbyWindowTests.Run.Click(at.X, at.Y);

    /// <summary>Presses the upgrade button and waits for the server's answer to that route.</summary>
    static void SendUpgrade(LobbyWindowTests.Run run, string route)
    {
        int sent = run.Mark("POST " + route);
        Click(UpgradeButton);
        run.WaitFor("POST " + route, sent + 1);
        Thread.Sleep(1200);
    }

    [DisplayTheory]
    [InlineData("en-US")]
    [InlineData("ko-KR")]
    public void A_returning_player_votes_grows_heroes_summons_and_claims_a_codex_reward(string locale)
    {
        ReturningPlayer.Prepare(_folder, locale, Gather).GetAwaiter().GetResult();
        string Shot(string name) => $"growth-{name}-{locale}";
        using var run = new LobbyWindowTests.Run(_folder);
        run.WaitFor("[GameStartManager] game-ready");
        Thread.Sleep(1500);
        LobbyWindowTests.Run.Click(640, 563);                  // start
        run.WaitFor("state LobbyIdleState");
        run.WaitFor("[LobbyManager] entry: arena sync");
        Thread.Sleep(1500);

        ReturningPlayer.ClickUntil(run, 190, 680, "state HeroWindowRosterListState");   // heroes in the home dock
        Thread.Sleep(1000);
        run.Shot(Shot("01-roster"));
        ReturningPlayer.ClickUntil(run, HeroCell(0).X, HeroCell(0).Y, "state HeroWindowHeroStatusState");
        run.WaitFor("POST /v1/unitvote/summary");
        Thread.Sleep(1000);
        run.Shot(Shot("02-hero-page"));

        // The vote: the button opens the like and dislike popup; a like is the server's to count.
        Click(Vote);
        Thread.Sleep(600);
        run.Shot(Shot("03-vote-popup"));
        int votes = run.Mark("POST /v1/unitvote/vote");
        Click(Like);
        run.WaitFor("POST /v1/unitvote/vote", votes + 1);
        Thread.Sleep(800);
        run.Shot(Shot("04-voted"));

        // A level-up with the lowest hero and a fire book, previewed by the bar, to its result.
        ReturningPlayer.ClickUntil(run, Upgrade.X, Upgrade.Y, "state HeroWindowUpgradeState");
        Thread.Sleep(800);
        Click(FirstMaterial);
        Click(FirstItemPlus);
        Thread.Sleep(1500);
        run.Shot(Shot("05-level-up-picks"));
        int results = run.Mark("state PopUpgradeResultState");
        SendUpgrade(run, UpgradeRoutes.LevelUp);
        run.WaitFor("state PopUpgradeResultState", results + 1);
        run.Shot(Shot("06-level-up-result"));
        Click(ResultConfirm);
        Thread.Sleep(800);

        // A skill-up with a book.
        Click(SkillUpTab);
        Thread.Sleep(600);
        Click(FirstItemPlus);
        Thread.Sleep(600);
        run.Shot(Shot("07-skill-up-pick"));
        SendUpgrade(run, UpgradeRoutes.SkillUp);
        run.Shot(Shot("08-skill-up-done"));

        // A rank-up of the hero at its cap, with a hero and a skull.
        ReturningPlayer.ClickUntil(run, NavHeroes, NavY, "state HeroWindowRosterListState");
        Thread.Sleep(800);
        ReturningPlayer.ClickUntil(run, HeroCell(4).X, HeroCell(4).Y, "state HeroWindowHeroStatusState");
        ReturningPlayer.ClickUntil(run, Upgrade.X, Upgrade.Y, "state HeroWindowUpgradeState");
        Thread.Sleep(600);
        Click(RankUpTab);
        Thread.Sleep(600);
        Click(FirstMaterial);
        Click(FirstItemPlus);
        Thread.Sleep(600);
        run.Shot(Shot("09-rank-up-picks"));
        results = run.Mark("state PopUpgradeResultState");
        SendUpgrade(run, UpgradeRoutes.RankUp);
        run.WaitFor("state PopUpgradeResultState", results + 1);
        run.Shot(Shot("10-rank-up-result"));
        Click(ResultConfirm);
        Thread.Sleep(800);

        // A summon, whose hero then stands in the heroes window.
        ReturningPlayer.ClickUntil(run, NavSummon, NavY, "state TavernState");
        Thread.Sleep(1000);
        int reveals = run.Mark("state PopRewardState");
        LobbyWindowTests.Run.Click(206, 311);                  // one Wanderer summon
        run.WaitFor("POST /unit/gacha");
        run.WaitFor("state PopRewardState", reveals + 1);
        Thread.Sleep(2000);
        run.Shot(Shot("11-summon-reveal"));
        int taverns = run.Mark("state TavernState");
        LobbyWindowTests.Run.Click(640, 555);                  // the reveal's get button
        run.WaitFor("state TavernState", taverns + 1);
        ReturningPlayer.ClickUntil(run, NavHeroes, NavY, "state HeroWindowRosterListState");
        Thread.Sleep(1000);
        run.Shot(Shot("12-roster-after-summon"));

        // The codex: an owned hero's reward is claimed once; a second tap sends nothing.
        var codexIndex = CodexIndexOf(LevelUpHero);
        ReturningPlayer.ClickUntil(run, Codex.X, Codex.Y, "state HeroWindowCodexListState");
        Thread.Sleep(1000);
        run.Shot(Shot("13-codex"));
        Click(HeroCell(codexIndex));
        run.WaitFor("POST " + CodexRoutes.UnitRewardClaim);
        Thread.Sleep(1500);
        run.Shot(Shot("14-codex-reward"));
        LobbyWindowTests.Run.Click(640, 495);                  // the reward popup's get button
        Thread.Sleep(800);
        run.Shot(Shot("15-codex-hero"));
        ReturningPlayer.ClickUntil(run, NavHeroes, NavY, "state HeroWindowRosterListState");
        Thread.Sleep(800);
        ReturningPlayer.ClickUntil(run, Codex.X, Codex.Y, "state HeroWindowCodexListState");
        Thread.Sleep(800);
        Click(HeroCell(codexIndex));
        Thread.Sleep(1500);

        // Each was sent once, and the server took it.
        var lines = run.Output.Split('\n');
        foreach (var route in new[] { UpgradeRoutes.LevelUp, UpgradeRoutes.SkillUp, UpgradeRoutes.RankUp, "/v1/unitvote/vote", CodexRoutes.UnitRewardClaim, "/unit/gacha" })
        {
            var sent = lines.Where(l => l.Contains("POST " + route, StringComparison.Ordinal)).ToList();
            Assert.True(sent.Count == 1 && sent[0].Contains("-> ok", StringComparison.Ordinal), $"{route}: {string.Join(" | ", sent)}");
        }
    }

    /// <summary>Where the codex lists a hero (every ally kind, rarest first, as the window sorts them); within the rows shown at once.</summary>
    static int CodexIndexOf(string name)
    {
        var catalogue = Shared.BuildUnitCatalogue(Shared.BuildSkillCatalogue());
        var order = UnitSorter.Sort(UnitCatalogue.SortCodexUnits(catalogue.AllAllyUnitData, CodexSortType.Rarity, true), UnitSortType.Rank, true);
        int index = order.FindIndex(e => e.unitBaseData.unitBaseStat?.unitName == name);
        Assert.InRange(index, 0, 17);
        return index;
    }
}

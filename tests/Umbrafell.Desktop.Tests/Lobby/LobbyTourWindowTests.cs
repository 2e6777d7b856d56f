using Umbrafell.Data;

namespace Umbrafell.Desktop.Tests.Lobby;

/// <summary>
/// The real program on the X display, played with the mouse by a returning player where <see cref="LobbyWindowTests"/>
/// leaves its new player (level 3, in English, past every tutorial but the quests' first visit): a start that goes
/// straight to the lobby, the shop, the mailbox, the direct-go popup, the quests window with its tutorial, and the back
/// key's quit. A class of its own, so that it runs beside that long story. Each screen is kept as a picture
/// (lobby-shots/).
/// </summary>
public sealed class LobbyTourWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-lobby-tour-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static void Gather(SaveData save)
    {
        foreach (var sequence in ReturningPlayer.Shared.tutorials.sequences)
            if (sequence.tutorialId != "Quest") save.TryMarkTutorialCompleted(sequence.tutorialId);
        save.gameProgress.playerLevel = 3;
    }

    [DisplayFact]
    public void A_returning_player_goes_round_the_lobbys_screens_and_quits_with_the_back_key()
    {
        ReturningPlayer.Prepare(_folder, "en-US", Gather).GetAwaiter().GetResult();
        using var run = new LobbyWindowTests.Run(_folder);
        run.WaitFor("[GameStartManager] game-ready");
        Thread.Sleep(1500);
        int idle = run.Mark("state LobbyIdleState");
        LobbyWindowTests.Run.Click(640, 563);                  // start
        run.WaitFor("[LobbyManager] entry: arena sync");
        run.WaitFor("state LobbyIdleState", idle + 1);
        Thread.Sleep(800);
        run.ClickAndWaitFor(790, 680, "state ShopState");   // shop
        Thread.Sleep(800);
        run.Shot("25-shop");
        LobbyWindowTests.Run.Click(160, 680);                  // home on the navigation bar
        run.WaitFor("state LobbyIdleState", idle + 2);
        run.ClickAndWaitFor(1095, 529, "state PopMailState");   // the mailbox, open from level 2
        Thread.Sleep(1500);
        run.Shot("26-mail");
        LobbyWindowTests.Run.Click(1042, 89);                  // its close button
        run.WaitFor("state LobbyIdleState", idle + 3);
        run.ClickAndWaitFor(785, 377, "state QuestsWindowState");   // missions
        // The first visit's tutorial: a line, the summary quest it points at, a line, the daily tab.
        run.WaitFor("tutorial Quest started");
        Thread.Sleep(1200);
        run.Shot("28-quests-tutorial");
        for (int round = 0; round < 8 && run.Mark("tutorial Quest completed") == 0; round++)
            foreach (var (x, y) in new[] { (640, 600), (500, 224), (640, 600), (159, 238) })
            {
                if (run.Mark("tutorial Quest completed") > 0) break;
                LobbyWindowTests.Run.Click(x, y);
                Thread.Sleep(500);
            }
        run.WaitFor("tutorial Quest completed");
        Thread.Sleep(800);
        run.Shot("28-quests");
        FakeInput.Tap(FakeInput.Escape);                       // the back key goes home from a window
        run.WaitFor("state LobbyIdleState", idle + 4);
        Thread.Sleep(600);
        FakeInput.Tap(FakeInput.Escape);
        Thread.Sleep(1200);
        run.Shot("29-quit-dialog");
        LobbyWindowTests.Run.Click(790, 452);                  // OK
        Assert.Equal(0, run.WaitForExit());
        run.WaitForEnd();
        // A returning player signs in to the account it has: nothing is set up again.
        Assert.Equal(0, run.Mark("/v1/users/me/bootstrap"));
    }
}

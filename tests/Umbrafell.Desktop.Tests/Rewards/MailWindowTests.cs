using Umbrafell.Desktop.Tests.Lobby;

namespace Umbrafell.Desktop.Tests.Rewards;

/// <summary>
/// The real program on the X display, played with the mouse by a returning player whose mailbox holds rewards, in
/// each language: the lit mail badge, the list, a mail read and claimed, the rest claimed at once, the claimed deleted,
/// and the lobby again with its badge out. Each screen is kept as a picture (lobby-shots/mail-*).
/// </summary>
public sealed class MailWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-mail-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // Where a player taps: the home menu's mail button, the popup's first row, its footer and its close button.
    const int MailX = 1095, MailY = 510;
    const int FirstRowX = 640, FirstRowY = 172;
    const int ClaimX = 935, LeftFooterX = 345, FooterY = 620;
    const int CloseX = 1042, CloseY = 89;
    const int RewardGetX = 640, RewardGetY = 495;
    // The third row, the arena's news, whose message runs past its view; the view's middle, where a drag scrolls it.
    const int ArenaNewsRowY = 328, MessageX = 640, MessageTopY = 220, MessageBottomY = 380;

    /// <summary>A level-2 player past the first tutorials, on the program's own back end, in the given language.</summary>
    Task PrepareReturningPlayer(string language) => ReturningPlayer.Prepare(_folder, language, save =>
    {
        save.TryMarkTutorialCompleted("GameStart");
        save.TryMarkTutorialCompleted("OpenMail");
        save.gameProgress.playerLevel = 2;
    });

    [DisplayTheory]
    [InlineData("en-US")]
    [InlineData("ko-KR")]
    public void A_player_reads_claims_one_claims_all_and_deletes_the_claimed_mail(string language)
    {
        PrepareReturningPlayer(language).GetAwaiter().GetResult();
        var tag = "mail-" + language;
        using var run = new LobbyWindowTests.Run(_folder);
        run.WaitFor("[GameStartManager] game-ready");
        Thread.Sleep(1500);
        LobbyWindowTests.Run.Click(640, 563);                  // start
        run.WaitFor("[LobbyManager] entry: arena sync");
        run.WaitFor("state LobbyIdleState");
        Thread.Sleep(2000);
        run.Shot($"{tag}-01-lobby-badge");

        int opened = run.Mark("state PopMailState");
        LobbyWindowTests.Run.Click(MailX, MailY);
        run.WaitFor("state PopMailState", opened + 1);
        Thread.Sleep(2000);
        run.Shot($"{tag}-02-list");

        LobbyWindowTests.Run.Click(FirstRowX, ArenaNewsRowY);  // a message longer than its view, read from its first line
        Thread.Sleep(800);
        run.Shot($"{tag}-02a-long-message");
        Drag(MessageX, MessageBottomY, MessageX, MessageTopY);
        Thread.Sleep(600);
        run.Shot($"{tag}-02b-long-message-scrolled");
        LobbyWindowTests.Run.Click(LeftFooterX, FooterY);      // back to the list
        Thread.Sleep(800);

        LobbyWindowTests.Run.Click(FirstRowX, FirstRowY);      // the newest: the starter supplies
        Thread.Sleep(800);
        run.Shot($"{tag}-03-read");
        int claims = run.Mark("POST /platform/cloud/execute");
        LobbyWindowTests.Run.Click(ClaimX, FooterY);
        run.WaitFor("POST /platform/cloud/execute", claims + 1);
        Thread.Sleep(1500);
        run.Shot($"{tag}-04-claimed-one");
        LobbyWindowTests.Run.Click(RewardGetX, RewardGetY);    // the reward result's get button
        Thread.Sleep(600);
        LobbyWindowTests.Run.Click(LeftFooterX, FooterY);      // back to the list
        Thread.Sleep(800);
        run.Shot($"{tag}-05-list-after-one");

        claims = run.Mark("POST /platform/cloud/execute");
        LobbyWindowTests.Run.Click(ClaimX, FooterY);           // claim all: the welcome news, the winter news, the welcome mail
        run.WaitFor("POST /platform/cloud/execute", claims + 3);
        Thread.Sleep(2000);
        run.Shot($"{tag}-06-claimed-all");
        LobbyWindowTests.Run.Click(RewardGetX, RewardGetY);
        Thread.Sleep(800);
        run.Shot($"{tag}-07-list-claimed");

        int deletes = run.Mark("POST /platform/cloud/execute");
        LobbyWindowTests.Run.Click(LeftFooterX, FooterY);      // delete the claimed
        run.WaitFor("POST /platform/cloud/execute", deletes + 3);
        Thread.Sleep(1500);
        run.Shot($"{tag}-08-deleted");

        int idle = run.Mark("state LobbyIdleState");
        LobbyWindowTests.Run.Click(CloseX, CloseY);
        run.WaitFor("state LobbyIdleState", idle + 1);
        Thread.Sleep(1500);
        run.Shot($"{tag}-09-lobby-badge-out");
        Assert.DoesNotContain("Exception", run.Output);
    }

    /// <summary>A press, a slow move and a release, as a finger scrolls a view.</summary>
    static void Drag(int x, int y, int toX, int toY)
    {
        FakeInput.MovePointerOnScreen(x, y);
        Thread.Sleep(150);
        FakeInput.PressLeftButton(true);
        Thread.Sleep(100);
        for (int i = 1; i <= 8; i++)
        {
            FakeInput.MovePointerOnScreen(x + (toX - x) * i / 8, y + (toY - y) * i / 8);
            Thread.Sleep(40);
        }
        Thread.Sleep(100);
        FakeInput.PressLeftButton(false);
        Thread.Sleep(300);
    }
}

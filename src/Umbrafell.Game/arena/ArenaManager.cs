namespace Umbrafell.Arena;

/// <summary>
/// The arena fight being set up: the opponent the player chose and the token the server issued for it. The deploy
/// popup's start reads the opponent and stores the token; the battle's result sends it back.
/// </summary>
public sealed class ArenaManager
{
    public static ArenaManager? Instance { get; set; }

    public string defenderId = "";
    public string token = "";
    public bool lastReportSucceeded;
    public bool lastReportTimedOut;

    public void ClearSession()
    {
        defenderId = "";
        token = "";
        lastReportSucceeded = false;
        lastReportTimedOut = false;
    }
}

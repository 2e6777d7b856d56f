namespace Umbrafell.Data;

// The files only the local server reads (assets/data/server, their documents in Files/Server/). The client never
// loads them.

/// <summary>Everything the local server reads besides the shared static data.</summary>
public sealed class ServerGameData
{
    public ServerConfigFile serverConfig = new();
    public ArenaBotFile arenaBots = new();
    public NewsRewardTableFile newsRewardTable = new();
    public TitleNewsFile titleNews = new();
    public CustomMailFile customMails = new();
    public PersonalMailFile personalMails = new();
    public TitleDataFile titleData = new();
}

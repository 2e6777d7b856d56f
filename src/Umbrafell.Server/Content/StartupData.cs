using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Content;

/// <summary>Writes the server files' title data into the store at each start: the files are its source.</summary>
public static class StartupData
{
    public static void Write(ServerServices services)
    {
        using var db = services.Store.Begin();
        var titleData = new TitleDataRepository(db);
        titleData.Set(PlatformRoutes.LatestVersionKey, services.Content.Server.titleData.LatestVersion, services.Now());
        Platform.News.SeedTable(db, services);
        if (services.Options.SeedBots) GameApi.ArenaDecks.SeedBots(db, services);
        db.Commit();
    }
}

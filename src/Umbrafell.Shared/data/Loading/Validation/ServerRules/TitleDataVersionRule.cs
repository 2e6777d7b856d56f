namespace Umbrafell.Data;

/// <summary>The published title data: its latest version is a version number.</summary>
internal sealed class TitleDataVersionRule : IServerDataRule
{
    public void Check(ValidationContext ctx, ServerGameData server)
    {
        if (!Version.TryParse(server.titleData.LatestVersion, out _)) ctx.Fail(StaticDataLoader.TitleDataFile, "LatestVersion", $"'{server.titleData.LatestVersion}' is not a version number");
    }
}

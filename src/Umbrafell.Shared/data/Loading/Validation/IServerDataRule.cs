namespace Umbrafell.Data;

/// <summary>A rule on the server's own files, checked against the shared static data. Rules hold no state.</summary>
internal interface IServerDataRule
{
    void Check(ValidationContext ctx, ServerGameData server);
}

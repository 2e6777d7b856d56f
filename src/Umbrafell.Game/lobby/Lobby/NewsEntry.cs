namespace Umbrafell.Lobby;

/// <summary>One entry of the merged news and mail list the lobby keeps for the mailbox.</summary>
public sealed record NewsEntry(string id, string title, string newsKey);

namespace Umbrafell.Arena;

/// <summary>Body of POST /v1/arena/prepare.</summary>
public sealed record PrepareRequest
{
    public string OpId { get; init; } = "";
    public string DefenderId { get; init; } = "";
    public string BatchId { get; init; } = "";
    public bool Debug { get; init; }
}

/// <summary>Reply of /v1/arena/prepare; only the outcome and the token are read on the device.</summary>
public sealed record PrepareResponse
{
    public bool Ok { get; init; }
    public string? Error { get; init; }
    public string? ErrorDetail { get; init; }
    public long SaveVersion { get; init; }
    public string? Token { get; init; }
    public string? ExpireAtUtc { get; init; }
    public int AttackerTrophy { get; init; }
    public int DefenderTrophy { get; init; }
    public int? NewArenaKey { get; init; }
}

/// <summary>Body of POST /v1/arena/defence/confirm: always five slots, null for an empty one.</summary>
public sealed record ConfirmDefenceDeckRequest
{
    public string OpId { get; init; } = "";
    public string DungeonKey { get; init; } = "";
    public List<string?> UnitIds { get; init; } = [];
    public bool Debug { get; init; }
}

public sealed record ConfirmDefenceDeckResponse
{
    public bool Ok { get; init; }
    public string? Error { get; init; }
    public string? ErrorDetail { get; init; }
    public long SaveVersion { get; init; }
}

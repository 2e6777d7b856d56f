/*
 * Defines the call that records completed tutorials, by a single id or a list, and answers with
 * the resulting ids and counts.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/tutorial/completed.</summary>
public sealed record TutorialCompletedRequest
{
    public string Id { get; init; } = "";
    public List<string> Ids { get; init; } = [];
    /// <summary>
    /// False when left out, so replacing the stored ids has to be asked for.
    /// </summary>
    public bool Replace { get; init; }
    public bool Debug { get; init; }
}

public sealed record TutorialCompletedReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    public int Total { get; init; }
    public int Added { get; init; }
    public List<string> Ids { get; init; } = [];
}

public static class TutorialRoutes
{
    public const string Completed = "/v1/tutorial/completed";
}

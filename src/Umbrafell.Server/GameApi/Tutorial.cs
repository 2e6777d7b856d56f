/*
 * Records completed tutorials in the save and answers with the whole list. A normal request adds
 * one id that the server's content knows; a replace request swaps the list for the ids it carries.
 * Both run as a change without an operation id, so repeats are absorbed by setting SaveChanged
 * only when the list really differs.
 */
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;

namespace Umbrafell.Server.GameApi;

/// <summary>Completed tutorials: adding one already recorded changes nothing and keeps the version.</summary>
public static class Tutorial
{
    public const string InvalidId = "InvalidId";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(TutorialRoutes.Completed, async http =>
        {
            if (await GameRequest.OpenAsync<TutorialCompletedRequest>(http, s) is not { } request) return;
            var id = request.Fields.Id.Trim();
            var ids = request.Fields.Ids;
            // Outside development mode the flag is ignored rather than refused: the request falls
            // through to the single add, and its Ids go unread.
            var replace = request.Fields.Replace && s.Dev;
            await request.RunAsync(null,
                code => new TutorialCompletedReply { Error = code },
                change =>
                {
                    var save = change.Save;
                    var list = save.completedTutorialIds ??= [];
                    if (replace)
                    {
                        // Unknown ids are dropped silently and the first of any duplicates keeps
                        // its place. With A and B known, Ids of B, X, B and an Id of A give B, A.
                        // If nothing valid remains, the list is emptied.
                        var wanted = ids.Append(id).Where(s.Content.TutorialIds.Contains).Distinct(StringComparer.Ordinal).ToList();
                        // Order counts in this comparison: the same ids in another order are
                        // written as a change.
                        if (!wanted.SequenceEqual(list, StringComparer.Ordinal))
                        {
                            list.Clear();
                            list.AddRange(wanted);
                            change.SaveChanged = true;
                        }
                        // Added here is the size of the new list, not the number of ids that were
                        // missing before.
                        return Outcome<TutorialCompletedReply>.Accept(v => Reply(list, wanted.Count, v));
                    }
                    if (id.Length == 0 || !s.Content.TutorialIds.Contains(id))
                        return Outcome<TutorialCompletedReply>.Refuse(InvalidId, new TutorialCompletedReply
                        {
                            Error = InvalidId,
                            ErrorDetail = id.Length == 0 ? "no tutorial id" : "not a tutorial of this game",
                            SaveVersion = change.Version,
                            Total = list.Count,
                            Ids = [.. list],
                        });
                    var added = save.TryMarkTutorialCompleted(id);
                    change.SaveChanged = added;
                    return Outcome<TutorialCompletedReply>.Accept(v => Reply(list, added ? 1 : 0, v));
                });
        });
    }

    /// <summary>
    /// The ids are copied, so the reply does not share the save's own list.
    /// </summary>
    static TutorialCompletedReply Reply(List<string> list, int added, long version) =>
        new() { Ok = true, SaveVersion = version, Total = list.Count, Added = added, Ids = [.. list] };
}

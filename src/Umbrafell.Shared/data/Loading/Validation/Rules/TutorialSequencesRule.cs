/*
 * Checks tutorial ids across the whole list first, then the steps of each sequence.
 */
namespace Umbrafell.Data;

/// <summary>The tutorial sequences: unique ids, the required tutorials, steps and their timeouts.</summary>
internal sealed class TutorialSequencesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = StaticDataLoader.TutorialsFile;
        // Ids are compared trimmed and in lower case, so " Intro" and "intro" clash. A null id
        // becomes empty, so two sequences without an id clash as well.
        var ids = data.tutorials.sequences.Select(s => s.tutorialId?.Trim().ToLowerInvariant() ?? "").ToList();
        if (ids.Distinct().Count() != ids.Count) ctx.Fail(file, "sequences", "tutorial ids must be unique ignoring case and blanks");
        foreach (var id in KnownNames.TutorialIds.Where(id => !ids.Contains(id.ToLowerInvariant()))) ctx.Fail(file, $"tutorial '{id}'", "is required");
        foreach (var seq in data.tutorials.sequences)
        {
            if (seq.steps.Count == 0) ctx.Fail(file, $"tutorial '{seq.tutorialId}'", "needs at least one step");
            for (int i = 0; i < seq.steps.Count; i++)
            {
                var step = seq.steps[i];
                // The negated test also rejects a NaN, for which <= 0 would be false.
                if (!(step.waitTimeout > 0)) ctx.Fail(file, $"tutorial '{seq.tutorialId}' step {i + 1}", "waitTimeout must be above 0");
            }
        }
    }
}

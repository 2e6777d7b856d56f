/*
 * Checks the two actions a tutorial step can hold, its main one and the one run on entering, with
 * the same tests. Arguments are key and value texts, so the rule parses them here and reports bad
 * ones by tutorial id and 1-based step number.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>Tutorial actions must name what the runner can do: states it can open, numbers it can read.</summary>
internal sealed class TutorialActionsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = StaticDataLoader.TutorialsFile;
        foreach (var seq in data.tutorials.sequences)
            for (int i = 0; i < seq.steps.Count; i++)
            {
                var step = seq.steps[i];
                string entry = $"tutorial '{seq.tutorialId}' step {i + 1}";
                foreach (var (action, args) in new[] { (step.actionKey, step.actionArgs), (step.onEnterActionKey, step.onEnterActionArgs) })
                {
                    // An empty action key means no action and passes.
                    if (action.Length > 0 && !KnownNames.TutorialActions.Contains(action)) ctx.Fail(file, entry, $"unknown action '{action}'");
                    // The first argument with the key wins; a missing key gives null.
                    string? Arg(string key) => args.FirstOrDefault(a => a?.key == key)?.value;
                    if (action == "ChangeState")
                    {
                        var state = Arg("state") ?? "";
                        var popText = Arg("pop");
                        // A missing "pop" counts as true, so the state is then looked up among the
                        // popup states. A text that does not parse is reported alone, without a
                        // state check.
                        bool pop = true;
                        if (popText != null && !bool.TryParse(popText, out pop)) ctx.Fail(file, entry, $"pop '{popText}' is not true or false");
                        else if (pop ? !StaticDataValidator.TutorialPopupStates.Contains(state) : !StaticDataValidator.TutorialWindowStates.Contains(state))
                            ctx.Fail(file, entry, pop ? $"'{state}' is not a popup state (pop true)" : $"'{state}' is not a window state (pop false)");
                    }
                    // A missing position passes. The invariant culture makes "0.5" parse the same
                    // on every machine.
                    if (action == "SetScrollNormalizedPosition" && Arg("position") is { } position
                        && !float.TryParse(position, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        ctx.Fail(file, entry, $"position '{position}' is not a number");
                }
                foreach (var key in step.dialogues.Where(k => string.IsNullOrWhiteSpace(k))) ctx.Fail(file, entry, "a dialogue key is blank");
            }
    }
}

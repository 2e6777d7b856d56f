/*
 * Moves season mission progress between the model and a plain exchange form, leaving the entries
 * to SeasonPassProgressEntryDto and turning a null model into a null form.
 */
namespace Umbrafell.Data;

public sealed class PermanentSeasonPassProgressDataDto
{
    public int currentStepIndex;
    public List<SeasonPassProgressEntryDto?> entries = new();

    public static PermanentSeasonPassProgressDataDto? FromModel(PermanentSeasonPassProgressData? c) =>
        c == null ? null : new() { currentStepIndex = c.currentStepIndex, entries = SeasonPassProgressEntryDto.FromEntries(c.entries) };

    public PermanentSeasonPassProgressData ToModel()
    {
        var model = new PermanentSeasonPassProgressData
        {
            currentStepIndex = currentStepIndex,
            entries = SeasonPassProgressEntryDto.ToEntries(entries),
        };
        // Has to follow the initializer, which sets the entries directly, so that the rebuild sees
        // the final list.
        model.RebuildMap();
        return model;
    }
}

/*
 * Converts the resettable season-pass container to and from text-form entries; null entries keep
 * their place.
 */
namespace Umbrafell.Data;

public sealed class ResettableSeasonPassProgressDataDto
{
    public List<SeasonPassProgressEntryDto?> entries = new();

    public static ResettableSeasonPassProgressDataDto? FromModel(ResettableSeasonPassProgressData? c) =>
        c == null ? null : new() { entries = SeasonPassProgressEntryDto.FromEntries(c.entries) };

    public ResettableSeasonPassProgressData ToModel()
    {
        var model = new ResettableSeasonPassProgressData { entries = SeasonPassProgressEntryDto.ToEntries(entries) };
        // Assigning the list does not fill the map, so lookups by id would find nothing without
        // this.
        model.RebuildMap();
        return model;
    }
}

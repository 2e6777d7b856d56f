/*
 * Turns the trait data into a document of step costs, stat tracks and the highest level, leaving
 * out null costs and null tracks.
 */
namespace Umbrafell.Data;

public sealed class TraitTitleDataExporterOnAwake
{
    public bool isEnable = true;
    public string fileName = "TraitConfigTable_v1.json";
    public SbTraitData? traitData;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public int maxLevel;
        public List<StepCostJson> costPerStep = new();
        public List<TraitTrackJson> tracks = new();
    }

    public sealed class StepCostJson
    {
        public string size = "";
        public int count;
    }

    public sealed class TraitTrackJson
    {
        public string stat = "";
        public bool isPercent;
        public float[] increasePerStep = [];
    }

    /// <summary>The highest trait level is the length of the longest track.</summary>
    public Root BuildRoot()
    {
        // Filtered once so that the level calculation and the written tracks use the same list.
        // Max would throw on an empty list, hence the zero case below. Tracks with 5, 8 and no
        // increases give a maxLevel of 8, and the last is still written, with an empty array.
        var tracks = traitData?.tracks?.Where(t => t != null).ToList() ?? new();
        return new Root
        {
            maxLevel = tracks.Count == 0 ? 0 : tracks.Max(t => t.increasePerStep?.Length ?? 0),
            costPerStep = (traitData?.costPerStep ?? []).Where(c => c != null)
                .Select(c => new StepCostJson { size = TitleDataJson.Name(c.size), count = c.count }).ToList(),
            tracks = tracks.Select(t => new TraitTrackJson { stat = TitleDataJson.Name(t.stat), isPercent = t.isPercent, increasePerStep = t.increasePerStep ?? [] }).ToList(),
        };
    }
}

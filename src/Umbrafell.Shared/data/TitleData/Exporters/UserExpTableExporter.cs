/*
 * Builds the user experience table: BuildRoot copies the per-level steps and, when
 * includeCumulative is set, adds a running total for each step.
 */
namespace Umbrafell.Data;

public sealed class UserExpTableExporter
{
    public bool isEnable = true;
    public int schemaVersion = 1;
    public string fileName = "UserExpTable_v1.json";
    public string titleDataKey = "UserExpTable_v1";
    public int[]? expPerLevel;
    public bool includeCumulative;

    public sealed class Root
    {
        public int schemaVersion;
        public string table = "";
        public string valueType = "";
        public string titleDataKey = "";
        public List<int> step = new();
        public List<int> cumulative = new();
    }

    public Root BuildRoot()
    {
        var steps = (expPerLevel ?? []).ToList();
        var root = new Root { schemaVersion = schemaVersion, table = "UserExp", valueType = "ExpToNextLevel", titleDataKey = titleDataKey, step = steps };
        if (includeCumulative)
        {
            // The long total avoids int overflow before each entry is capped at int.MaxValue.
            // Steps 100, 150, 200 give 100, 250, 450.
            long running = 0;
            foreach (var s in steps)
            {
                running += s;
                root.cumulative.Add((int)Math.Min(running, int.MaxValue));
            }
        }
        return root;
    }
}

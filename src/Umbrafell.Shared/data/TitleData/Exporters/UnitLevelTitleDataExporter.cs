/*
 * Turns unit level rows into a JSON-ready root: BuildJson passes the source rows to MapRows and
 * wraps the result with a schema version.
 */
namespace Umbrafell.Data;

public sealed class UnitLevelTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "UnitLevelData_v1.json";
    public SbUnitLevelData? unitExpData;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public List<Row> unitLevelData = new();
    }

    public sealed class Row
    {
        public int[] data = [];
    }

    /// <summary>
    /// Null rows are dropped, so later rows move up and may lose their source index.
    /// </summary>
    public static List<Row> MapRows(UnitLevelData[]? array) =>
        array == null ? new() : array.Where(r => r != null).Select(r => new Row { data = r.data ?? [] }).ToList();

    public Root BuildJson(SbUnitLevelData? source) => new() { unitLevelData = MapRows(source?.unitLevelData) };
}

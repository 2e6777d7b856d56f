/*
 * Names a stage and lists its enemy units as text.
 */
namespace Umbrafell.Data;

public sealed class StageData
{
    public string stageName = "";
    public List<string> enemyUnits = new();
}

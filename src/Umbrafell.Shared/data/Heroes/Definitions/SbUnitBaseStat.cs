/*
 * Holds bare unit definitions, without visuals, in one array that starts empty.
 */
namespace Umbrafell.Data;

public sealed class SbUnitBaseStat
{
    public UnitBaseStat[] datas = Array.Empty<UnitBaseStat>();
}

/*
 * Holds a stage's enemy strength, gold, experience and entry ticket count.
 */
namespace Umbrafell.Data;

public sealed class StageInfomationData
{
    public int enemyLevel;
    public int enemyRank;
    public int enemyAwakenRank;
    public int gold;
    public int exp;
    public int entryTicketRequiredCount;
}

/*
 * Turns a won campaign battle into progress for a quest tied to one fixed stage. The abstract base
 * holds the whole test, and the sealed classes below it only supply a dungeon and a main stage.
 * MissionTriggerHelper.OnBattleEnd reports the battle to the quest router, and OnStageCleared then
 * checks the result, the campaign and the selected stage before calling TryProgress. The stage is
 * read from EpisodeDataManager at that moment and not from the result, so the report must arrive
 * while the fought stage is still selected.
 */
using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Quests;

/// <summary>
/// The clear of the seventh sub stage of one campaign main stage on one difficulty: a won battle of that
/// campaign while that exact stage is selected. Always 1, whatever the multiplier.
/// </summary>
public abstract class PermanentStageClearQuest(DungeonType dungeon, int mainStage) : QuestMissionBase, IStageClearCondition
{
    /// <summary>
    /// Sub counts from 0, so the seventh sub stage is index 6; the 7 that ends the class names
    /// below is the same stage counted from 1.
    /// </summary>
    const int SeventhSubStage = 6;

    /// <summary>
    /// Campaign and difficulty are folded into this one enum, so together with MainStage it
    /// identifies the stage, the sub stage being fixed.
    /// </summary>
    public DungeonType Dungeon => dungeon;
    /// <summary>Counted from 1, as in the class name.</summary>
    public int MainStage => mainStage;

    /// <summary>
    /// Tests the result first and the stage selection last; a failed test returns without touching
    /// progress. TryProgress is called without an amount, unlike in the kill quests, which pass a
    /// multiplied count.
    /// </summary>
    public void OnStageCleared(BattleResultData battleResultData)
    {
        // OnBattleEnd reports defeats as well as wins, so the victory test belongs here; the
        // pattern also turns a null result away and leaves r non-null for the lines below.
        if (battleResultData is not { isVictory: true } r) return;
        // Relies on the order of DungeonType: the four Earthly values must sit at or below
        // EarthlyCampaignNightmare and the four Heavenly ones above it. A value on the wrong side
        // would give its quests the wrong episode type, and their wins would be dropped at the
        // next check.
        var campaign = dungeon <= DungeonType.EarthlyCampaignNightmare ? EpisodeType.EarthlyCampaign : EpisodeType.HeavenlyCampaign;
        // The episode type tells the two campaigns apart but not the difficulty, which is left to
        // the DungeonType test below. This check keeps a win in another kind of episode from
        // counting when the selected stage happens to match.
        if (r.episodeType != campaign) return;
        // Without an EpisodeDataManager the win cannot be placed and is dropped; nothing here
        // keeps it for a later try.
        if (EpisodeDataManager.Instance?.Current is not { } at) return;
        // Main counts from 0 and mainStage from 1, hence the minus 1. For
        // PermanentQuestHardEarthly37Clear the selection must be EarthlyCampaignHard with Main 2
        // and Sub 6. The tests are equalities, so clearing a later stage or a harder difficulty
        // does not count for an earlier one.
        if (at.DungeonType == dungeon && at.Main == mainStage - 1 && at.Sub == SeventhSubStage) TryProgress();
    }
}

/// <summary>
/// The digits in a class name are the main stage followed by sub stage 7, so 17 is main stage 1 and
/// matches Main 0. The test never looks at the name; the constructor arguments alone decide, so the
/// two have to be kept in step by hand.
/// </summary>
public sealed class PermanentQuestNormalEarthly17Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 1);
public sealed class PermanentQuestNormalEarthly27Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 2);
public sealed class PermanentQuestNormalEarthly37Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 3);
public sealed class PermanentQuestNormalEarthly47Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 4);
public sealed class PermanentQuestNormalEarthly57Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 5);
public sealed class PermanentQuestNormalEarthly67Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 6);
public sealed class PermanentQuestNormalEarthly77Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 7);
public sealed class PermanentQuestNormalEarthly87Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 8);
public sealed class PermanentQuestNormalEarthly97Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 9);
/// <summary>
/// From here the main stage takes two digits: 107 reads as 10 and 7, and matches Main 9.
/// </summary>
public sealed class PermanentQuestNormalEarthly107Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 10);
public sealed class PermanentQuestNormalEarthly117Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNormal, 11);

/// <summary>
/// The same eleven main stages as the Normal set, with only the dungeon changed. Winning 1-7 on
/// Hard progresses PermanentQuestHardEarthly17Clear and leaves PermanentQuestNormalEarthly17Clear
/// alone.
/// </summary>
public sealed class PermanentQuestHardEarthly17Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 1);
public sealed class PermanentQuestHardEarthly27Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 2);
public sealed class PermanentQuestHardEarthly37Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 3);
public sealed class PermanentQuestHardEarthly47Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 4);
public sealed class PermanentQuestHardEarthly57Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 5);
public sealed class PermanentQuestHardEarthly67Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 6);
public sealed class PermanentQuestHardEarthly77Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 7);
public sealed class PermanentQuestHardEarthly87Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 8);
public sealed class PermanentQuestHardEarthly97Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 9);
public sealed class PermanentQuestHardEarthly107Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 10);
public sealed class PermanentQuestHardEarthly117Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignHard, 11);

public sealed class PermanentQuestBrutalEarthly17Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 1);
public sealed class PermanentQuestBrutalEarthly27Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 2);
public sealed class PermanentQuestBrutalEarthly37Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 3);
public sealed class PermanentQuestBrutalEarthly47Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 4);
public sealed class PermanentQuestBrutalEarthly57Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 5);
public sealed class PermanentQuestBrutalEarthly67Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 6);
public sealed class PermanentQuestBrutalEarthly77Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 7);
public sealed class PermanentQuestBrutalEarthly87Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 8);
public sealed class PermanentQuestBrutalEarthly97Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 9);
public sealed class PermanentQuestBrutalEarthly107Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 10);
public sealed class PermanentQuestBrutalEarthly117Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignBrutal, 11);

/// <summary>
/// EarthlyCampaignNightmare is the bound of the campaign choice, and the comparison includes it, so
/// these quests still expect the Earthly episode type.
/// </summary>
public sealed class PermanentQuestNightmareEarthly17Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 1);
public sealed class PermanentQuestNightmareEarthly27Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 2);
public sealed class PermanentQuestNightmareEarthly37Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 3);
public sealed class PermanentQuestNightmareEarthly47Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 4);
public sealed class PermanentQuestNightmareEarthly57Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 5);
public sealed class PermanentQuestNightmareEarthly67Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 6);
public sealed class PermanentQuestNightmareEarthly77Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 7);
public sealed class PermanentQuestNightmareEarthly87Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 8);
public sealed class PermanentQuestNightmareEarthly97Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 9);
public sealed class PermanentQuestNightmareEarthly107Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 10);
public sealed class PermanentQuestNightmareEarthly117Clear() : PermanentStageClearQuest(DungeonType.EarthlyCampaignNightmare, 11);

/// <summary>
/// The Heavenly sets stop at main stage 9, two short of the Earthly ones. Here too 17 means Main 0
/// and Sub 6, so only the dungeon and the episode type tell it from the Earthly 17.
/// </summary>
public sealed class PermanentQuestNormalHeavenly17Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 1);
public sealed class PermanentQuestNormalHeavenly27Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 2);
public sealed class PermanentQuestNormalHeavenly37Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 3);
public sealed class PermanentQuestNormalHeavenly47Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 4);
public sealed class PermanentQuestNormalHeavenly57Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 5);
public sealed class PermanentQuestNormalHeavenly67Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 6);
public sealed class PermanentQuestNormalHeavenly77Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 7);
public sealed class PermanentQuestNormalHeavenly87Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 8);
public sealed class PermanentQuestNormalHeavenly97Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNormal, 9);

public sealed class PermanentQuestHardHeavenly17Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 1);
public sealed class PermanentQuestHardHeavenly27Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 2);
public sealed class PermanentQuestHardHeavenly37Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 3);
public sealed class PermanentQuestHardHeavenly47Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 4);
public sealed class PermanentQuestHardHeavenly57Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 5);
public sealed class PermanentQuestHardHeavenly67Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 6);
public sealed class PermanentQuestHardHeavenly77Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 7);
public sealed class PermanentQuestHardHeavenly87Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 8);
public sealed class PermanentQuestHardHeavenly97Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignHard, 9);

/// <summary>
/// PermanentQuestBrutalHeavenly57Clear, for one, needs a victory of episode type HeavenlyCampaign
/// with HeavenlyCampaignBrutal, Main 4 and Sub 6 selected.
/// </summary>
public sealed class PermanentQuestBrutalHeavenly17Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 1);
public sealed class PermanentQuestBrutalHeavenly27Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 2);
public sealed class PermanentQuestBrutalHeavenly37Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 3);
public sealed class PermanentQuestBrutalHeavenly47Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 4);
public sealed class PermanentQuestBrutalHeavenly57Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 5);
public sealed class PermanentQuestBrutalHeavenly67Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 6);
public sealed class PermanentQuestBrutalHeavenly77Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 7);
public sealed class PermanentQuestBrutalHeavenly87Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 8);
public sealed class PermanentQuestBrutalHeavenly97Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignBrutal, 9);

public sealed class PermanentQuestNightmareHeavenly17Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 1);
public sealed class PermanentQuestNightmareHeavenly27Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 2);
public sealed class PermanentQuestNightmareHeavenly37Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 3);
public sealed class PermanentQuestNightmareHeavenly47Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 4);
public sealed class PermanentQuestNightmareHeavenly57Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 5);
public sealed class PermanentQuestNightmareHeavenly67Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 6);
public sealed class PermanentQuestNightmareHeavenly77Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 7);
public sealed class PermanentQuestNightmareHeavenly87Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 8);
public sealed class PermanentQuestNightmareHeavenly97Clear() : PermanentStageClearQuest(DungeonType.HeavenlyCampaignNightmare, 9);

/*
 * Feeds raw JSON replies straight into QuestService's parse-and-apply methods and then reads the
 * device's save to see what they changed. Seed first puts the save into a known state with one
 * daily entry, one process entry and step 1, so that a value kept and a value overwritten can be
 * told apart. Tests that apply more than one reply seed again in between, because each reply
 * writes to the same save.
 */
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Quests;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>How the quest replies land in the save when they leave something out: a missing part keeps what the device has.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestReplyTests : IDisposable
{
    readonly QuestDevice _device = new();

    public void Dispose() => _device.Dispose();

    const string Daily = "Q_D_03", Step = "Q_P_02_2";

    /// <summary>
    /// Clears both buckets first, so GetOrCreate makes new entries and nothing left in the save can
    /// answer for them. The step is 1 and not 0, because a missing step reads as 0 and the
    /// overwrite would otherwise not show.
    /// </summary>
    void Seed()
    {
        var save = _device.Save;
        save.resettableQuestProgressData!.entries.Clear();
        save.processQuestProgressData!.entries.Clear();
        save.resettableQuestProgressData.GetOrCreate(Daily, 4, MissionResetCategory.Daily).currentCount = 2;
        save.processQuestProgressData.GetOrCreate(Step, 1).currentCount = 1;
        save.processQuestProgressData.currentStepIndex = 1;
    }

    /// <summary>
    /// An absent bucket, or one without an entries list, leaves the save alone, while an entries
    /// list that is present but empty clears it. The second row shows both at once: the daily entry
    /// goes and the process entry stays.
    /// </summary>
    public static TheoryData<string, string, bool, bool> SyncReplies => new()
    {
        // what the reply holds, its progress, the daily entry kept, the process entry kept
        { "no permanent bucket", """{"resettable":{"entries":[{"missionId":"Q_D_03","currentCount":3,"goalCount":4}]}}""", true, true },
        { "a permanent bucket without entries", """{"resettable":{"entries":[]},"permanent":{}}""", false, true },
        { "an empty permanent bucket", """{"resettable":{"entries":[{"missionId":"Q_D_03","currentCount":3,"goalCount":4}]},"permanent":{"entries":[]}}""", true, false },
        { "no progress at all", "null", true, true },
    };

    [Theory]
    [MemberData(nameof(SyncReplies))]
    public void A_sync_leaves_a_missing_bucket_alone_and_empties_an_empty_one(string what, string progress, bool dailyKept, bool stepKept)
    {
        Seed();
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON; the
        // text "null" lands as a JSON null.
        var result = QuestService.ParseAndApplySyncRaw($$"""{"ok":true,"progress":{{progress}},"processStepIndex":1}""");
        Assert.True(result.Ok, what);
        Assert.Equal(dailyKept, _device.Save.resettableQuestProgressData!.TryGet(Daily) != null);
        // A lost entry is null and fails the pattern, and so does one whose count moved from the
        // seeded 1.
        Assert.Equal(stepKept, _device.Save.processQuestProgressData!.TryGet(Step) is { currentCount: 1 });
    }

    [Fact]
    public void A_batch_or_claim_reply_without_a_step_reads_as_the_first_step()
    {
        Seed();
        Assert.True(QuestService.ParseAndApplyProgressBatchRaw("""{"ok":true,"entries":[]}""").Ok);
        Assert.Equal(0, _device.Save.processQuestProgressData!.currentStepIndex);

        Seed();
        var claim = QuestService.ParseAndApplyClaimRaw(Daily, """{"ok":true,"granted":[]}""");
        Assert.Equal(0, claim.Data!.ProcessStepIndex);
        Assert.Equal(0, _device.Save.processQuestProgressData!.currentStepIndex);

        // A negative step is the one way to say "no step".
        Seed();
        // The seeded step 1 must survive, where the replies above, which left the field out, set
        // it to 0.
        QuestService.ParseAndApplyProgressBatchRaw("""{"ok":true,"entries":[],"processStepIndex":-1}""");
        Assert.Equal(1, _device.Save.processQuestProgressData!.currentStepIndex);
    }
}

/*
 * Checks what a first-time player's save holds and how it is installed. BootstrapNewUserData.Setup
 * takes the onboarding answers, puts the new save into the holder and announces it, while
 * NewPlayerSave.Build makes a save from the inputs given, which lets the tests compare two of
 * them. The last test covers the rule that one DataManager holds the save.
 */
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class NewPlayerSaveTests : SaveTest
{
    public override void Dispose()
    {
        // The account hook is static, so an id left here would name the players of later tests.
        BootstrapNewUserData.AccountId = null;
        base.Dispose();
    }

    [Fact]
    public void A_new_player_starts_with_four_heroes_their_codex_every_episode_and_the_defence_party()
    {
        // The nickname is derived from the account id, so the hook must be set before Setup runs.
        BootstrapNewUserData.AccountId = () => "acc-1";
        SaveData? announced = null;
        void Remember(SaveData s) => announced = s;
        DataManager.SaveDataChanged += Remember;
        try
        {
            var save = BootstrapNewUserData.Setup(new NewUserOnboardingResult("en-US", nightPushConsent: true));

            Assert.Same(save, Holder.saveData);
            Assert.Same(save, announced);
            Assert.Equal(["Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard"], save.unitSaveData!.Select(u => u.unitName));
            Assert.Equal([3, 3, 2, 3], save.unitSaveData!.Select(u => u.rank));
            Assert.All(save.unitSaveData!, u => Assert.Matches("^[0-9a-f]{32}$", u.uniqueId));
            Assert.Equal(save.unitSaveData!.Select(u => u.unitName), save.codexUnitProgressData.entries.Select(e => e.unitName));
            Assert.Equal(17, save.episodeSaveData!.Count);
            var defence = Assert.Single(save.dungeonSaveData!);
            Assert.Equal("ArenaDefence_1_1", defence.dungeonKey);
            // The party takes the four heroes in roster order, and a null fills the fifth slot.
            Assert.Equal(save.unitSaveData!.Select(u => u.uniqueId).Append(null), defence.unitIds);
            Assert.Equal((StarterNickname.For("acc-1", "en-US"), 4, "en-US", true, 0L), (save.gameProgress.playerNickname, save.gameProgress.uidSeq,
                save.gameSettings.gameLocale, save.gameSettings.notification, save.serverSaveVersion));
            Assert.Equal((80, 100000L, 30), (save.gameProgress.actionEnergy, save.gameProgress.gold, save.gameProgress.unitCapacity));
        }
        finally
        {
            // The event outlives the test, so the handler is removed even when an assertion fails.
            DataManager.SaveDataChanged -= Remember;
        }
    }

    [Fact]
    public void Two_new_saves_differ_only_in_their_ids()
    {
        // A function rather than a list, so each save gets freshly made heroes with their own ids.
        var heroes = () => UnitDataInitializer.BaseUnits();
        var a = NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", false), "p", heroes());
        var b = NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", false), "p", heroes());
        var textA = FirestorePayloadBuilderV1.BuildPayloadJson(a, UfTimeService.DeviceUtcNow);
        var textB = FirestorePayloadBuilderV1.BuildPayloadJson(b, UfTimeService.DeviceUtcNow);
        Assert.NotEqual(textA, textB);
        // Once the ids of b are swapped for those of a, position by position, the payloads must be
        // identical, so any other varying value would show up here.
        for (int i = 0; i < 4; i++)
            textB = textB.Replace(b.unitSaveData![i].uniqueId!, a.unitSaveData![i].uniqueId!);
        Assert.Equal(textA, textB);

        // Before sign-in there is no account id: the default nickname stays.
        Assert.Equal("Umbrafell", NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", false), null, heroes()).gameProgress.playerNickname);
    }

    /// <summary>
    /// Korean names use Hangul, while Japanese expects the same two capitalised Latin words as
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "^[가-힣]+ [가-힣]+$")]
    [InlineData("en-US", "^[A-Z][a-z]+ [A-Z][a-z]+$")]
    [InlineData("ja-JP", "^[A-Z][a-z]+ [A-Z][a-z]+$")]
    public void A_new_player_is_named_in_words_of_their_language_never_by_the_account_id(string locale, string words)
    {
        var names = Enumerable.Range(0, 200).Select(i => $"xiv{i:000}tqebfc")
            .Select(id => (id, name: NewPlayerSave.Build(new NewUserOnboardingResult(locale, false), id, []).gameProgress.playerNickname!)).ToList();
        Assert.All(names, n => Assert.Matches(words, n.name));
        // Within the length a player's own name must keep, and the same account always gets the same name.
        Assert.All(names, n => Assert.InRange(n.name.Trim().Length, 2, 12));
        Assert.All(names, n => Assert.Equal(n.name, StarterNickname.For(n.id, locale)));
        // Names may repeat, but 200 accounts must share more than 20 of them, which rules out a
        // near-constant choice.
        Assert.True(names.Select(n => n.name).Distinct().Count() > 20, "the names vary between accounts");
    }

    [Fact]
    public void Dungeon_records_take_at_most_five_ids()
    {
        // No ids at all give empty slots, and of seven ids the first five are kept in order.
        Assert.All(BootstrapNewUserData.Create("k", null).unitIds, Assert.Null);
        var full = BootstrapNewUserData.Create("k", ["1", "2", "3", "4", "5", "6", "7"]);
        Assert.Equal(new string?[] { "1", "2", "3", "4", "5" }, full.unitIds);
    }

    [Fact]
    public void A_second_holder_hands_its_children_to_the_first_and_goes()
    {
        var second = new Node("DataManager (2)");
        // The children must exist before DataManager is added, because the handover happens inside
        // Add: the component is already destroyed when it returns.
        var a = new Node("a", second);
        var b = new Node("b", second);
        var dm = second.Add<DataManager>();
        Assert.True(dm.IsDestroyed);
        Assert.Same(Holder, DataManager.Instance);
        Assert.Equal(Holder.Node, a.Parent);
        Assert.Equal(Holder.Node, b.Parent);
        Assert.True(Holder.Node.IsKeptAcrossLoads);
    }
}

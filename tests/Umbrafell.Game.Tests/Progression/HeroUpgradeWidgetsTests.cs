using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The skill icons of the hero screens: their frame and level by the kind of skill, and the skill-up page's row of them.</summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroUpgradeWidgetsTests : LobbyHostTest
{
    public HeroUpgradeWidgetsTests() : base(save =>
    {
        var hero = UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData("Brave Knight", 30, 3, 0)!;
        hero.uniqueId = "hero-knight";
        save.unitSaveData = [hero];
    })
    {
    }

    public override void Dispose()
    {
        UnitManager.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    static SkillBaseStatAndAssetData Definition(SkillMode mode, int levels) =>
        new() { skillBaseStat = new SkillBaseStat { skillMode = mode, levelValues = [.. Enumerable.Range(1, levels).Select(i => i.ToString())] } };

    public static TheoryData<bool, bool, SkillMode, int, int, bool, string, Rgba> Skills => new()
    {
        // unique, stolen, mode, level, levels, display → level text, frame
        { true, false, SkillMode.Active, 2, 5, true, "2/<color=#ffffff>5</color>", HeroSkillSlot.UniqueColor },
        { true, true, SkillMode.Active, 1, 5, true, "1", HeroSkillSlot.UniqueColor },
        { false, true, SkillMode.Passive, 4, 5, true, "1", HeroSkillSlot.StolenColor },
        { false, false, SkillMode.Active, 3, 5, true, "3/<color=#ffffff>5</color>", UIStyleUtil.ReturnBuffColor(SkillMode.Active) },
        { false, false, SkillMode.Passive, 3, 5, false, "", UIStyleUtil.ReturnBuffColor(SkillMode.Passive) },
        { false, false, SkillMode.None, 1, 0, true, "1", UIStyleUtil.ReturnBuffColor(SkillMode.None) },
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void An_icon_is_framed_by_the_kind_of_skill_and_counts_its_levels(bool unique, bool stolen, SkillMode mode, int level, int levels, bool display, string text, Rgba frame)
    {
        var skill = new SkillSaveData { skillName = "Any", isUnique = unique, isSteal = stolen, skillLevel = level };
        var definition = Definition(mode, levels);
        Assert.Equal(frame, HeroSkillSlot.StyleColor(skill, definition));
        Assert.Equal(text, HeroSkillSlot.LevelText(skill, definition, display));
    }

    [Fact]
    public void The_skill_up_page_shows_the_heros_skills_and_a_tap_opens_the_skills_panel()
    {
        var hero = UnitManager.Instance.unitDatas.Single();
        UnitManager.Instance.currentUISelectUnitData = hero;
        Ui.subState = HeroUpgradeWindow.SkillUpPage;
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
        Step(3);
        var page = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal(HeroUpgradeWindow.SkillUpPage, page.Page);
        Assert.False(page.levelBar!.Node.ActiveSelf);

        var icons = page.SkillSlots().ToList();
        var skills = hero.unitSaveData.GetNonEquipmentSkills();
        Assert.NotEmpty(skills);
        Assert.Equal(skills.Select(s => s.skillName), icons.Select(i => i.Skill!.skillName));
        Assert.Contains("/", icons[0].level!.Text);

        icons[0].button!.OnClick.Invoke();
        Step(2);
        var shown = TooltipController.Instance!.Node.Root.GetAllInChildren<SkillTooltip>(includeInactive: false);
        Assert.Single(shown);

        page.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Empty(page.SkillSlots());
        Assert.True(page.levelBar.Node.ActiveSelf);
    }
}

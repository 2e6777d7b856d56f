/*
 * Builds the drawn battle screen once per language and compares the words it shows with literals
 * from the test data. The string tables are static state, so order matters: tables are loaded, the
 * language is chosen, and only then is the scene built and stepped. Texts are then read from the
 * live screen, with the unit panel and result banner filled by direct calls instead of playing the
 * battle out.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The battle screen's own words come from the string tables, in the selected language.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleScreenTextTests : BattleHostTest
{
    /// <summary>
    /// xUnit makes a new instance for each data row, so this holds the tables in place before that
    /// row's swap.
    /// </summary>
    readonly StringTables _previous = LocalizationManager.Tables;

    public override void Dispose()
    {
        LocalizationManager.Tables = _previous;
        base.Dispose();
    }

    /// <summary>
    /// Inactive children count too, so labels can be read although the test never opens the pause
    /// window.
    /// </summary>
    static string Label(Node node) => node.GetInChildren<UiText>(includeInactive: true)!.Text;

    [Theory]
    [InlineData("ko-KR", "승리", "일시 정지", "계속하기", "후퇴", "명중", "기록 표시", "기록 숨김", "체력", "스킬 사용", "붉은 달\n<color=#C8C0D4>명중으로 충전 0/6</color>", "행동 순서")]
    [InlineData("en-US", "Victory", "Paused", "Continue", "Retreat", "HIT", "Log shown", "Log hidden", "HP", "Use skill", "Red Moon\n<color=#C8C0D4>charged by hits 0/6</color>", "Turn order")]
    public void The_banner_pause_window_hit_label_log_toggle_panel_tooltip_hazard_and_turn_order_follow_the_language(
        string locale, string victory, string paused, string resume, string retreat, string hit, string logOn, string logOff, string hp, string useSkill,
        string hazard, string turnOrder)
    {
        LocalizationManager.Tables = StringTables.LoadFolder(AppServices.DefaultStringsFolder);
        LocalizationManager.SetLanguage(locale);
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        BattleSceneBuilder.Build(setup);
        // Stops at the first frame with a unit; if 2000 pass without one, the loop just ends and a
        // later check fails.
        for (int i = 0; i < 2000 && UnitManager.GetAllUnitList().Count == 0; i++) StepFrames(1);
        StepFrames(2);
        var ui = GameUIManager.Instance!;
        var pause = ui.pauseWindow.Node;

        Assert.Equal(paused, pause.Find("Panel/Title")!.Get<UiText>()!.Text);
        Assert.Equal(resume, Label(pause.Find("Panel/Continue")!));
        Assert.Equal(retreat, Label(pause.Find("Panel/Retreat")!));
        Assert.Equal(logOn, ui.battleLogToggle.text!.Text);
        ui.battleLogToggle.OnToggleButtonClick();
        Assert.Equal(logOff, ui.battleLogToggle.text!.Text);
        ui.battleLogToggle.OnToggleButtonClick();
        Assert.Equal($"<size=22>{hit}</size>", FloatingText.HitQuality(false, false).Label);
        Assert.Equal(useSkill, Label(ui.tooltips.UseButton.Node));
        // The rings beside the board say what they are; the strip above the log says what it lists.
        Assert.Equal(hazard, ui.HazardCaption);
        Assert.Equal(turnOrder, ui.turnOrder.Node.Find("Caption")!.Get<UiText>()!.Text);

        var unit = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        ui.gameUnitStatus.UpdateUnitStatus(unit);
        // The text goes on after the caption, so only its prefix is compared.
        Assert.StartsWith($"<color=#7FE08A>{hp}</color> ", ui.gameUnitStatus.unitStatus.health.Text, StringComparison.Ordinal);

        ui.ShowResult(new BattleOutcome(true, 3));
        Assert.Equal(victory, ui.BannerText);
    }
}

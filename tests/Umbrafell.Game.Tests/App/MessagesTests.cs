/*
 * Follows toasts and confirm dialogs from being shown to their return to the ObjectPooler. The
 * constructor fills the Korean strings, registers two scenes and loads "Intro Scene", whose build
 * creates the sound director, the layer that messages attach to, and the pools. Tests show a
 * message, advance the host by a number of steps, and read alpha, position and waiting counts to
 * see where the animation stands. Setting the clock's scale to zero tells motion on real time from
 * motion on game time.
 */
using Umbrafell.App;
using Umbrafell.Engine.Audio;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.App;

[Collection(AppHostCollection.Name)]
public sealed class MessagesTests : AppHostTest
{
    readonly StringTables _previousTables = LocalizationManager.Tables;
    Node _layer = null!;
    AudioService _audio = null!;

    public MessagesTests()
    {
        var tables = new StringTables();
        tables.Set("ko-KR", "System Message", "Currency_NotEnough_Gold", "골드가 부족합니다");
        tables.Set("ko-KR", "System Message", "Level_Open", "{0}레벨에 열립니다");
        // Asks for {1} but never {0}, so formatting it with a single argument must fail.
        tables.Set("ko-KR", "System Message", "Broken", "{1}개가 필요합니다");
        tables.Set("ko-KR", "System Message", "QuitGameNow", "게임을 종료할까요?");
        tables.Set("ko-KR", "Common", "Common_OK", "확인");
        tables.Set("ko-KR", "Common", "Common_Cancel", "취소");
        LocalizationManager.Tables = tables;
        // The lambda reads _layer when a message is shown; the layer does not exist until the
        // scene has been built.
        UISystemMessageUtil.IntroMessageParent = () => _layer;

        // This build runs on activation, so _audio and _layer stay null until Load has finished.
        Host.Scenes.Register("Intro Scene", () =>
        {
            _audio = new AudioService(Host.Backend.Audio);
            GameSoundCatalog.Install(_audio);
            new Node("Sound").Add<SoundDirector>(d => d.Service = _audio);
            var canvas = new Node("Canvas").Add<UiCanvas>(c => c.ReferenceResolution = null);
            _layer = UiBuild.Fill(canvas.Node, "System Messages").Node;
            new Node("Pooler").Add<ObjectPooler>(p => p.pools =
            [
                new ObjectPooler.Pool(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
                new ObjectPooler.Pool(PoolObject.ConfirmDialog, MessageTemplates.ConfirmDialog(), 1),
            ]);
        });
        // This scene has a pool of toasts but creates no layer of its own for them.
        Host.Scenes.Register("Elsewhere", () => new Node("Pooler").Add<ObjectPooler>(p => p.pools =
            [new ObjectPooler.Pool(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 1)]));
        Load("Intro Scene");
    }

    /// <summary>
    /// The scene becomes active only after activation is allowed and the host has stepped; the
    /// assertion stops the test here if it has not.
    /// </summary>
    void Load(string scene)
    {
        var op = Host.Scenes.LoadAsync(scene);
        op.AllowActivation = true;
        Host.Step(2);
        Assert.Equal(scene, Host.Scenes.ActiveSceneName);
    }

    public override void Dispose()
    {
        LocalizationManager.Tables = _previousTables;
        UISystemMessageUtil.IntroMessageParent = () => null;
        base.Dispose();
    }

    /// <summary>
    /// GetAllPools also returns instances waiting in the pool, so only the active ones count as
    /// shown.
    /// </summary>
    static List<SystemMessage> ShownToasts() =>
        ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Where(t => t.Node.ActiveSelf).ToList();

    [Fact]
    public void A_toast_rises_rests_and_leaves_on_real_time_while_the_game_is_paused()
    {
        // Game time is stopped before the toast appears, so whatever progress it makes comes from
        // real time.
        Host.Clock.Scale = 0;
        UISystemMessageUtil.ShowSystemMessage("Currency_NotEnough_Gold");

        var toast = Assert.Single(ShownToasts());
        var group = toast.canvasGroup!;
        var rect = toast.rectTransform!;
        var rest = toast.BasePosition;
        Assert.Same(_layer, toast.Node.Parent);
        Assert.Equal("골드가 부족합니다", toast.messageText!.Text);
        // A toast starts fully transparent and 50 units below its resting place.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(rest.Y - 50, rect.AnchoredPosition.Y);

        // A step is 1/64 s and the times noted here count from the showing: 10, 70, 125 and 140
        // steps make 0.156, 1.09, 1.95 and 2.19 s.
        Host.Step(10); // 0.156 s: on the way in
        Assert.InRange(group.Alpha, 0.5f, 0.95f);
        Assert.InRange(rect.AnchoredPosition.Y, rest.Y - 25, rest.Y - 1);

        Host.Step(60); // 1.09 s: resting
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(rest.Y, rect.AnchoredPosition.Y);

        Host.Step(55); // 1.95 s: leaving upwards
        Assert.True(toast.Node.ActiveSelf);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.True(rect.AnchoredPosition.Y > rest.Y);

        Host.Step(15); // 2.19 s: gone, before the 2.3 s safety timer
        Assert.False(toast.Node.ActiveSelf);
        // The position is back at rest, so the next use of this instance does not start from where
        // the exit ended.
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(2, ObjectPooler.Instance!.WaitingCount(PoolObject.SystemMessage));
    }

    [Fact]
    public void Toasts_in_one_frame_are_separate_and_a_held_toast_stays()
    {
        UISystemMessageUtil.ShowSystemMessage("Level_Open", 10);
        // The hold variant takes no arguments, so {0} stays in its text and tells the two toasts
        // apart.
        UISystemMessageUtil.ShowSystemMessageKeyHold("Level_Open", true);

        var toasts = ShownToasts();
        Assert.Equal(2, toasts.Count);
        Assert.Contains(toasts, t => t.messageText!.Text == "10레벨에 열립니다");
        Assert.Contains(toasts, t => t.messageText!.Text == "{0}레벨에 열립니다");

        // Five seconds, well past the life of an ordinary toast; only the held one can be left,
        // and it goes when it is told to.
        Host.Step(64 * 5);
        var held = Assert.Single(ShownToasts());
        Assert.Equal("{0}레벨에 열립니다", held.messageText!.Text);
        Assert.Equal(1f, held.canvasGroup!.Alpha);

        held.ForceDeactivate();
        Assert.Empty(ShownToasts());
    }

    [Fact]
    public void A_text_that_does_not_fit_its_argument_is_shown_unformatted_and_logged()
    {
        UISystemMessageUtil.ShowSystemMessage("Broken", "3");

        Assert.Equal("{1}개가 필요합니다", Assert.Single(ShownToasts()).messageText!.Text);
        Assert.True(LogLines.Contains("\"Broken\""));
    }

    [Fact]
    public void Outside_the_known_scenes_a_toast_stays_where_the_pool_left_it()
    {
        Load("Elsewhere");
        // The string-only call takes the text itself and not a key, so the markup arrives
        // unchanged.
        UISystemMessageUtil.ShowSystemMessageStringOnlyHold("<b>그대로</b>", false);

        var toast = Assert.Single(ShownToasts());
        Assert.Same(ObjectPooler.ObjectPoolerTransform(), toast.Node.Parent);
        Assert.Equal("<b>그대로</b>", toast.messageText!.Text);
    }

    /// <summary>
    /// The tag marks which Show call an answer came from, for tests that show the same dialog
    /// twice.
    /// </summary>
    ConfirmDialog ShowDialog(List<string> answers, string tag = "")
    {
        var dialog = ObjectPooler.SpawnFromPoolUI<ConfirmDialog>(PoolObject.ConfirmDialog, _layer);
        dialog.Show("QuitGameNow", "Common_OK", "Common_Cancel", () => answers.Add("confirm" + tag), () => answers.Add("cancel" + tag));
        return dialog;
    }

    [Theory]
    [InlineData("confirm", "confirm")]
    [InlineData("cancel", "cancel")]
    [InlineData("background", "cancel")]
    public void Each_dialog_button_clicks_answers_and_hides_back_into_the_pool(string pressed, string answer)
    {
        var answers = new List<string>();
        var dialog = ShowDialog(answers);
        Assert.Equal("게임을 종료할까요?", dialog.messageText!.Text);
        Assert.Equal("확인", dialog.confirmButton!.Node.GetInChildren<UiText>()!.Text);
        Assert.Equal("취소", dialog.cancelButton!.Node.GetInChildren<UiText>()!.Text);
        Host.Step(32);
        Assert.Equal(1f, dialog.canvasGroup!.Alpha);
        Assert.Equal(dialog.OriginalAnchoredPosition, dialog.rectTransform!.AnchoredPosition);

        var button = pressed switch { "confirm" => dialog.confirmButton, "cancel" => dialog.cancelButton, _ => dialog.cancelBgButton! };
        // Cleared so that the single entry checked below can only come from the button press.
        Host.Backend.Audio.ClearPlayed();
        button.Invoke();

        // The answer arrives during Invoke, before the exit has run; the dialog goes back to its
        // pool only after the steps that follow.
        Assert.Equal([answer], answers);
        Assert.Single(Host.Backend.Audio.Played);
        Host.Step(32);
        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(1, ObjectPooler.Instance!.WaitingCount(PoolObject.ConfirmDialog));
    }

    [Fact]
    public void A_second_show_rebinds_the_buttons_and_the_entrance_runs_while_paused()
    {
        var answers = new List<string>();
        var dialog = ShowDialog(answers, "1");
        Host.Clock.Scale = 0;
        // 5/64 s leaves the dialog partway through its entrance, so the alpha of 0 after the
        // second Show proves a restart.
        Host.Step(5);
        dialog.Show("QuitGameNow", "Common_OK", "Common_Cancel", () => answers.Add("confirm2"), () => answers.Add("cancel2"));
        Assert.Equal(0f, dialog.canvasGroup!.Alpha); // the entrance restarted
        Host.Step(32);
        Assert.Equal(1f, dialog.canvasGroup.Alpha);

        dialog.confirmButton!.Invoke();
        // A leftover first binding would add "confirm1" to this list.
        Assert.Equal(["confirm2"], answers);

        // The exit runs on game time: paused, it waits for the game to go on.
        Host.Step(64);
        Assert.True(dialog.Node.ActiveSelf);
        Host.Clock.Scale = 1;
        Host.Step(32);
        Assert.False(dialog.Node.ActiveSelf);
    }
}

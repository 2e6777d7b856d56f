/*
 * Starts the game twice on the same device folder and reads the start button's label each time.
 * The first start runs in the other language and remembers the chosen one through TitleLanguage;
 * the second has to show the chosen one.
 */
using Umbrafell.App;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The title after a language change: the next start greets the player in the new language from its first frame.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TitleLanguageTests
{
    /// <summary>
    /// Reads the label as soon as the intro's instance exists, with no further step that could
    /// correct a late language.
    /// </summary>
    static string StartLabel(BackendHost b)
    {
        Assert.True(b.StepUntil(() => IntroManager.Instance is not null, 300), "the intro opened");
        return IntroManager.Instance!.gameStartButton!.Node.GetInChildren<UiText>()!.Text;
    }

    [Theory]
    [InlineData("en-US", "Start")]
    [InlineData("ko-KR", "게임 시작")]
    public void The_next_start_shows_the_title_in_the_language_chosen_last_before_any_save_is_read(string chosen, string label)
    {
        string device = Path.Combine(Path.GetTempPath(), "umbrafell-title-tests", Guid.NewGuid().ToString("N"));
        string other = chosen == "en-US" ? "ko-KR" : "en-US";
        using (var before = new BackendHost(device, openIntro: true))
        {
            LocalizationManager.SetLanguage(other);
            Assert.NotEqual(label, StartLabel(before));
            TitleLanguage.Remember(chosen);
        }
        // The selected language is static and outlives the first host. Setting it to the other one
        // again means only what was remembered can produce the expected label.
        LocalizationManager.SetLanguage(other);
        using var after = new BackendHost(device, openIntro: true);
        Assert.Equal(label, StartLabel(after));
    }
}

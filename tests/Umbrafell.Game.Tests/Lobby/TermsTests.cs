/*
 * Drives the terms popup of the intro through its own buttons on a backend host: a row's details
 * button opens the shared reader, and the reader's close button leaves the terms shown. The intro
 * and the popup appear over several frames, so the test steps the host until each is there before
 * it touches it.
 */
using Umbrafell.App;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The title's terms: each row's view shows its document in the game, and its close puts the terms back.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TermsTests
{
    [Theory]
    [InlineData(0, "Terms_Of_Service")]
    [InlineData(1, "Privacy_Policy")]
    [InlineData(2, "Night_Push_Consent")]
    public void Each_view_button_shows_its_document_and_the_close_returns_to_the_terms(int row, string document)
    {
        // A new folder for each row, so nothing one run stores on the device reaches the next.
        string device = Path.Combine(Path.GetTempPath(), "umbrafell-terms-tests", Guid.NewGuid().ToString("N"));
        using var b = new BackendHost(device, openIntro: true);
        Assert.True(b.StepUntil(() => IntroManager.Instance?.popTerms is not null, 300), "the intro opened");
        var terms = IntroManager.Instance!.popTerms!;
        terms.Show(_ => { }, () => { });
        Assert.True(b.StepUntil(() => terms.IsShown, 300));
        // The array's order has to match the row numbers of the test data.
        var item = new[] { terms.termsOfServiceItem, terms.privacyPolicyItem, terms.nightPushConsentItem }[row];
        item.openDetailsButton!.button!.OnClick.Invoke();
        b.Host.Step(2);

        var reader = terms.reader!;
        Assert.True(reader.IsShown);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", document), reader.titleText!.Text);
        // The text's key is the title's key with "_Text" added, such as Privacy_Policy_Text.
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", document + "_Text"), reader.bodyText!.Text);
        Assert.False(item.IsChecked, "reading does not agree for the player");
        reader.closeButton!.OnClick.Invoke();
        b.Host.Step(2);
        Assert.False(reader.IsShown);
        Assert.True(terms.IsShown);
    }
}

/*
 * Assembles the intro's node tree in code and hands the finished pieces to the IntroManager it
 * adds to the root. Build calls one private builder per popup; each makes a layer, fills a panel
 * and returns the component that holds references to the controls. No click handler is attached
 * here, so how the buttons respond is left to those components. The two document addresses are
 * read while the terms popup is built, so another value has to be set before Build runs.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>Builds the intro's interface over the title card: start button, loading bar and the onboarding popups.</summary>
public static class IntroScreen
{
    /// <summary>Addresses of the two documents the terms popup opens; a build may set its own.</summary>
    public static string TermsOfServiceUrl { get; set; } = "https://umbrafell.example.org/terms";
    public static string PrivacyPolicyUrl { get; set; } = "https://umbrafell.example.org/privacy";

    public static IntroManager Build(Node root)
    {
        TitleLanguage.Apply();
        var canvas = UiBuild.Canvas(root, "Intro Canvas", 10);
        var ui = canvas.Node;

        var start = LobbyLook.Button(ui, "Start Button", new Vector2(0.5f, 0f), new Vector2(320, 72), new Vector2(0, 120), KitLook.ButtonGold, "Lobby", "Intro_Start");

        var barBack = KitLook.Rect(ui, "Loading Bar", new Vector2(0.5f, 0f), new Vector2(560, 12), new Vector2(0, 84));
        barBack.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.05f, 0.1f, 0.8f); i.CornerRadius = 6; i.OutlineColor = KitLook.Gold.WithAlpha(0.5f); });
        var fill = KitLook.Fill(barBack.Node, "Fill", 2);
        var fillImage = fill.Node.Add<UiImage>(i => { i.Color = KitLook.GoldBright; i.PointerTarget = false; });
        fill.Node.Add<IntroLoadingProgressBar>(b => b.fillImage = fillImage);

        var account = BuildAccount(ui);
        var language = BuildLanguage(ui);
        var terms = BuildTerms(ui);
        // Created empty, and only handed to the manager as the parent for system messages.
        var messages = KitLook.Fill(ui, "System Messages").Node;

        // Added last because its fields take the button, the popups and the message parent made
        // above.
        return root.Add<IntroManager>(m =>
        {
            m.gameStartButton = start;
            m.systemMessageParent = messages;
            m.popTerms = terms;
            m.popLocalization = language;
            m.firstLoginPopup = account;
        });
    }

    static PopAccount BuildAccount(Node ui)
    {
        var layer = LobbyLook.Layer(ui, "PopAccount", dim: false);
        var panel = LobbyLook.Panel(layer.Node, "Panel", new Vector2(0.5f, 0f), new Vector2(600, 230), new Vector2(0, 28));
        LobbyLook.Caption(panel.Node, "Lobby", "Account_Title", 28);
        // The three buttons are 60 high and measured up from the panel's bottom edge: steps of 76
        // and 70 between them leave gaps of 16 and 10. The panel's height is fixed, so another
        // sign-in choice needs a taller panel as well as a new offset.
        var apple = LobbyLook.Button(panel.Node, "Apple", new Vector2(0.5f, 0f), new Vector2(440, 60), new Vector2(0, 176), KitLook.ButtonBlue, "Lobby", "Account_Apple");
        var google = LobbyLook.Button(panel.Node, "Google", new Vector2(0.5f, 0f), new Vector2(440, 60), new Vector2(0, 100), KitLook.ButtonBlue, "Lobby", "Account_Google");
        var guest = LobbyLook.Button(panel.Node, "Guest", new Vector2(0.5f, 0f), new Vector2(440, 60), new Vector2(0, 30), TabInactiveFace, "Lobby", "Account_Guest");
        return layer.Node.Add<PopAccount>(p => { p.canvasGroup = layer; p.appleButton = apple; p.googleButton = google; p.guestButton = guest; });
    }

    /// <summary>
    /// The muted face for the quieter choices: guest sign-in, the details buttons and disagree. A
    /// change here recolours all of them.
    /// </summary>
    static readonly Rgba TabInactiveFace = new(0.32f, 0.35f, 0.44f);

    /// <summary>Only the languages with string tables get a button; the buttons follow the language order.</summary>
    static PopLocalization BuildLanguage(Node ui)
    {
        var layer = LobbyLook.Layer(ui, "PopLocalization", dim: true);
        // An upper limit on the buttons: how many available locales are enabled, and at least one.
        int count = Math.Max(1, LocalizationManager.Tables.AvailableLocales.Count(l => LocalizationManager.IsEnabledLocaleCode(l.Code)));
        var values = Enum.GetValues<GameLocale>();
        // Counts a leading run of GameLocale values, stopping at the limit or at the first value
        // without a locale. With a limit of 3 and no locale for the third value, it ends at 2 and
        // looks no further, so button i always matches values[i].
        int offered = 0;
        while (offered < values.Length && offered < count && LocalizationManager.Tables.FindLocale(LocalizationManager.ToCode(values[offered])) is not null) offered++;
        // Keeps one button even when the first lookup fails, so the panel and the array are never
        // empty.
        offered = Math.Max(1, offered);
        // The height grows by 80 a button, the same step the loop below uses for its offsets, so
        // change both together: three buttons give 130 + 240 = 370, at -110, -190 and -270.
        var panel = LobbyLook.Panel(layer.Node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(520, 130 + offered * 80), Vector2.Zero);
        LobbyLook.Caption(panel.Node, "Lobby", "Language_Title");
        var buttons = new LocalizationButtonIntro?[offered];
        for (int i = 0; i < offered; i++)
        {
            var b = KitTemplates.Button(panel.Node, "Language " + i, new Vector2(0.5f, 1f), new Vector2(360, 64), new Vector2(0, -110 - i * 80), KitLook.ButtonBlue, out var label);
            buttons[i] = b.Node.Add<LocalizationButtonIntro>(l => { l.localizationButton.button = b; l.localizationButton.text = label; });
        }
        var pop = layer.Node.Add<PopLocalization>(p => { p.canvasGroup = layer; p.localizationButtons = buttons; });
        // Hidden only once the component holds its layer and buttons; the caller still gets the
        // reference it needs to show the popup later.
        layer.Node.SetActive(false);
        return pop;
    }

    static PopTerms BuildTerms(Node ui)
    {
        var layer = LobbyLook.Layer(ui, "PopTerms", dim: true);
        var panel = LobbyLook.Panel(layer.Node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(780, 430), Vector2.Zero);
        LobbyLook.Caption(panel.Node, "Lobby", "Terms_Title");
        // Builds one consent row in the panel captured from above; y is measured from the panel's
        // top edge, so lower rows are more negative. The row itself carries a button with no
        // visual transition, handed over as the item's background beside the check box.
        TermsItem Row(string name, float y)
        {
            var row = KitLook.Rect(panel.Node, name, new Vector2(0.5f, 1f), new Vector2(700, 64), new Vector2(0, y));
            row.Node.Add<UiImage>(i => { i.Color = new Rgba(0.12f, 0.13f, 0.19f, 0.9f); i.CornerRadius = 10; });
            var background = row.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
            var box = LobbyLook.CheckBox(row.Node, "Toggle", new Vector2(0f, 0.5f), new Vector2(36, 0));
            var text = LobbyLook.Text(row.Node, "Description", new Vector2(0f, 0.5f), new Vector2(420, 50), new Vector2(96, 0), 24, TextAlign.MiddleLeft);
            // No caption is given here, so the label travels with its button in a
            // LocalizedTextButton for the popup to fill.
            var details = KitTemplates.Button(row.Node, "Details", new Vector2(1f, 0.5f), new Vector2(150, 46), new Vector2(-12, 0), TabInactiveFace, out var detailsLabel);
            return new TermsItem { toggle = box, descriptionText = text, background = background, openDetailsButton = new LocalizedTextButton { button = details, label = detailsLabel } };
        }
        // Rows 64 high at steps of 76 leave gaps of 12.
        var tos = Row("Terms Of Service", -80);
        var privacy = Row("Privacy Policy", -156);
        var night = Row("Night Push", -232);
        var agree = KitTemplates.Button(panel.Node, "Agree", new Vector2(0.5f, 0f), new Vector2(240, 64), new Vector2(140, 44), KitLook.ButtonGold, out var agreeLabel);
        var disagree = KitTemplates.Button(panel.Node, "Disagree", new Vector2(0.5f, 0f), new Vector2(240, 64), new Vector2(-140, 44), TabInactiveFace, out var disagreeLabel);
        // A child of the terms layer, not of the canvas, so it belongs to this popup.
        var reader = BuildTermsReader(layer.Node);
        return layer.Node.Add<PopTerms>(p =>
        {
            p.canvasGroup = layer;
            p.termsOfServiceItem = tos;
            p.privacyPolicyItem = privacy;
            p.nightPushConsentItem = night;
            p.agreeButton = new LocalizedTextButton { button = agree, label = agreeLabel };
            p.disagreeButton = new LocalizedTextButton { button = disagree, label = disagreeLabel };
            // Both addresses are copied now; changing the static properties afterwards does not
            // reach this popup.
            p.termsOfServiceUrl = TermsOfServiceUrl;
            p.privacyPolicyUrl = PrivacyPolicyUrl;
            p.reader = reader;
        });
    }

    static TermsReader BuildTermsReader(Node terms)
    {
        var layer = LobbyLook.Layer(terms, "Reader", dim: true);
        // Keeps presses from reaching the consent rows and buttons behind the reader.
        layer.BlocksPointer = true;
        var panel = LobbyLook.Panel(layer.Node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(860, 520), Vector2.Zero);
        var title = LobbyLook.Text(panel.Node, "Title", new Vector2(0.5f, 1f), new Vector2(780, 50), new Vector2(0, -40), 30, TextAlign.MiddleCenter, KitLook.GoldBright);
        title.Bold = true;
        var body = LobbyLook.Text(panel.Node, "Body", new Vector2(0.5f, 0.5f), new Vector2(760, 300), new Vector2(0, 10), 22, TextAlign.UpperLeft);
        // Documents run longer than one line, so the text has to break within the 760 width.
        body.Wrap = true;
        var close = LobbyLook.Button(panel.Node, "Close", new Vector2(0.5f, 0f), new Vector2(220, 60), new Vector2(0, 44), KitLook.ButtonGold, "Lobby", "Window_Close");
        var reader = layer.Node.Add<TermsReader>(r => { r.titleText = title; r.bodyText = body; r.closeButton = close; });
        layer.Node.SetActive(false);
        return reader;
    }
}

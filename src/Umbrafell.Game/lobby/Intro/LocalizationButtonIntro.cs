using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>One language button: its control, its label and the language it picks.</summary>
public sealed class LocalizationButton
{
    public UiButton? button;
    public UiText? text;
    public GameLocale localCode;
}

/// <summary>A language button of the intro's language popup and of the settings' language list.</summary>
public sealed class LocalizationButtonIntro : NodeComponent
{
    public LocalizationButton localizationButton = new();

    protected override void OnCreated()
    {
        localizationButton.button ??= Node.Get<UiButton>();
        localizationButton.text ??= Node.GetInChildren<UiText>(includeInactive: true);
    }

    /// <summary>Takes the language and writes its own name on the label.</summary>
    public void InitializeButton(GameLocale locale)
    {
        localizationButton.localCode = locale;
        if (localizationButton.text is { } label) label.Text = LocaleDisplayName.GetNativeName(locale);
    }
}

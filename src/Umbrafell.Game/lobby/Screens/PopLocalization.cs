/*
 * Offers the language buttons and applies the one tapped. The first frame gives each button its
 * locale, Show wires the taps, and Pick switches and remembers the language, then calls the caller
 * back and hides the popup.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The new player's language choice: one button per language, in the order of <see cref="GameLocale"/>.</summary>
public sealed class PopLocalization : NodeComponent
{
    public FadeGroup? canvasGroup;
    public LocalizationButtonIntro?[] localizationButtons = [];
    Action<GameLocale>? _onSelected;
    GameLocale _picked;

    public GameLocale Picked => _picked;

    protected override void OnFirstFrame()
    {
        var values = Enum.GetValues<GameLocale>();
        // Pairs only as far as both lists reach: 3 buttons and 5 locales fill the first 3 locales
        // by enum value.
        for (int i = 0; i < Math.Min(localizationButtons.Length, values.Length); i++)
            localizationButtons[i]?.InitializeButton(values[i]);
    }

    public void Show(Action<GameLocale> onSelected)
    {
        _onSelected = onSelected;
        IntroPopup.Show(canvasGroup, Node);
        foreach (var holder in localizationButtons)
        {
            if (holder?.localizationButton.button is not { } button) continue;
            button.OnClick.RemoveAllRuntime();
            // The code is read at the tap, not when Show wires the button.
            button.OnClick.Add(() => Pick(holder.localizationButton.localCode));
        }
    }

    void Pick(GameLocale locale)
    {
        _picked = locale;
        // At once, so the popups that follow already speak the chosen language.
        LocalizationManager.SetLanguage(LocalizationManager.ToCode(locale));
        TitleLanguage.Remember(LocalizationManager.ToCode(locale));
        // Runs while the popup is still up; hiding comes after.
        _onSelected?.Invoke(_picked);
        Hide();
    }

    public void Hide() => IntroPopup.Hide(canvasGroup, Node, deactivate: true);
}

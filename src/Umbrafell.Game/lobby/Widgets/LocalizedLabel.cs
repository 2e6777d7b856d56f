using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// Keeps a label in the selected language: it shows its table entry when it becomes active and again whenever the
/// language changes, so a language switch redraws every text on screen.
/// </summary>
public sealed class LocalizedLabel : NodeComponent
{
    public string table = "Lobby";
    public string key = "";
    /// <summary>Builds the text itself when set (texts with arguments); otherwise the entry is shown as it is.</summary>
    public Func<string>? compose;
    UiText? _text;

    public static LocalizedLabel On(UiText text, string table, string key) =>
        text.Node.Add<LocalizedLabel>(l => { l.table = table; l.key = key; });

    public static LocalizedLabel On(UiText text, Func<string> compose) =>
        text.Node.Add<LocalizedLabel>(l => l.compose = compose);

    protected override void OnCreated() => _text = Node.Get<UiText>();

    protected override void OnActivated()
    {
        LocalizationManager.Tables.SelectedChanged += OnLanguage;
        Refresh();
    }

    protected override void OnDeactivated() => LocalizationManager.Tables.SelectedChanged -= OnLanguage;

    protected override void OnDestroyed() => LocalizationManager.Tables.SelectedChanged -= OnLanguage;

    void OnLanguage(string _) => Refresh();

    public void Refresh()
    {
        if (_text is null || IsDestroyed) return;
        _text.Text = compose is { } c ? c() : LocalizationManager.GetLocalizedText(table, key);
    }

    /// <summary>Points the label at another entry and shows it.</summary>
    public void Set(string newTable, string newKey)
    {
        table = newTable;
        key = newKey;
        compose = null;
        Refresh();
    }
}

using System.Globalization;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>
/// Toasts from the "System Message" table: each call takes a new toast from the scene's pool and shows it under the
/// scene's message layer at once; toasts do not queue.
/// </summary>
public static class UISystemMessageUtil
{
    public const string TableSystemMessage = "System Message";

    /// <summary>The intro scene's message layer (its intro manager's), or null while that manager is not registered.</summary>
    public static Func<Node?>? IntroMessageParent { get; set; }
    /// <summary>The lobby's message layer (its lobby interface manager's).</summary>
    public static Func<Node?>? LobbyMessageParent { get; set; }
    /// <summary>The battle's message layer (its battle interface manager's).</summary>
    public static Func<Node?>? BattleMessageParent { get; set; }

    public static void ShowSystemMessage(string key) => ShowSystemMessageInternal(key, []);

    public static void ShowSystemMessage(string key, int argument) => ShowSystemMessageInternal(key, [argument]);

    public static void ShowSystemMessage(string key, string argument) => ShowSystemMessageInternal(key, [argument]);

    /// <summary>The key's text, unformatted; with <paramref name="hold"/> it stays until something deactivates it.</summary>
    public static void ShowSystemMessageKeyHold(string key, bool hold) => ShowKeyHold(key, hold);

    /// <summary>Shows the text as it stands.</summary>
    public static void ShowSystemMessageStringOnlyHold(string text, bool hold) => ShowStringOnlyHold(text, hold);

    static void ShowSystemMessageInternal(string key, object?[] arguments)
    {
        var text = LocalizationManager.GetLocalizedText(TableSystemMessage, key);
        if (arguments.Length > 0)
        {
            try
            {
                text = string.Format(CultureInfo.CurrentCulture, text, arguments);
            }
            catch (FormatException ex)
            {
                // A text whose placeholders do not fit the argument still gets shown, as written.
                Log.Warn($"[UISystemMessageUtil] the text of \"{key}\" does not fit its argument ({ex.Message}); shown unformatted");
            }
        }
        Show(text, false);
    }

    static void ShowKeyHold(string key, bool hold) => Show(LocalizationManager.GetLocalizedText(TableSystemMessage, key), hold);

    static void ShowStringOnlyHold(string text, bool hold) => Show(text, hold);

    static void Show(string text, bool hold)
    {
        var toast = SpawnSystemMessage();
        toast.ShowMessage(text, hold);
        AttachToParent(toast.Node);
    }

    static SystemMessage SpawnSystemMessage() =>
        ObjectPooler.SpawnFromPool<SystemMessage>(GetSystemMessagePoolByScene(), Vector2.Zero);

    static void AttachToParent(Node toast)
    {
        var parent = GetSystemMessageParent();
        if (parent.IsAlive()) toast.SetParent(parent, ParentMode.KeepLocal);
    }

    static string ActiveSceneName => EngineHost.Current?.Scenes.ActiveSceneName ?? "";

    public static PoolObject GetSystemMessagePoolByScene() =>
        ActiveSceneName == "Battle Scene" ? PoolObject.SystemMessageBattle : PoolObject.SystemMessage;

    public static Node? GetSystemMessageParent()
    {
        var provider = ActiveSceneName switch
        {
            "Intro Scene" => IntroMessageParent,
            "Lobby Scene" => LobbyMessageParent,
            "Battle Scene" => BattleMessageParent,
            _ => null,
        };
        if (provider is null) return null;
        try { return provider(); }
        catch (ObjectDestroyedException) { return null; }
    }
}

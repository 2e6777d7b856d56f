using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Lobby;

/// <summary>The settings' yes-or-no questions: the pooled confirm dialog over the lobby's message layer.</summary>
public static class SettingDialogs
{
    /// <summary>Asks the "System Message" text of <paramref name="key"/>, filled with <paramref name="arguments"/> when given.</summary>
    public static void Confirm(string key, Action onOk, Action onCancel, params object[] arguments)
    {
        var dialog = ObjectPooler.SpawnFromPool<ConfirmDialog>(PoolObject.ConfirmDialog, Vector2.Zero);
        dialog.Show(key, "Common_OK", "Common_Cancel", onOk, onCancel);
        if (arguments.Length > 0 && dialog.messageText is { } text)
            text.Text = string.Format(CultureInfo.CurrentCulture, LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, key), arguments);
        if (LobbyUIManager.Instance?.systemMessageParent is { } parent) dialog.Node.SetParent(parent, ParentMode.KeepLocal);
    }
}

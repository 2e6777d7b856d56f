/*
 * Maps a scene's name to the toast and dialog entries for its pooler, asking MessageTemplates for
 * the templates on each call and keeping no state.
 */
namespace Umbrafell.App;

/// <summary>Pool entries of the app's own screen objects (toasts and dialogs) for each scene's pooler.</summary>
public static class AppPools
{
    /// <summary>
    /// The battle's toast is keyed SystemMessageBattle, so this list has no SystemMessage entry
    /// there; any unlisted name, even null, takes the last arm.
    /// </summary>
    public static ObjectPooler.Pool[] MessagePools(string sceneName) => sceneName switch
    {
        SceneLoader.BattleScene =>
        [
            new(PoolObject.SystemMessageBattle, MessageTemplates.SystemMessage(battle: true), 3),
            new(PoolObject.ConfirmDialog, MessageTemplates.ConfirmDialog(), 1),
        ],
        SceneLoader.LobbyScene =>
        [
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 3),
            new(PoolObject.ConfirmDialog, MessageTemplates.ConfirmDialog(), 1),
        ],
        _ =>
        [
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            new(PoolObject.ConfirmDialog, MessageTemplates.ConfirmDialog(), 1),
        ],
    };
}

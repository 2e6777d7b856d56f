using Umbrafell.App;

namespace Umbrafell.Data;

/// <summary>
/// The pool sizes: each scene of the game once, with known kinds pooled once and the toasts and dialogs it raises.
/// </summary>
internal sealed class PoolSizesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string pf = StaticDataLoader.PoolFile;
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in data.pools.scenes)
        {
            string entry = $"scene '{scene?.sceneName}'";
            if (scene == null) { ctx.Fail(pf, "scenes", "holds an empty entry"); continue; }
            if (scene.sceneName is not (SceneNames.Intro or SceneNames.Lobby or SceneNames.Battle)) ctx.Fail(pf, entry, "is not a scene of the game");
            if (!scenes.Add(scene.sceneName)) ctx.Fail(pf, entry, "is listed twice");
            var tags = new HashSet<PoolObject>();
            foreach (var p in scene.pools)
            {
                if (p == null || p.poolTag == PoolObject.None || !Enum.IsDefined(p.poolTag)) { ctx.Fail(pf, entry, "a pool needs a kind other than None"); continue; }
                if (!tags.Add(p.poolTag)) ctx.Fail(pf, entry, $"{p.poolTag} is pooled twice");
                if (p.size < 0) ctx.Fail(pf, entry, $"{p.poolTag} has a negative size");
            }
            // Toasts and dialogs can be raised in every scene; the battle scene uses its own toast kind.
            var toast = scene.sceneName == SceneNames.Battle ? PoolObject.SystemMessageBattle : PoolObject.SystemMessage;
            foreach (var needed in new[] { toast, PoolObject.ConfirmDialog })
                if (!tags.Contains(needed)) ctx.Fail(pf, entry, $"{needed} is spawned in this scene and needs a pool");
        }
        foreach (var name in new[] { SceneNames.Intro, SceneNames.Lobby, SceneNames.Battle }.Where(n => !scenes.Contains(n)))
            ctx.Fail(pf, $"scene '{name}'", "needs its pools");
    }
}

/*
 * Looks up shape names and colours from five tables in ArtVocabulary and reports each entry that
 * uses an unknown one. The loops are independent and share only ctx. Null entries are filtered out
 * first, and apart from equipment sets an absent art block is passed over too.
 */
namespace Umbrafell.Data;

/// <summary>The icons and colours the other files give their sets, skills, episodes, events and items.</summary>
internal sealed class IconColoursRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        // A set without an icon is not skipped: it is looked up as an empty shape name. The glyph
        // may be absent or up to two chars long.
        foreach (var set in data.equipmentSets.equipmentDatas.Where(s => s != null))
            if (!ArtVocabulary.IconShapes.Contains(set.icon?.shape ?? "") || !ArtVocabulary.IsColor(set.setColor) || (set.icon?.glyph.Length ?? 0) > 2)
                ctx.Fail(StaticDataLoader.EquipmentSetsFile, $"set {set.setName}", "icon needs a known shape and a short glyph, setColor a colour");
        // Skills without an icon are left out because PictureRecipesRule and SkillTableRule report
        // them.
        foreach (var s in data.skills.skills.Where(s => s?.icon != null && !ArtVocabulary.IsColor(s.icon.color)))
            ctx.Fail(StaticDataLoader.SkillsFile, $"skill '{s.skillBaseStat?.skillName}'", $"icon colour '{s.icon!.color}' is not a colour");
        // The dictionary key is kept because it selects the episode file that the failure is
        // reported against.
        foreach (var (type, f) in data.episodes)
            foreach (var ep in f.episodes.Select(e => e?.episode).Where(e => e?.episodeAsset != null))
                if (!ArtVocabulary.IsColor(ep!.episodeAsset!.color) || !ArtVocabulary.IsColor(ep.episodeAsset.listColor))
                    ctx.Fail(StaticDataLoader.EpisodeFileName(type), $"episode '{ep.episodeName}'", "episodeAsset colours must be colours");
        foreach (var e in data.events.allEventDatas.Where(e => e?.eventAsset != null && !ArtVocabulary.IsColor(e.eventAsset.bgColor)))
            ctx.Fail(StaticDataLoader.EventsFile, $"event '{e.missionId}'", "eventAsset.bgColor must be a colour");

        foreach (var item in data.items.itemSpriteDatas.Where(i => i != null && (!ArtVocabulary.ItemShapes.Contains(i.sprite) || !ArtVocabulary.IsColor(i.borderColor))))
            ctx.Fail(StaticDataLoader.ItemsFile, $"item '{item.name}'", "sprite must be a known item shape and borderColor a colour");
    }
}

/*
 * Checks the arena bots as a set, then one by one. For each bot the gear is indexed by id first,
 * because the hero checks look worn pieces up in it. Wearing is stored on both sides, in the
 * hero's slots and on the piece, so it is checked from hero to gear and then from gear to hero.
 * Slots gives both passes the same pairing of slot type and id.
 */
namespace Umbrafell.Data;

/// <summary>
/// The stand-in arena defenders: unique ids, known profile units, trophies, heroes and the gear they wear.
/// </summary>
internal sealed class ArenaBotsRule : IServerDataRule
{
    public void Check(ValidationContext ctx, ServerGameData server)
    {
        var bots = server.arenaBots;
        const string file = StaticDataLoader.ArenaBotsFile;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (bots.bots.Count == 0) ctx.Fail(file, "bots", "needs stand-in defenders");
        // A player alone on this machine must find opponents whatever their trophies.
        var tiers = bots.bots.Where(b => b != null).Select(b => Arena.ArenaRanks.GetRankForTrophy(b.trophies)).ToHashSet();
        // Counts distinct tiers, so many bots in one tier do not make up for an empty one.
        if (tiers.Count < Arena.ArenaRanks.Count) ctx.Fail(file, "bots", "needs a defender in every arena tier");
        foreach (var bot in bots.bots)
        {
            if (bot == null) { ctx.Fail(file, "bots", "holds an empty entry"); continue; }
            string entry = $"bot '{bot.playerId}'";
            // The blank test runs first, so a blank id is reported but not stored.
            if (string.IsNullOrWhiteSpace(bot.playerId) || !ids.Add(bot.playerId)) ctx.Fail(file, entry, "player ids must be non-blank and unique");
            if (string.IsNullOrWhiteSpace(bot.nickname)) ctx.Fail(file, entry, "needs a nickname");
            if (!ctx.Units.ContainsKey(bot.profileUnit)) ctx.Fail(file, entry, $"profileUnit '{bot.profileUnit}' is not a unit");
            if (bot.trophies < 0 || bot.trophies > 5000) ctx.Fail(file, entry, "trophies must be 0 to 5000");
            if (bot.units.Count < 1 || bot.units.Count > 5) ctx.Fail(file, entry, "needs 1 to 5 defending heroes");
            // Built anew per bot, so piece ids need to be unique within a bot only.
            var gear = new Dictionary<string, EquipmentSaveData>(StringComparer.Ordinal);
            foreach (var e in bot.equipments)
            {
                // A rejected piece stays out of the index, and for a repeated id the first piece
                // is kept.
                if (e == null || string.IsNullOrEmpty(e.uniqueId) || !gear.TryAdd(e.uniqueId, e)) { ctx.Fail(file, entry, $"equipment id '{e?.uniqueId}' must be non-empty and unique"); continue; }
                bool amulet = EquipmentTables.IsAmuletSet(e.equipmentSet);
                // Amulet sets hold rings and necklaces, other sets the types below Ring. This
                // depends on the enum order: a new piece type placed after Ring would be refused
                // for ordinary sets.
                bool typeOk = amulet ? e.type is EquipmentType.Ring or EquipmentType.Necklace : e.type < EquipmentType.Ring;
                if (e.equipmentSet == EquipmentSet.None || !typeOk || e.rank < 1 || e.rank > 6 || e.level < 0 || e.level > 16)
                    ctx.Fail(file, entry, $"equipment '{e.uniqueId}' needs a set with a matching piece type, rank 1-6 and level 0-16");
            }
            var heroIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var hero in bot.units)
            {
                if (hero == null) { ctx.Fail(file, entry, "a defending hero is empty"); continue; }
                string heroEntry = $"{entry} hero '{hero.unitName}'";
                // Skips the rest because the base rank is read from ctx.Units by this name.
                if (!ctx.IsAllySide(hero.unitName)) { ctx.Fail(file, heroEntry, "is not a hero kind"); continue; }
                if (string.IsNullOrEmpty(hero.uniqueId) || !heroIds.Add(hero.uniqueId)) ctx.Fail(file, heroEntry, "needs a unique id");
                var kind = ctx.Units[hero.unitName].stat;
                // A hero of base rank 3 raised to rank 4 may have level 1 to 40 and awakening 0 to
                // 4; at rank 3 the limits are 30 and 3.
                if (hero.rank < Math.Max(1, kind.baseRank) || hero.rank > 6 || hero.level < 1 || hero.level > 10 * hero.rank || hero.awakenLevel < 0 || hero.awakenLevel > Math.Min(6, hero.rank))
                    ctx.Fail(file, heroEntry, "needs a rank from its base rank to 6, level 1 to 10 x rank and awakening within the rank");
                foreach (var sk in hero.skillSaveData ?? new List<SkillSaveData>())
                    if (sk == null || !ctx.Skills.ContainsKey(sk.skillName)) ctx.Fail(file, heroEntry, $"skill '{sk?.skillName}' is not in {StaticDataLoader.SkillsFile}");
                foreach (var (slot, id) in Slots(hero))
                {
                    // Null means an empty slot. An empty text does not: it is looked up and fails,
                    // since gear holds no empty id.
                    if (id == null) continue;
                    if (!gear.TryGetValue(id, out var owned)) ctx.Fail(file, heroEntry, $"wears '{id}', which the bot does not own");
                    else if (owned.type != slot || owned.equippedUnitId != hero.uniqueId || !owned.isEquipped)
                        ctx.Fail(file, heroEntry, $"'{id}' must be of type {slot} and marked as worn by this hero");
                }
            }
            // The reverse pass finds what the slots cannot show, such as a ring marked as worn by
            // a hero whose ring slot is null.
            foreach (var worn in gear.Values.Where(p => p.isEquipped))
            {
                var wearer = bot.units.FirstOrDefault(h => h?.uniqueId == worn.equippedUnitId);
                if (wearer == null || !Slots(wearer).Any(s => s.id == worn.uniqueId)) ctx.Fail(file, entry, $"equipment '{worn.uniqueId}' is marked worn but no hero's slot names it");
            }
        }
    }

    /// <summary>
    /// Pairs each slot id with the type its piece must have; a new slot has to be added here to be
    /// checked in both directions.
    /// </summary>
    private static IEnumerable<(EquipmentType slot, string? id)> Slots(UnitSaveData h)
    {
        yield return (EquipmentType.Weapon, h.weaponUniqueId);
        yield return (EquipmentType.Shield, h.shieldUniqueId);
        yield return (EquipmentType.Armor, h.armorUniqueId);
        yield return (EquipmentType.Helmet, h.helmetUniqueId);
        yield return (EquipmentType.Gloves, h.glovesUniqueId);
        yield return (EquipmentType.Boots, h.bootsUniqueId);
        yield return (EquipmentType.Ring, h.ringUniqueId);
        yield return (EquipmentType.Necklace, h.necklaceUniqueId);
    }
}

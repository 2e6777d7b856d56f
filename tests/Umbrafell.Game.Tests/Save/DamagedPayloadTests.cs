/*
 * Feeds the save reader damaged, contradictory and partly wrong documents and checks how much of
 * the save each kind of damage costs. Broken encoding, broken structure and a part of the save
 * named twice must end in InvalidDataException. A fault inside one map entry costs only that
 * entry, and a value of the wrong kind only that member. The last test cuts and alters a full
 * document from the real payload builder many times, and accepts either a save or that one
 * exception.
 */
using System.Text;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Save;

/// <summary>
/// A damaged snapshot or download must fail with the reader's one error, so that the start-up can clear the
/// snapshot and download the server's copy; no other exception may leave the reader.
/// </summary>
[Collection(SaveCollection.Name)]
public sealed class DamagedPayloadTests : SaveTest
{
    static SaveData Read(byte[] utf8) => FirestorePayloadApplierV1.BuildSaveDataFromPayloadUtf8(utf8);

    /// <summary>The document with <paramref name="bytes"/> put in place of the "#" in it.</summary>
    static byte[] With(string document, params byte[] bytes)
    {
        // Invalid bytes cannot be written in a string, so the text on both sides of the mark is
        // encoded and the raw bytes are put between. The document must contain a "#"; without one
        // the index is -1 and the slice throws. Only the first mark is replaced.
        var at = document.IndexOf('#');
        return [.. Encoding.UTF8.GetBytes(document[..at]), .. bytes, .. Encoding.UTF8.GetBytes(document[(at + 1)..])];
    }

    /// <summary>
    /// The byte 0xFF occurs nowhere in valid UTF-8.
    /// </summary>
    static readonly byte[] NotUtf8 = [0xFF];
    /// <summary>
    /// 0xC3 opens a two-byte sequence; the quote that follows it in the documents is no
    /// continuation byte, so the sequence stays cut.
    /// </summary>
    static readonly byte[] CutSequence = [0xC3];
    /// <summary>
    /// These three bytes follow the UTF-8 pattern for U+D800, a surrogate, which UTF-8 does not
    /// allow.
    /// </summary>
    static readonly byte[] EncodedSurrogate = [0xED, 0xA0, 0x80];

    /// <summary>
    /// The same damage is repeated in names, keys, texts and skipped values, because a reader may
    /// decode each of these at a different point, or not at all. In the surrogate rows the raw
    /// string literals keep the backslash, so the bytes are plain ASCII and the fault appears only
    /// when the JSON escape is resolved.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "not UTF-8 in a root name", With("""{"saveVersion":1,"#":1}""", NotUtf8) },
        { "not UTF-8 in a meta section name", With("""{"saveVersion":1,"meta":{"#":{}}}""", CutSequence) },
        { "not UTF-8 in a section key", With("""{"saveVersion":1,"meta":{"core":{"#":1}}}""", NotUtf8) },
        { "not UTF-8 in a map key", With("""{"saveVersion":1,"units":{"#":{"uniqueId":"a"}}}""", EncodedSurrogate) },
        { "not UTF-8 in an item name", With("""{"saveVersion":1,"items":{"Gold#":{"count":1}}}""", NotUtf8) },
        { "not UTF-8 in a record's key", With("""{"saveVersion":1,"units":{"a":{"#":1}}}""", NotUtf8) },
        { "not UTF-8 in a text", With("""{"saveVersion":1,"meta":{"core":{"gameProgress":{"playerNickname":"#"}}}}""", CutSequence) },
        { "not UTF-8 in the version text", With("""{"saveVersion":"#"}""", NotUtf8) },
        { "not UTF-8 in a skipped value", With("""{"saveVersion":1,"extra":"#"}""", NotUtf8) },
        { "a lone surrogate in a root name", Encoding.UTF8.GetBytes("""{"saveVersion":1,"\uD800":1}""") },
        { "a lone surrogate in a section key", Encoding.UTF8.GetBytes("""{"saveVersion":1,"meta":{"core":{"\uDC00":1}}}""") },
        { "a lone surrogate in a map key", Encoding.UTF8.GetBytes("""{"saveVersion":1,"units":{"\uDC00":{"uniqueId":"a"}}}""") },
        { "a lone surrogate in an item name", Encoding.UTF8.GetBytes("""{"saveVersion":1,"items":{"Gold\uD83D":{"count":1}}}""") },
        { "a lone surrogate in the version text", Encoding.UTF8.GetBytes("""{"saveVersion":"\uD800"}""") },
        { "bytes after the root object", Encoding.UTF8.GetBytes("""{"saveVersion":1}x""") },
        { "a second root object", Encoding.UTF8.GetBytes("""{"saveVersion":1}{"saveVersion":2}""") },
        { "a value after the root object", Encoding.UTF8.GetBytes("""{"saveVersion":1} 5""") },
        { "a comment after the root object", Encoding.UTF8.GetBytes("""{"saveVersion":1}//""") },
        { "cut off in a map", Encoding.UTF8.GetBytes("""{"saveVersion":1,"units":{"a":""") },
        { "cut off in a name", Encoding.UTF8.GetBytes("""{"saveVersion":1,"uni""") },
        { "no document", [] },
        { "only blanks", Encoding.UTF8.GetBytes(" \n") },
        { "a byte-order mark alone", [0xEF, 0xBB, 0xBF] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_document_fails_with_the_read_error(string damage, byte[] document)
    {
        Assert.False(string.IsNullOrEmpty(damage));
        // Assert.Throws demands exactly this type, so another exception, even a derived one, fails
        // the test.
        Assert.Throws<InvalidDataException>(() => Read(document));
    }

    /// <summary>
    /// With two values for one part, picking either could silently drop progress, so the whole
    /// document is refused. This holds down to a member in a list of a section; the entries of the
    /// maps are treated more mildly, as the next theory shows.
    /// </summary>
    public static TheoryData<string, string> NamedTwice => new()
    {
        { "the version", """{"saveVersion":1,"saveVersion":2}""" },
        { "the meta block", """{"saveVersion":1,"meta":{},"meta":{"core":{}}}""" },
        { "a map", """{"saveVersion":1,"units":{"a":{"uniqueId":"a"}},"units":{}}""" },
        { "a section", """{"saveVersion":1,"meta":{"core":{},"core":{"gameSettings":{"bgm":true}}}}""" },
        { "a section record", """{"saveVersion":1,"meta":{"core":{"gameProgress":{},"gameProgress":{"playerNickname":"b"}}}}""" },
        { "a member of a section record", """{"saveVersion":1,"meta":{"core":{"gameProgress":{"playerNickname":"a","playerNickname":"b"}}}}""" },
        { "a member inside a list of a section", """{"saveVersion":1,"meta":{"purchase":{"limitedPurchaseBook":[{"productId":"p","count":1,"count":9}]}}}""" },
    };

    [Theory]
    [MemberData(nameof(NamedTwice))]
    public void A_document_naming_a_part_of_the_save_twice_is_refused(string what, string document)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Throws<InvalidDataException>(() => Read(Encoding.UTF8.GetBytes(document)));
    }

    /// <summary>
    /// A repeated member spoils only its own entry: "a" is dropped and "b" is kept. The last two
    /// rows show that names are compared without regard to case, so "Amount" and "AMOUNT" count as
    /// the same member.
    /// </summary>
    [Theory]
    [InlineData("units", """{"a":{"uniqueId":"a","level":1,"level":9},"b":{"uniqueId":"b"}}""")]
    [InlineData("equipments", """{"a":{"uniqueId":"a","primaryStats":{"subStatName":"Quickness","amount":1,"amount":7}},"b":{"uniqueId":"b"}}""")]
    [InlineData("dungeons", """{"a":{"dungeonKey":"a","totalStarsCollected":1,"totalStarsCollected":3},"b":{"dungeonKey":"b"}}""")]
    [InlineData("items", """{"a":{"count":1,"count":5},"b":{"count":1}}""")]
    [InlineData("equipments", """{"a":{"uniqueId":"a","primaryStats":{"subStatName":"Quickness","Amount":1,"AMOUNT":7}},"b":{"uniqueId":"b"}}""")]
    [InlineData("units", """{"a":{"uniqueId":"a","Level":1,"LEVEL":9},"b":{"uniqueId":"b"}}""")]
    public void A_map_entry_naming_a_member_twice_is_skipped_and_the_others_are_read(string map, string value)
    {
        var save = Read(Encoding.UTF8.GetBytes("{\"saveVersion\":1,\"" + map + "\":" + value + "}"));
        // Each map ends up in a list of its own, so the ids are collected from the matching one.
        // The items carry no id in their values; their name comes from the key in the map.
        IEnumerable<string?> ids = map switch
        {
            "units" => save.unitSaveData!.Select(u => u.uniqueId),
            "equipments" => save.inventoryEquipmentSaveData!.Select(e => e.uniqueId),
            "dungeons" => save.dungeonSaveData!.Select(d => d.dungeonKey),
            _ => save.inventoryData.items.Select(i => i.itemName),
        };
        Assert.Equal(["b"], ids);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_under_another_spelling_loses_the_member_not_the_record()
    {
        // "Amount" is matched despite its capital, but false is not a number. Only the amount is
        // lost, while the level and the name beside it in the same record survive.
        var save = Read(Encoding.UTF8.GetBytes("""{"saveVersion":1,"equipments":{"a":{"uniqueId":"a","level":3,"primaryStats":{"subStatName":"Quickness","Amount":false}}}}"""));
        var piece = Assert.Single(save.inventoryEquipmentSaveData!);
        Assert.Equal(("a", 3), (piece.uniqueId, piece.level));
        Assert.Equal("Quickness", piece.primaryStats!.subStatName);
    }

    /// <summary>A full save: heroes, items with names in other scripts, equipment, events and the season pass.</summary>
    static byte[] RealDocument()
    {
        var save = NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", false), "플레이어 \U0001F5E1", UnitDataInitializer.BaseUnits());
        save.serverSaveVersion = 31;
        save.inventoryData.items.Add(new ItemData("LevelUpBookFire", 3, 1, ItemType.General));
        save.inventoryData.items.Add(new ItemData("Gold", 1200, 0, ItemType.Gold));
        // Korean letters and the line separator U+2028 take several bytes each, so cuts and
        // altered bytes can also land inside a character.
        save.inventoryData.items.Add(new ItemData("강화석 \u2028", 2, 0, ItemType.General));
        save.inventoryEquipmentSaveData!.Add(new EquipmentSaveData(EquipmentSet.AttackSet, EquipmentType.Ring, 2, 0, Rarity.Rare,
            new SubStat("CriticalRate", 8f)) { uniqueId = "e1", subStats = [new SubStat("Strength", 12.5f)] });
        save.resettableEventProgressData!.GetOrCreate("Event_Summon", new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Utc), 3);
        save.seasonPassProgressData!.PurchasedAtLocal = new DateTime(2025, 3, 2, 10, 0, 0, DateTimeKind.Local);
        save.seasonPassProgressData.permanentSeasonPassProgressData!.GetOrCreate("SP_Season_1", MissionResetCategory.None);
        return FirestorePayloadBuilderV1.BuildPayloadUtf8(save, UfTimeService.DeviceUtcNow).ToArray();
    }

    [Fact]
    public void Cut_or_flipped_documents_end_in_the_read_error_or_a_save()
    {
        var document = RealDocument();
        // The undamaged document must be readable first; otherwise the damaged ones would prove
        // nothing.
        Assert.Equal(31, Read(document).serverSaveVersion);

        var damaged = new List<(string How, byte[] Bytes)>();
        // Spreads about 500 cuts over the document: 10,000 bytes give a step of 20. Below 500
        // bytes the division gives 0, which would loop forever, hence the minimum of 1. The empty
        // document is included, the complete one is not.
        var stride = Math.Max(1, document.Length / 500);
        for (var length = 0; length < document.Length; length += stride)
            damaged.Add(($"cut at {length}", document[..length]));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(1123);
        byte[] strays = [0xFF, 0xC3, 0x80, 0xED, 0x00, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'9', (byte)'n'];
        for (var i = 0; i < 1500; i++)
        {
            var bytes = (byte[])document.Clone();
            var at = random.Next(bytes.Length);
            // Half of the cases flip one bit, the others put in a byte that is likely to hurt,
            // such as a quote, a bracket or a piece of a UTF-8 sequence. Some results are still
            // valid: flipping the lowest bit of the digit 1 gives 0. That is why a save is
            // accepted as an outcome too.
            bytes[at] = random.Next(2) == 0 ? (byte)(bytes[at] ^ (1 << random.Next(8))) : strays[random.Next(strays.Length)];
            damaged.Add(($"byte {at} set to 0x{bytes[at]:X2}", bytes));
        }

        // Unexpected exceptions are collected and not thrown at once, so one run lists each damage
        // that got past the read error, with its position.
        var escaped = new List<string>();
        foreach (var (how, bytes) in damaged)
        {
            try { Read(bytes); }
            catch (InvalidDataException) { }
            catch (Exception ex) { escaped.Add($"{how}: {ex.GetType().Name}: {ex.Message}"); }
        }
        Assert.Empty(escaped);
    }
}

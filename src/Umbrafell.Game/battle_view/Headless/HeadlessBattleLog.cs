using System.Collections;
using System.Globalization;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>
/// The battle log as plain lines, the newest <see cref="MaxLines"/> kept. A line keeps its parts and is written out
/// the first time someone reads it, so a battle nobody reads builds no text; once written it is the same string.
/// </summary>
public sealed class HeadlessBattleLog : IBattleLog
{
    public const int MaxLines = 200;

    enum Kind : byte { Damage, DotDamage, Heal, Evasion, SkillBlock }

    struct Entry
    {
        public Kind kind;
        public string first;
        public string? second;
        public float amount;
        public string? text;
    }

    // The lines, oldest first, on a ring of chunks each made when first written: a short battle pays for what it
    // wrote, and a long one for MaxLines, with no arrays left behind by growing.
    const int ChunkSize = 32;
    const int Capacity = (MaxLines + ChunkSize - 1) / ChunkSize * ChunkSize;
    readonly Entry[]?[] _chunks = new Entry[]?[Capacity / ChunkSize];
    int _first, _count;

    public HeadlessBattleLog() => Lines = new LineView(this);

    public IReadOnlyList<string> Lines { get; }

    static string Name(Unit? unit) => unit.IsAlive() ? unit.unitData.unitSaveData.unitName : "?";

    static string Amount(float value) => MathF.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    ref Entry Slot(int index)
    {
        int at = (_first + index) % Capacity;
        var chunk = _chunks[at / ChunkSize] ??= new Entry[ChunkSize];
        return ref chunk[at % ChunkSize];
    }

    void Add(Kind kind, string first, string? second, float amount)
    {
        if (_count >= MaxLines)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        Slot(_count++) = new Entry { kind = kind, first = first, second = second, amount = amount };
    }

    string Text(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var e = ref Slot(index);
        return e.text ??= e.kind switch
        {
            Kind.Damage => $"{e.first} > {e.second} : {Amount(e.amount)}",
            Kind.DotDamage => $"{e.first} : {Amount(e.amount)}",
            Kind.Heal => $"{e.first} + {Amount(e.amount)}",
            Kind.Evasion => $"{e.first} : Evasion",
            _ => $"{e.first} : {e.second} Blocked",
        };
    }

    public void DamageLog(Unit attacker, Unit defender, float damage) => Add(Kind.Damage, Name(attacker), Name(defender), damage);
    public void DotDamageLog(Unit defender, float damage) => Add(Kind.DotDamage, Name(defender), null, damage);
    public void HealLog(Unit unit, float amount) => Add(Kind.Heal, Name(unit), null, amount);
    public void EvasionLog(Unit defender) => Add(Kind.Evasion, Name(defender), null, 0f);
    public void SkillBlockLog(Unit defender, string skillName) => Add(Kind.SkillBlock, Name(defender), skillName, 0f);

    sealed class LineView(HeadlessBattleLog log) : IReadOnlyList<string>
    {
        public int Count => log._count;

        public string this[int index] => log.Text(index);

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return log.Text(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

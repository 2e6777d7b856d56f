using System.Globalization;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>The battle log as plain lines, the newest <see cref="MaxLines"/> kept.</summary>
public sealed class HeadlessBattleLog : IBattleLog
{
    public const int MaxLines = 200;

    readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    static string Name(Unit? unit) => unit.IsAlive() ? unit.unitData.unitSaveData.unitName : "?";

    static string Amount(float value) => MathF.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    void Add(string line)
    {
        if (_lines.Count >= MaxLines) _lines.RemoveAt(0);
        _lines.Add(line);
    }

    public void DamageLog(Unit attacker, Unit defender, float damage) => Add($"{Name(attacker)} > {Name(defender)} : {Amount(damage)}");
    public void DotDamageLog(Unit defender, float damage) => Add($"{Name(defender)} : {Amount(damage)}");
    public void HealLog(Unit unit, float amount) => Add($"{Name(unit)} + {Amount(amount)}");
    public void EvasionLog(Unit defender) => Add($"{Name(defender)} : Evasion");
    public void SkillBlockLog(Unit defender, string skillName) => Add($"{Name(defender)} : {skillName} Blocked");
}

using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>
/// Who acts next as the gauges stand now: every living unit's gauge fills at its speed, the fullest first, and a
/// unit that acts starts again from empty. Skills that move a gauge or grant an extra turn change it as they come.
/// </summary>
public static class TurnForecast
{
    /// <summary>Fills <paramref name="into"/> with the coming turns, the unit on turn first; answers how many it wrote.</summary>
    public static int Fill(Unit?[] into)
    {
        Array.Clear(into);
        var units = Scratch.Units();
        UnitManager.AddAllUnits(units);
        int count = units.Count, written = 0;
        Span<float> due = count <= 32 ? stackalloc float[count] : new float[count];
        Span<float> lap = count <= 32 ? stackalloc float[count] : new float[count];
        var onTurn = UnitManager.Instance?.currentTurnUnit;
        for (int i = 0; i < count; i++)
        {
            var unit = units[i];
            float perSecond = CalculateTick.CalculateTickProgressPerFrame(unit.unitData.stats.AttackSpeed(), 1f);
            lap[i] = TickManager.MaxTickProgress / perSecond;
            due[i] = MathF.Max(0f, TickManager.MaxTickProgress - unit.unitData.turn.tickProgress) / perSecond;
            // The unit on turn comes first; its next turn is a whole gauge away.
            if (unit == onTurn && UnitManager.IsAlive(unit) && written < into.Length)
            {
                into[written++] = unit;
                due[i] = lap[i];
            }
        }
        while (written < into.Length && count > 0)
        {
            int soonest = -1;
            for (int i = 0; i < count; i++)
                if (UnitManager.IsAlive(units[i]) && (soonest < 0 || due[i] < due[soonest] ||
                    due[i] == due[soonest] && TickState.CompareTurnPriority(units[i], units[soonest]) < 0)) soonest = i;
            if (soonest < 0) break;
            into[written++] = units[soonest];
            due[soonest] += lap[soonest];
        }
        Scratch.Return(units);
        return written;
    }
}

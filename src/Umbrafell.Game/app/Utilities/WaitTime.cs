/*
 * Holds ready-made game-time waits from 0.01 to 5 seconds, built once as static fields, so that
 * routines need not make a new one at each yield.
 */
using Umbrafell.Engine.Routines;

namespace Umbrafell.App;

/// <summary>
/// Shared waits on game time. A wait holds only its duration, so any number of routines may yield the same one at once.
/// </summary>
public static class WaitTime
{
    /// <summary>
    /// In names that start with 0, the digits after it are the decimals: 001 is 0.01 seconds.
    /// </summary>
    public static readonly Wait Seconds001 = Wait.GameSeconds(0.01);
    public static readonly Wait Seconds002 = Wait.GameSeconds(0.02);
    public static readonly Wait Seconds003 = Wait.GameSeconds(0.03);
    public static readonly Wait Seconds004 = Wait.GameSeconds(0.04);
    public static readonly Wait Seconds005 = Wait.GameSeconds(0.05);
    public static readonly Wait Seconds006 = Wait.GameSeconds(0.06);
    public static readonly Wait Seconds007 = Wait.GameSeconds(0.07);
    public static readonly Wait Seconds008 = Wait.GameSeconds(0.08);
    public static readonly Wait Seconds009 = Wait.GameSeconds(0.09);
    /// <summary>
    /// One digit after the 0 means tenths, so 01 is 0.1 seconds, ten times Seconds001.
    /// </summary>
    public static readonly Wait Seconds01 = Wait.GameSeconds(0.1);
    /// <summary>
    /// Two digits after the 0 are hundredths again: 015 is 0.15 seconds.
    /// </summary>
    public static readonly Wait Seconds015 = Wait.GameSeconds(0.15);
    public static readonly Wait Seconds02 = Wait.GameSeconds(0.2);
    public static readonly Wait Seconds03 = Wait.GameSeconds(0.3);
    public static readonly Wait Seconds04 = Wait.GameSeconds(0.4);
    public static readonly Wait Seconds05 = Wait.GameSeconds(0.5);
    public static readonly Wait Seconds06 = Wait.GameSeconds(0.6);
    public static readonly Wait Seconds07 = Wait.GameSeconds(0.7);
    public static readonly Wait Seconds08 = Wait.GameSeconds(0.8);
    public static readonly Wait Seconds09 = Wait.GameSeconds(0.9);
    public static readonly Wait Seconds1 = Wait.GameSeconds(1.0);
    /// <summary>
    /// From here a 0 between two digits stands for the decimal point: 101 is 1.1 seconds, not 1.01.
    /// </summary>
    public static readonly Wait Seconds101 = Wait.GameSeconds(1.1);
    public static readonly Wait Seconds102 = Wait.GameSeconds(1.2);
    public static readonly Wait Seconds103 = Wait.GameSeconds(1.3);
    public static readonly Wait Seconds104 = Wait.GameSeconds(1.4);
    public static readonly Wait Seconds105 = Wait.GameSeconds(1.5);
    public static readonly Wait Seconds2 = Wait.GameSeconds(2.0);
    /// <summary>
    /// Read the same way: 205 is 2.5 seconds, not 2.05.
    /// </summary>
    public static readonly Wait Seconds205 = Wait.GameSeconds(2.5);
    public static readonly Wait Seconds3 = Wait.GameSeconds(3.0);
    public static readonly Wait Seconds5 = Wait.GameSeconds(5.0);
}

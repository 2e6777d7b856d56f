using System.Globalization;

namespace Umbrafell.Engine.Time;

/// <summary>
/// Pins the current culture and UI culture (and the defaults for new threads) until disposed, then puts
/// the previous ones back. Tests use it so that number and date texts never depend on the machine.
/// </summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo _culture, _uiCulture;
    readonly CultureInfo? _defaultCulture, _defaultUiCulture;
    bool _disposed;

    public CultureScope(string name) : this(CultureInfo.GetCultureInfo(name)) { }

    public CultureScope(CultureInfo culture, CultureInfo? uiCulture = null)
    {
        ArgumentNullException.ThrowIfNull(culture);
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        _defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
        _defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentUICulture = CultureInfo.DefaultThreadCurrentUICulture = uiCulture ?? culture;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = _defaultCulture;
        CultureInfo.DefaultThreadCurrentUICulture = _defaultUiCulture;
    }
}

/// <summary>
/// Pins the process time zone (what <see cref="TimeZoneInfo.Local"/>, <see cref="DateTime.Now"/> and local
/// date-time parsing use) by setting TZ and clearing the runtime's zone cache; disposing restores both.
/// It changes the whole process: tests using it must not run beside others that read the local zone.
/// </summary>
public sealed class TimeZoneScope : IDisposable
{
    readonly string? _previousTz;
    bool _disposed;

    /// <param name="zoneId">An IANA zone id such as "Asia/Seoul".</param>
    public TimeZoneScope(string zoneId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zoneId);
        // Fails with a clear TimeZoneNotFoundException before anything is changed.
        Zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        _previousTz = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", zoneId);
        TimeZoneInfo.ClearCachedData();
    }

    public TimeZoneInfo Zone { get; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Environment.SetEnvironmentVariable("TZ", _previousTz);
        TimeZoneInfo.ClearCachedData();
    }
}

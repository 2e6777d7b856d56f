using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Engine.Platform;

/// <summary>
/// The unique id of this device: a GUID (32 lower-case hex digits) made the first time and kept in its
/// own file in the data folder, readable by the user only. It is not a preference, so clearing the
/// preferences does not change it. A file that does not hold a GUID is renamed aside and a new id made.
/// </summary>
public sealed class DeviceId
{
    public const string FileName = "device_id";
    /// <summary>A GUID is 36 characters; a file much larger is not ours and is not read.</summary>
    const int MaxFileLength = 4096;

    readonly Lazy<string> _value;

    public DeviceId(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _value = new Lazy<string>(LoadOrCreate, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public DeviceId(DataFolder folder) : this(folder.Path) { }

    public string FilePath { get; }

    public string Value => _value.Value;

    string LoadOrCreate()
    {
        lock (FileStore.LockFor(FilePath))
        {
            if (FileStore.Exists(FilePath))
            {
                string? problem;
                try
                {
                    var text = FileStore.ReadAllText(FilePath, MaxFileLength).Trim();
                    if (Guid.TryParse(text, out var stored)) return stored.ToString("N");
                    problem = "it does not hold a GUID";
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
                {
                    problem = ex.Message;
                }
                try
                {
                    var aside = FileStore.KeepAside(FilePath);
                    Log.Error($"[DeviceId] The device id file {FilePath} could not be used ({problem}); it was kept as {aside} and a new id is made.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"[DeviceId] The device id file {FilePath} could not be used ({problem}) nor renamed aside ({ex.Message}); this run uses a new id that is not stored.");
                    return Guid.NewGuid().ToString("N");
                }
            }

            var id = Guid.NewGuid().ToString("N");
            try
            {
                FileStore.WriteAllText(FilePath, id, FileStore.UserOnly);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[DeviceId] Could not store the device id in {FilePath}: {ex.Message}; this run uses an id that is not stored.");
            }
            return id;
        }
    }
}

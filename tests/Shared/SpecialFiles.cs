using System.Runtime.InteropServices;

namespace Umbrafell.TestSupport;

/// <summary>A theory on files that are not plain files: skipped where the storage cannot tell them apart (only Linux can).</summary>
public sealed class SpecialFileTheoryAttribute : TheoryAttribute
{
    public SpecialFileTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/zero"))
            Skip = "pipes and devices are made and told apart from files on Linux only";
    }
}

/// <summary>Damaged inputs that stay small on disk; shared by the test projects that check file handling.</summary>
public static class SpecialFiles
{
    /// <summary>Makes <paramref name="path"/> a named pipe ("pipe"), a link to /dev/zero ("device") or a sparse file of 1 GiB ("huge").</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                Assert.True(mkfifo(path, 0b110_000_000) == 0, $"mkfifo failed ({Marshal.GetLastPInvokeError()})");
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "huge":
                using (var file = File.Create(path)) file.SetLength(1L << 30);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

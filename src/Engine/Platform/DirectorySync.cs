using System.Runtime.InteropServices;

namespace Crumbleworks.Engine.Platform;

/// <summary>
/// Makes a rename durable: after replacing a file, the folder's own entry list must reach the disk too.
/// .NET has no call for that, so on Linux the folder is opened and fsynced through libc. Other systems
/// are skipped quietly.
/// </summary>
internal static partial class DirectorySync
{
    const int ReadOnly = 0;
    const int CloseOnExec = 0x80000; // O_CLOEXEC on x86, ARM and RISC-V Linux

    static volatile bool s_unavailable;

    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux() || s_unavailable)
            return;
        try
        {
            int fd = Open(directory, ReadOnly | CloseOnExec);
            if (fd < 0)
                return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

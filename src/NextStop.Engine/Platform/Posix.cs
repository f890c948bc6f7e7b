using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

// The one class of the engine allowed native calls.
#pragma warning disable RS0030

namespace NextStop.Engine;

/// <summary>
/// The engine's only calls into the C library, for what .NET's public file API cannot say: whether a path is a
/// FIFO or a device before it is opened (opening a FIFO waits for a writer), opening without that wait, and the
/// account's home from the password database. Each returns "cannot tell" where the call is missing (not Linux,
/// an older C library), and the callers then use the managed API.
/// </summary>
/// <remarks>
/// Why here and not behind <see cref="IPlatformBackend"/> or in the backend: .NET 10 shows a FIFO, /dev/zero and
/// a regular file alike (<c>FileAttributes.Normal</c>; <c>File.GetUnixFileMode</c> holds permission bits only),
/// its plain open of a FIFO waits for a writer, and <c>FileOptions</c> refuses a non-blocking bit (tried on a real
/// FIFO). The files are read before any backend exists (the save folder while the options are read, the window's
/// size before the window opens) and by the headless host, which is the engine's; a provider handed in from
/// outside would leave every program that forgot it hanging on a FIFO, where these calls guard every caller.
/// </remarks>
internal static class Posix
{
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxMode = 0x2;
    // struct statx is the same on every architecture: its 16-bit stx_mode at byte 28, 256 bytes in all.
    private const int StatxSize = 256, StatxModeOffset = 28;

    private static bool _noStatx;

    /// <summary>The file type and permission bits of a path (or of the link itself); null when it cannot be told, exists false when nothing is there.</summary>
    public static int? Mode(string path, bool followLinks, out bool exists)
    {
        exists = false;
        if (_noStatx || !OperatingSystem.IsLinux()) return null;
        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (StatX(AtFdCwd, Utf8(path), followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxMode, ref MemoryMarshal.GetReference(buffer)) != 0) return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        exists = true;
        return BitConverter.ToUInt16(buffer[StatxModeOffset..]);
    }

    /// <summary>The file type and permission bits of an open file; null when they cannot be told.</summary>
    public static int? Mode(SafeFileHandle handle)
    {
        if (_noStatx || !OperatingSystem.IsLinux()) return null;
        Span<byte> buffer = stackalloc byte[StatxSize];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (StatX((int)handle.DangerousGetHandle(), [0], AtEmptyPath, StatxType | StatxMode, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return BitConverter.ToUInt16(buffer[StatxModeOffset..]);
    }

    /// <summary>
    /// The file opened for reading with O_NONBLOCK (a FIFO opens at once instead of waiting for a writer),
    /// O_NOCTTY and O_CLOEXEC; null where that is not available, and the caller opens it plainly.
    /// </summary>
    public static SafeFileHandle? OpenToRead(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int ReadOnly = 0, NonBlock = 0x800, NoCtty = 0x100, CloseOnExec = 0x80000;
        try
        {
            int fd = Open(Utf8(path), ReadOnly | NonBlock | NoCtty | CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // The plain open says why in the runtime's words (missing, no permission).
                return errno is 2 ? throw new FileNotFoundException(path) : null;
            }
            return new SafeFileHandle(fd, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The home folder the password database gives the account this process runs as; null when it cannot be told.</summary>
    public static string? Home()
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int Size = 16 * 1024;
        IntPtr buf = Marshal.AllocHGlobal(Size);
        try
        {
            if (GetPwUidR(GetEUid(), out var pwd, buf, Size, out var found) != 0 || found == IntPtr.Zero || pwd.HomeDirectory == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(pwd.HomeDirectory);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buf);
        }
    }

    private static byte[] Utf8(string path)
    {
        var name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, name);
        return name;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint UserId;
        public uint GroupId;
        public IntPtr UserInfo;
        public IntPtr HomeDirectory;
        public IntPtr Shell;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatX(int dirFd, byte[] utf8Path, int flags, uint mask, ref byte statx);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open(byte[] utf8Path, int flags);

    [DllImport("libc", EntryPoint = "geteuid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint GetEUid();

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetPwUidR(uint uid, out Passwd pwd, IntPtr buf, nuint bufLen, out IntPtr result);
}

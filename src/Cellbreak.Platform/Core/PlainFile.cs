using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cellbreak.Platform;

/// <summary>
/// Opens a file that came from outside the game for reading, only if it is an ordinary file. On Linux
/// and macOS the open itself never follows a link at the path and never waits: a named pipe opens at
/// once (with no writer to wait for) and is refused before a byte is read, so no thread is left
/// blocked on it; a link swapped in after a check is refused by the open, not read through.
/// </summary>
public static class PlainFile
{
    /// <summary>Null and the reason when the path is not an ordinary file that can be read; the caller disposes the stream.</summary>
    public static FileStream? OpenRead(string path, out string? refusal)
    {
        refusal = null;
        var name = Path.GetFileName(path);
        var flags = UnixFlags();
        if (flags == null)
        {
            // Windows keeps pipes out of folders; elsewhere, what the runtime opens is all there is.
            var plain = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (plain.CanSeek) return plain;
            plain.Dispose();
            refusal = $"{name} is not an ordinary file (a pipe, a device or a folder)";
            return null;
        }
        var (nonBlock, noFollow, closeOnExec, loop) = flags.Value;
        int fd = Native.open(path, nonBlock | noFollow | closeOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            refusal = errno == loop ? $"{name} is a link; only ordinary files are opened"
                : $"{name} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, FileAccess.Read, 1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            refusal = $"{name} could not be opened: {e.Message}";
            return null;
        }
        // Pipes, sockets and terminals cannot seek; an ordinary file can, and so can a folder.
        if (stream.CanSeek && !File.GetAttributes(handle).HasFlag(FileAttributes.Directory)) return stream;
        stream.Dispose();
        refusal = $"{name} is not an ordinary file (a pipe, a device or a folder)";
        return null;
    }

    /// <summary>The open flags (do not wait, do not follow a link, close on exec) and the errno of a refused link, where known.</summary>
    private static (int nonBlock, int noFollow, int closeOnExec, int loop)? UnixFlags()
    {
        if (OperatingSystem.IsMacOS()) return (0x4, 0x100, 0x1000000, 62);
        if (!OperatingSystem.IsLinux()) return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => (0x800, 0x20000, 0x80000, 40),
            Architecture.Arm64 or Architecture.Arm => (0x800, 0x8000, 0x80000, 40),
            _ => null,
        };
    }

    private static class Native
    {
        // No O_CREAT, so open's optional mode argument is never read and the two-argument form is safe.
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}

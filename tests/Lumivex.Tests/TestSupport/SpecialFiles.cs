using System.Runtime.InteropServices;

namespace Lumivex.Tests;

/// <summary>Files that are not regular files, for the tests of what the game refuses to open.</summary>
public static partial class SpecialFiles
{
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int NativeMakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "creat", SetLastError = true)]
    private static partial int NativeCreate(byte[] path, uint mode);

    /// <summary>Creates a file under a name given as raw bytes (which need not be UTF-8), open for writing.</summary>
    public static FileStream CreateByRawName(byte[] path)
    {
        var fd = NativeCreate([.. path, 0], 0x1A4);
        if (fd < 0)
            throw new IOException("creat failed: " + Marshal.GetLastPInvokeError());
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, true), FileAccess.Write);
    }

    /// <summary>A named pipe that nothing writes to: a reader that opens it waits for ever.</summary>
    public static string MakeFifo(string path)
    {
        if (NativeMakeFifo(path, 0x1B6) != 0)
            throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
        return path;
    }
}

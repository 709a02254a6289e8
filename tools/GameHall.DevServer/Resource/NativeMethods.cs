/*
 * Binds libc's sendfile for FileSender, which advances through the offset that the call updates,
 * and names the Linux errno values FileSender checks after a negative result.
 */
using System.Runtime.InteropServices;

namespace GameHall.DevServer.Resource;

/// <summary>The kernel's file-to-socket copy (Linux).</summary>
internal static class NativeMethods
{
    public const int EINTR = 4;
    public const int EAGAIN = 11;
    public const int EINVAL = 22;
    public const int ENOSYS = 38;

    [DllImport("libc", EntryPoint = "sendfile", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern nint SendFile(SafeHandle outFd, SafeHandle inFd, ref long offset, nuint count);
}

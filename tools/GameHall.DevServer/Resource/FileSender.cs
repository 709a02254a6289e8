using System.Buffers;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameHall.DevServer.Resource;

/// <summary>
/// Sends a response head and a part of a file on a blocking socket: the part is copied by the
/// kernel from the page cache to the socket (sendfile), never through a buffer of ours; where the
/// kernel cannot, it goes in blocks.
/// </summary>
internal static class FileSender
{
    private const int Block = 256 * 1024;

    /// <summary>Sends <paramref name="head"/>, then <paramref name="count"/> file bytes from <paramref name="offset"/>; <paramref name="sent"/> counts the file bytes sent so far, also when the client goes away.</summary>
    public static void Send(Socket socket, ReadOnlySpan<byte> head, SafeFileHandle file, long offset, long count, ref long sent)
    {
        socket.Send(head);
        var end = offset + count;
        if (OperatingSystem.IsLinux() && SendByKernel(socket, file, ref offset, end, ref sent))
        {
            return;
        }

        SendInBlocks(socket, file, offset, end, ref sent);
    }

    /// <summary>Sends file bytes only (no head), in blocks; for bodies cut short on purpose or sent slowly.</summary>
    public static void SendInBlocks(Socket socket, SafeFileHandle file, long offset, long end, ref long sent)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Block);
        try
        {
            while (offset < end)
            {
                var want = (int)Math.Min(end - offset, buffer.Length);
                ReadExactly(file, buffer.AsSpan(0, want), offset);
                socket.Send(buffer, 0, want, SocketFlags.None);
                offset += want;
                sent += want;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // False (with nothing sent) when the kernel cannot copy this file to this socket.
    private static bool SendByKernel(Socket socket, SafeFileHandle file, ref long offset, long end, ref long sent)
    {
        while (offset < end)
        {
            var n = NativeMethods.SendFile(socket.SafeHandle, file, ref offset, (nuint)Math.Min(end - offset, 1L << 30));
            if (n > 0)
            {
                sent += n;
                continue;
            }

            if (n == 0)
            {
                throw new IOException("The file ended " + (end - offset) + " bytes early.");
            }

            var error = Marshal.GetLastPInvokeError();
            switch (error)
            {
                case NativeMethods.EINTR:
                    continue;
                case NativeMethods.EAGAIN:
                    socket.Poll(-1, SelectMode.SelectWrite);
                    continue;
                case NativeMethods.EINVAL or NativeMethods.ENOSYS when sent == 0:
                    return false;
                default:
                    throw new IOException("The client went away (error " + error + ").");
            }
        }

        return true;
    }

    private static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (!buffer.IsEmpty)
        {
            var n = RandomAccess.Read(file, buffer, offset);
            if (n == 0)
            {
                throw new IOException("The file ended " + buffer.Length + " bytes early.");
            }

            buffer = buffer[n..];
            offset += n;
        }
    }
}

using Microsoft.Win32.SafeHandles;
using System.Runtime.InteropServices;

namespace Wheelaway.Platform.BlueZ;

/// <summary>
/// Blocking reads and writes on a socket handed over by the daemon, whatever its address family
/// (the runtime's socket type does not know the Bluetooth ones). A socket left in non-blocking
/// mode is waited on rather than spun on. Failures are <see cref="IOException"/>s.
/// </summary>
internal static class SocketIo
{
    const int k_Eintr = 4, k_Eagain = 11;
    const short k_PollIn = 0x001, k_PollOut = 0x004;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport("libc", SetLastError = true)] static extern nint read(int fd, byte[] buffer, nint count);
    [DllImport("libc", SetLastError = true)] static extern nint send(int fd, byte[] buffer, nint count, int flags);
    [DllImport("libc", SetLastError = true)] static extern int poll(ref PollFd fds, nuint count, int timeout);
    [DllImport("libc", SetLastError = true)] static extern int shutdown(int fd, int how);

    /// <summary>Bytes read into <paramref name="buffer"/>; 0 when the other end has hung up.</summary>
    public static int Read(SafeFileHandle socket, byte[] buffer)
    {
        bool added = false;
        try
        {
            socket.DangerousAddRef(ref added);
            int fd = (int)socket.DangerousGetHandle();
            while (true)
            {
                nint n = read(fd, buffer, buffer.Length);
                if (n >= 0) return (int)n;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == k_Eintr) continue;
                if (errno == k_Eagain) { Wait(fd, k_PollIn); continue; }
                throw new IOException($"Reading the serial link failed (error {errno})");
            }
        }
        finally { if (added) socket.DangerousRelease(); }
    }

    /// <summary>Writes all of <paramref name="data"/>.</summary>
    public static void Write(SafeFileHandle socket, byte[] data)
    {
        bool added = false;
        try
        {
            socket.DangerousAddRef(ref added);
            int fd = (int)socket.DangerousGetHandle();
            int done = 0;
            while (done < data.Length)
            {
                var rest = done == 0 ? data : data[done..];
                // No SIGPIPE for a peer that has gone: the error says so instead.
                nint n = send(fd, rest, rest.Length, 0x4000);
                if (n > 0) { done += (int)n; continue; }
                int errno = Marshal.GetLastPInvokeError();
                if (errno == k_Eintr) continue;
                if (errno == k_Eagain) { Wait(fd, k_PollOut); continue; }
                throw new IOException($"Writing to the serial link failed (error {errno})");
            }
        }
        finally { if (added) socket.DangerousRelease(); }
    }

    static void Wait(int fd, short events)
    {
        var p = new PollFd { fd = fd, events = events };
        poll(ref p, 1, -1);
    }

    /// <summary>Both directions closed: a thread blocked reading wakes with 0.</summary>
    public static void Shutdown(SafeFileHandle socket)
    {
        if (socket.IsInvalid || socket.IsClosed) return;
        bool added = false;
        try
        {
            socket.DangerousAddRef(ref added);
            _ = shutdown((int)socket.DangerousGetHandle(), 2);
        }
        catch (ObjectDisposedException) { }
        finally { if (added) socket.DangerousRelease(); }
    }
}

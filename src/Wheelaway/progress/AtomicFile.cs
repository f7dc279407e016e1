using System.Runtime.InteropServices;

namespace Wheelaway.Progress;

/// <summary>
/// Writes a whole file so that a crash, a killed process or a full disk leaves either the old file
/// or the new one, never half of one: the bytes go to a temporary file beside it, are flushed to the
/// disk, the temporary file is renamed over the real one, and the folder is flushed so the rename
/// itself survives a power cut. Every file the game keeps (the save, the settings, the ride history)
/// is written through here. A plain synchronous call: a background writer may call it as it is.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false, with the reason, when it could not (the old file stays).</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string problem)
    {
        string temp = path + ".tmp";
        try
        {
            // Whatever lies in the temporary file's place (a leftover, or a link planted to make us
            // write elsewhere) is removed, never followed; CreateNew then fails rather than follows
            // anything that appears there in between.
            File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // A rename replaces a link in the real file's place too; it does not write through it.
            File.Move(temp, path, overwrite: true);
            FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// A name beside <paramref name="file"/> under which nothing lies yet, to keep the file aside
    /// without covering one kept before: the file's name with the suffix, then with ".2", ".3", ….
    /// </summary>
    public static string FreeAsideName(string file, string suffix)
    {
        string name = file + suffix;
        for (int i = 2; File.Exists(name) || Directory.Exists(name); i++) name = $"{file}{suffix}.{i}";
        return name;
    }

    /// <summary>
    /// Flushes a folder's entries to the disk where the system allows it (Linux and macOS). The new
    /// file is already in place when this runs, so a folder that cannot be flushed is no failure.
    /// </summary>
    static void FlushFolder(string? folder)
    {
        if (folder == null || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

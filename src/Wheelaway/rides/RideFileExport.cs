namespace Wheelaway.Rides;

/// <summary>The training-log formats a ride is exported as.</summary>
public enum RideFileFormat
{
    Tcx,
    Fit,
}

/// <summary>
/// Writes rides as training-log files into a folder, never over a file that is there already:
/// a name in use gets "-2", "-3", … before its extension. A ride that cannot be written is one
/// line in the problems and the others are still written.
/// </summary>
public static class RideFileExport
{
    public static string FileName(RideRecord ride, RideFileFormat format) =>
        format == RideFileFormat.Fit ? FitExport.FileName(ride) : TcxExport.FileName(ride);

    /// <summary>The ride in the format, from the points both formats share.</summary>
    public static byte[] Write(RideRecord ride, RideFileFormat format, RidePoints? points = null)
    {
        points ??= RidePoints.Of(ride);
        return format == RideFileFormat.Fit ? FitExport.Write(ride, points) : TcxExport.Write(ride, points);
    }

    /// <summary>
    /// Writes every ride in every format into <paramref name="folder"/> (made when missing).
    /// Returns the files written; what could not be written is a line in <paramref name="problems"/>.
    /// </summary>
    public static List<string> WriteAll(IEnumerable<RideRecord> rides, string folder, IReadOnlyList<RideFileFormat> formats, List<string> problems)
    {
        var written = new List<string>();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"the folder '{folder}' cannot be used: {e.Message}");
            return written;
        }
        foreach (var ride in rides)
        {
            RidePoints? points = null;
            foreach (var format in formats)
            {
                string name = FileName(ride, format);
                byte[] bytes;
                try
                {
                    points ??= RidePoints.Of(ride);
                    bytes = Write(ride, format, points);
                }
                catch (Exception e)
                {
                    // A ride no format can hold costs its own file only.
                    problems.Add($"{name}: the ride could not be written ({e.Message})");
                    continue;
                }
                if (WriteNew(folder, name, bytes, out string file, out string problem)) written.Add(file);
                else problems.Add($"{Path.Combine(folder, name)}: {problem}");
            }
        }
        return written;
    }

    /// <summary>Writes the bytes under the first free name from <paramref name="name"/>, flushed, never replacing a file.</summary>
    public static bool WriteNew(string folder, string name, ReadOnlySpan<byte> bytes, out string file, out string problem)
    {
        string stem = Path.GetFileNameWithoutExtension(name), ext = Path.GetExtension(name);
        for (int i = 1; i < 1000; i++)
        {
            file = Path.Combine(folder, i == 1 ? name : $"{stem}-{i}{ext}");
            if (File.Exists(file) || Directory.Exists(file)) continue;
            string temp = file + ".tmp";
            try
            {
                File.Delete(temp);
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                // Fails, rather than replaces, when a file took the name in between.
                File.Move(temp, file, overwrite: false);
                problem = "";
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                try { if (File.Exists(temp)) File.Delete(temp); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
                if (File.Exists(file)) continue;
                problem = e.Message;
                return false;
            }
        }
        file = Path.Combine(folder, name);
        problem = "every free name is taken";
        return false;
    }
}

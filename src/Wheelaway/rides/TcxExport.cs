using System.Globalization;
using System.Text;
using System.Xml;

namespace Wheelaway.Rides;

using Wheelaway.Progress;

/// <summary>
/// Writes a ride as a training-log file (TCX): one activity with one lap, a track point per
/// second with its time, distance, speed and, when known, cadence, heart rate and power. Distances
/// are the game's metres (world units), speeds metres a second; paused time shows as a gap between
/// the track points' times and is not part of the lap's total time.
/// </summary>
public static class TcxExport
{
    public const string Ns = "http://www.garmin.com/xmlschemas/TrainingCenterDatabase/v2";
    public const string ExtNs = "http://www.garmin.com/xmlschemas/ActivityExtension/v2";

    /// <summary>A file name from the ride's start, the same for the same ride on every machine.</summary>
    public static string FileName(RideRecord ride) =>
        "ride-" + ride.start.ToUniversalTime().ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture) + ".tcx";

    public static byte[] Write(RideRecord ride)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, settings))
        {
            var start = ride.start.ToUniversalTime();
            w.WriteStartDocument();
            w.WriteStartElement("TrainingCenterDatabase", Ns);
            w.WriteAttributeString("xmlns", "ns3", null, ExtNs);
            w.WriteStartElement("Activities", Ns);
            w.WriteStartElement("Activity", Ns);
            w.WriteAttributeString("Sport", "Other");
            w.WriteElementString("Id", Ns, Time(start));

            w.WriteStartElement("Lap", Ns);
            w.WriteAttributeString("StartTime", Time(start));
            w.WriteElementString("TotalTimeSeconds", Ns, Num(ride.ridingSeconds));
            w.WriteElementString("DistanceMeters", Ns, Num(ride.worldDistance));
            w.WriteElementString("MaximumSpeed", Ns, Num(ride.bestTrackSpeed));
            w.WriteElementString("Calories", Ns, "0");
            if (ride.heartRate is var (avgHr, maxHr))
            {
                Bpm(w, "AverageHeartRateBpm", Math.Min(avgHr, 255));
                Bpm(w, "MaximumHeartRateBpm", Math.Min(maxHr, 255));
            }
            w.WriteElementString("Intensity", Ns, "Active");
            if (ride.cadence is var (avgCadence, _)) w.WriteElementString("Cadence", Ns, Int(Math.Min(avgCadence, 254)));
            w.WriteElementString("TriggerMethod", Ns, "Manual");

            w.WriteStartElement("Track", Ns);
            foreach (var s in ride.samples) Point(w, start, s);
            w.WriteEndElement();

            w.WriteElementString("Notes", Ns, "Wheelaway run, score " + Int(ride.score));
            w.WriteStartElement("Extensions", Ns);
            w.WriteStartElement("LX", ExtNs);
            w.WriteElementString("AvgSpeed", ExtNs, Num(ride.averageTrackSpeed));
            if (ride.power is var (avgW, maxW))
            {
                w.WriteElementString("AvgWatts", ExtNs, Int(Math.Min(avgW, ushort.MaxValue)));
                w.WriteElementString("MaxWatts", ExtNs, Int(Math.Min(maxW, ushort.MaxValue)));
            }
            w.WriteEndElement();
            w.WriteEndElement();

            w.WriteEndElement(); // Lap
            w.WriteEndElement(); // Activity
            w.WriteEndElement(); // Activities
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }

    static void Point(XmlWriter w, DateTime start, in RideSample s)
    {
        w.WriteStartElement("Trackpoint", Ns);
        w.WriteElementString("Time", Ns, Time(start.AddSeconds(Math.Round(s.elapsed, 3))));
        w.WriteElementString("DistanceMeters", Ns, Num(s.worldDistance));
        // The format's heart rate starts at 1 and its cadence stops at 254.
        if (s.heartRate >= 1) Bpm(w, "HeartRateBpm", Math.Min((int)s.heartRate, 255));
        if (s.cadence >= 0) w.WriteElementString("Cadence", Ns, Int(Math.Min((int)s.cadence, 254)));
        w.WriteStartElement("Extensions", Ns);
        w.WriteStartElement("TPX", ExtNs);
        w.WriteElementString("Speed", ExtNs, Num(s.trackSpeed));
        if (s.power >= 0) w.WriteElementString("Watts", ExtNs, Int(s.power));
        w.WriteEndElement();
        w.WriteEndElement();
        w.WriteEndElement();
    }

    static void Bpm(XmlWriter w, string name, int value)
    {
        w.WriteStartElement(name, Ns);
        w.WriteElementString("Value", Ns, Int(value));
        w.WriteEndElement();
    }

    static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
    static string Num(float v) => Math.Round((double)v, 3).ToString("0.###", CultureInfo.InvariantCulture);
    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes every ride into <paramref name="folder"/> (made when missing) under its
    /// <see cref="FileName"/>, each file atomically. Returns the files written; a ride that could
    /// not be written is a line in <paramref name="problems"/>, and the others still go.
    /// </summary>
    public static List<string> WriteAll(IEnumerable<RideRecord> rides, string folder, List<string> problems)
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
            string file = Path.Combine(folder, FileName(ride));
            if (AtomicFile.TryWrite(file, Write(ride), out string problem)) written.Add(file);
            else problems.Add($"{file}: {problem}");
        }
        return written;
    }
}

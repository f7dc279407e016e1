using System.Globalization;
using System.Text;
using System.Xml;

namespace Wheelaway.Rides;

/// <summary>
/// Writes a ride as a training-log file (TCX): one activity with a lap per lap of the ride (one for
/// a ride that followed no plan), a track point per second with its time, distance, speed and,
/// when known, cadence, heart rate and power. Distances are the game's metres (world units), speeds
/// metres a second; paused time shows as a gap between the track points' times and is not part of
/// the lap's total time.
/// </summary>
public static class TcxExport
{
    public const string Ns = "http://www.garmin.com/xmlschemas/TrainingCenterDatabase/v2";
    public const string ExtNs = "http://www.garmin.com/xmlschemas/ActivityExtension/v2";

    /// <summary>A file name from the ride's start, the same for the same ride on every machine.</summary>
    public static string FileName(RideRecord ride) =>
        "ride-" + ride.start.ToUniversalTime().ToString("yyyy-MM-dd'T'HH-mm-ss'Z'", CultureInfo.InvariantCulture) + ".tcx";

    public static byte[] Write(RideRecord ride) => Write(ride, RidePoints.Of(ride));

    /// <summary>The ride as a TCX file, from its points as <see cref="RidePoints.Of"/> makes them.</summary>
    public static byte[] Write(RideRecord ride, RidePoints plan)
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
            for (int i = 0; i < plan.laps.Length; i++) Lap(w, ride, plan, plan.laps[i], i, start);
            w.WriteEndElement(); // Activity
            w.WriteEndElement(); // Activities
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }

    static void Lap(XmlWriter w, RideRecord ride, RidePoints plan, in RidePointLap lap, int index, DateTime start)
    {
        w.WriteStartElement("Lap", Ns);
        w.WriteAttributeString("StartTime", Time(start.AddSeconds(lap.start)));
        w.WriteElementString("TotalTimeSeconds", Ns, Num(lap.ridingSeconds));
        w.WriteElementString("DistanceMeters", Ns, Num(lap.distance));
        w.WriteElementString("MaximumSpeed", Ns, Num(lap.bestSpeed));
        w.WriteElementString("Calories", Ns, "0");
        // The lap's figures are those of its track points as written below.
        if (plan.Stats(lap, static p => p.heartRate, 1, k_MaxHeartRate) is var (avgHr, maxHr))
        {
            Bpm(w, "AverageHeartRateBpm", avgHr);
            Bpm(w, "MaximumHeartRateBpm", maxHr);
        }
        w.WriteElementString("Intensity", Ns, "Active");
        if (plan.Stats(lap, static p => p.cadence, 0, k_MaxCadence) is var (avgCadence, _)) w.WriteElementString("Cadence", Ns, Int(avgCadence));
        w.WriteElementString("TriggerMethod", Ns, "Manual");

        w.WriteStartElement("Track", Ns);
        for (int i = lap.first; i < lap.first + lap.count; i++) Point(w, start, plan.points[i]);
        w.WriteEndElement();

        string notes = index == 0 ? "Wheelaway run, score " + Int(ride.score) : "";
        if (lap.name.Length > 0) notes = notes.Length > 0 ? notes + " · " + lap.name : lap.name;
        if (notes.Length > 0) w.WriteElementString("Notes", Ns, notes);
        w.WriteStartElement("Extensions", Ns);
        w.WriteStartElement("LX", ExtNs);
        w.WriteElementString("AvgSpeed", ExtNs, Num(lap.ridingSeconds > 0f ? lap.distance / lap.ridingSeconds : 0f));
        if (plan.Stats(lap, static p => p.power, 0, ushort.MaxValue) is var (avgW, maxW))
        {
            w.WriteElementString("AvgWatts", ExtNs, Int(avgW));
            w.WriteElementString("MaxWatts", ExtNs, Int(maxW));
        }
        w.WriteEndElement();
        w.WriteEndElement();
        w.WriteEndElement(); // Lap
    }

    // The format's heart rate starts at 1 and stops at 255, its cadence stops at 254.
    const int k_MaxHeartRate = 255, k_MaxCadence = 254;

    static void Point(XmlWriter w, DateTime start, in RidePoint p)
    {
        w.WriteStartElement("Trackpoint", Ns);
        w.WriteElementString("Time", Ns, Time(start.AddSeconds(p.at)));
        w.WriteElementString("DistanceMeters", Ns, Num(p.distance));
        if (p.heartRate >= 1) Bpm(w, "HeartRateBpm", Math.Min((int)p.heartRate, k_MaxHeartRate));
        if (p.cadence >= 0) w.WriteElementString("Cadence", Ns, Int(Math.Min((int)p.cadence, k_MaxCadence)));
        w.WriteStartElement("Extensions", Ns);
        w.WriteStartElement("TPX", ExtNs);
        w.WriteElementString("Speed", ExtNs, Num(p.speed));
        if (p.power >= 0) w.WriteElementString("Watts", ExtNs, Int(p.power));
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
}

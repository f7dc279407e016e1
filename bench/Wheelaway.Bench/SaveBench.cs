using System.Diagnostics;
using Wheelaway.Platform.Host;
using Wheelaway.Progress;

static partial class Benchmarks
{
    /// <summary>Reading the save: a player's usual file, and a hostile one listing 40,000 power-ups.</summary>
    static void SaveLoad()
    {
        using var host = new HeadlessHost();
        PlayerData.Create();
        var d = PlayerData.instance!;
        for (int i = 0; i < 10; i++) d.InsertScore(1000 * i, "Rider " + i);
        d.Save();
        MeasureRead("save: read a usual file", File.ReadAllBytes(d.saveFile), 200);
        // The first read drops the entries of no kind and writes the file back: that is the cost measured.
        MeasureRead("save: read 40,000 power-ups", ManyPowerUps(40_000), 20);
    }

    /// <summary>Time per <see cref="PlayerData.Create"/> of a file holding <paramref name="bytes"/>, written afresh before each read.</summary>
    static void MeasureRead(string name, byte[] bytes, int times)
    {
        string path = PlayerData.instance!.saveFile;
        var elapsed = TimeSpan.Zero;
        for (int i = 0; i <= times; i++)
        {
            File.WriteAllBytes(path, bytes);
            var sw = Stopwatch.StartNew();
            PlayerData.Create();
            sw.Stop();
            if (i > 0) elapsed += sw.Elapsed;   // the first one warms up
        }
        Console.WriteLine($"{name,-28} {elapsed.TotalMilliseconds / times,9:F3} ms/read");
    }

    /// <summary>A version 11 save whose power-up record lists that many different types, one unit each.</summary>
    static byte[] ManyPowerUps(int entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(11);
            w.Write(0);
            w.Write(entries);
            for (int i = 1; i <= entries; i++) { w.Write(i); w.Write(1); }
            w.Write(1); w.Write("Scraggles"); w.Write(0);
            w.Write(0);
            w.Write(1); w.Write("Day"); w.Write(0);
            w.Write(0); w.Write(0); w.Write(0);
            w.Write("Scraggles"); w.Write(false);
            w.Write(0f); w.Write(0f); w.Write(0f);
            w.Write(0); w.Write(0);
        }
        return ms.ToArray();
    }
}

/*
 * Runs a real dbus-daemon as a child process, so that a test has a bus to itself. The constructor
 * writes a config into a new temp folder, starts the daemon on it and blocks until the daemon
 * prints its address, so a constructed instance is already listening. Dispose kills the process
 * before it deletes the folder that holds the socket and the config.
 */
using System.Diagnostics;

namespace Wheelaway.Platform.BlueZ.Tests;
/// <summary>A dbus-daemon of the test's own on a socket in a fresh folder; killed on dispose.</summary>
public sealed class PrivateBus : IDisposable
{
    readonly Process m_Daemon;
    readonly string m_Dir;
    public string address { get; }

    public PrivateBus()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "wheelaway-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(m_Dir);
        var config = Path.Combine(m_Dir, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-BUS Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={m_Dir}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon", $"--config-file={config} --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        m_Daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The printed address doubles as the ready signal; five seconds without a line, or an
        // output that ends (null), counts as a failed start.
        var line = m_Daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(5)) || string.IsNullOrEmpty(line.Result))
        {
            try { m_Daemon.Kill(); } catch (InvalidOperationException) { }
            m_Daemon.WaitForExit(2000);
            // Read only after the kill, because ReadToEnd blocks for as long as the daemon holds
            // its error stream open.
            var why = m_Daemon.StandardError.ReadToEnd();
            Dispose();
            throw new InvalidOperationException("dbus-daemon gave no address: " + why);
        }
        address = line.Result.Trim();
    }

    public void Dispose()
    {
        try { if (!m_Daemon.HasExited) m_Daemon.Kill(); m_Daemon.WaitForExit(2000); } catch (InvalidOperationException) { }
        m_Daemon.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

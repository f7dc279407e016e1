using System.Diagnostics;

namespace Wheelaway.Platform.BlueZ.Tests;

/// <summary>A dbus-daemon of the test's own on a socket in a fresh folder; killed on dispose, or
/// killed and started again on the same socket to try a bus that goes away and comes back.</summary>
public sealed class PrivateBus : IDisposable
{
    Process m_Daemon = null!;
    readonly string m_Dir;
    readonly string m_Config;
    /// <summary>The socket, without the daemon's id: a client may reach the next daemon at it too.</summary>
    public string address { get; }

    public PrivateBus()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "wheelaway-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(m_Dir);
        m_Config = Path.Combine(m_Dir, "bus.conf");
        File.WriteAllText(m_Config, $"""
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
        address = $"unix:path={m_Dir}/bus";
        Start();
    }

    void Start()
    {
        var psi = new ProcessStartInfo("dbus-daemon", $"--config-file={m_Config} --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        m_Daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = m_Daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(5)) || string.IsNullOrEmpty(line.Result))
        {
            try { m_Daemon.Kill(); } catch (InvalidOperationException) { }
            m_Daemon.WaitForExit(2000);
            var why = m_Daemon.StandardError.ReadToEnd();
            Dispose();
            throw new InvalidOperationException("dbus-daemon gave no address: " + why);
        }
    }

    void Kill()
    {
        try { if (!m_Daemon.HasExited) m_Daemon.Kill(); m_Daemon.WaitForExit(2000); } catch (InvalidOperationException) { }
        m_Daemon.Dispose();
    }

    /// <summary>The bus goes away (every connection to it is cut) and a new one listens on the same socket.</summary>
    public void Restart()
    {
        Kill();
        File.Delete(Path.Combine(m_Dir, "bus"));
        Start();
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

/*
 * Starts the built program to check that --version prints just the name and App.Version, and that
 * a short headless run puts the same version at the very start of its error stream, where the log
 * goes.
 */
namespace Wheelaway.Desktop.Tests;

using Wheelaway.Platform.Core;

public class VersionTests
{
    [Fact]
    public void TheVersionIsOneLineAndOpensTheLog()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", App.Version);

        var (code, stdout, _) = DesktopProcess.Run(["--version"]);
        Assert.Equal(0, code);
        Assert.Equal($"Wheelaway {App.Version}\n", stdout.Replace("\r\n", "\n"));

        string dir = Path.Combine(Path.GetTempPath(), "wa-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (runCode, _, stderr) = DesktopProcess.Run(["--headless", "--frames", "2", "--trainer", "sim", "--data-dir", dir]);
            Assert.Equal(0, runCode);
            Assert.StartsWith($"Wheelaway {App.Version} (", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}

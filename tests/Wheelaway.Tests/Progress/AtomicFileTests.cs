namespace Wheelaway.Tests;

using Wheelaway.Progress;

public class AtomicFileTests
{
    /// <summary>
    /// Links planted where the writer works, to make it write elsewhere: each is replaced, never
    /// written through, and what it points to stays as it was.
    /// </summary>
    [Theory]
    [InlineData("save.bin.tmp", "outside")]
    [InlineData("save.bin.tmp", "/dev/full")]
    [InlineData("save.bin.tmp", "missing")]
    [InlineData("save.bin", "outside")]
    public void A_planted_link_is_replaced_not_followed(string linkName, string target)
    {
        using var dir = new TempDir();
        using var other = new TempDir();
        string outside = Path.Combine(other.path, "victim");
        File.WriteAllText(outside, "keep me");
        string pointsTo = target switch
        {
            "outside" => outside,
            "missing" => Path.Combine(other.path, "created"),
            _ => target,
        };
        string save = Path.Combine(dir.path, "save.bin");
        File.CreateSymbolicLink(Path.Combine(dir.path, linkName), pointsTo);

        Assert.True(AtomicFile.TryWrite(save, "new"u8, out string problem), problem);

        Assert.Equal("new", File.ReadAllText(save));
        Assert.Null(new FileInfo(save).LinkTarget);
        Assert.False(File.Exists(save + ".tmp") || new FileInfo(save + ".tmp").LinkTarget != null);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(File.Exists(Path.Combine(other.path, "created")));
    }
}

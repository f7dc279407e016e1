using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Track;

/// <summary>
/// A fingerprint of one seeded run of the real game scene: the trainer pedalled, the runner steered
/// by keys, and every frame's distance, score, multiplier, runner position, lane, coins and chain
/// length written down. A change that should leave the game as it plays must leave this the same.
/// </summary>
public class SeededRunDigestTests
{
    // Changed on purpose only, with the reason in the commit that changes it.
    const string k_Expected = "668ABB73A675AE4F";

    internal static string Digest(int frames)
    {
        using var host = new HeadlessHost();
        TrackManager? track = null;
        GameScenesTests.IntoARun(host, game =>
        {
            track = game.trackManager!;
            track.trackSeed = 424242;
            track.invincible = true;
        });
        Assert.NotNull(track);
        Bluetooth.simulated!.trainer!.SetCruise(true);

        var input = ScriptedInput.Install();
        Key[] moves = { Key.Left, Key.Space, Key.Right, Key.Right, Key.Down, Key.Left };
        var text = new StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            if (f % 97 == 0) input.PressKey(moves[f / 97 % moves.Length]);
            input.NextFrame();
            host.Step();
            var runner = track.characterController!;
            var p = runner.characterCollider!.transform.position;
            text.Append(CultureInfo.InvariantCulture, $"{f} {track.worldDistance:F4} {track.score} {track.multiplier} {track.mspeed:F3} ");
            text.Append(CultureInfo.InvariantCulture, $"{p.X:F3},{p.Y:F3},{p.Z:F3} {runner.currentLane} {runner.coins} {track.segments.Count}\n");
        }
        // The fingerprint is of a real ride: far along, with coins taken.
        Assert.True(track.worldDistance > 200f, $"only {track.worldDistance} units run");
        Assert.True(track.characterController!.coins > 0);
        Assert.Empty(Log.Errors);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    [Fact]
    public void A_seeded_run_of_the_game_scene_plays_as_it_always_has()
    {
        string digest = Digest(2400);
        Assert.Equal(Digest(2400), digest);
        Assert.Equal(k_Expected, digest);
    }
}

/*
 * Runs power-ups through their life on a RunnerRig: start, repeat use, effect, sound, icon and
 * end. A test makes a template, copies it, and hands the copy to the runner directly, through the
 * inventory, or by placing it where the runner's box stands. It then steps the headless host and
 * reads the state of the runner, collider and track. Ticking and ending are done by the rig's
 * PowerupUpkeep component, so a power-up's time runs out only while the host steps.
 */
using System.Numerics;

namespace Wheelaway.Tests;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;

public class PowerupTests
{
    /// <summary>
    /// The running magnet stays the one in the list and only its clock goes back to zero; the
    /// picked-up copy serves as the signal for that and is destroyed.
    /// </summary>
    [Fact]
    public void A_second_magnet_restarts_the_first_and_is_thrown_away_unstarted()
    {
        using var rig = new RunnerRig();
        var template = RunnerRig.Template<CoinMagnet>(10);
        var first = RunnerRig.Copy(template);
        rig.runner.UseConsumable(first);
        rig.host.RunSeconds(6);
        // Six seconds in, the clock has clearly run, so the later reading below 0.1 can only come
        // from a restart.
        Assert.True(first.timeActive > 5.9f);

        var second = RunnerRig.Copy(template, RunnerRig.AtRunner); // picked up on the track
        rig.host.Step(2);
        Assert.False(second.IsAlive);
        Assert.Equal(new Consumable[] { first }, rig.runner.consumables);
        Assert.True(first.timeActive < 0.1f);

        // The magnet now lasts its duration from the second pickup.
        rig.host.RunSeconds(9.8f);
        // Two steps and 9.8 s after the pickup the clock is still short of 10; the next 0.3 s
        // takes it past. Counted from the first use, the magnet would have ended almost six
        // seconds earlier.
        Assert.True(first.active);
        rig.host.RunSeconds(0.3f);
        Assert.Empty(rig.runner.consumables);
        Assert.False(first.IsAlive);
    }

    /// <summary>
    /// The last column is about the inventory slot: a refused life stays there and never reaches
    /// the consumables, while an accepted one empties the slot and is listed, even when it pays
    /// coins instead of a life.
    /// </summary>
    [Theory]
    //          lives  from inventory  lives after  run coins  still carried
    [InlineData(1,     false,          2,           0,         false)]
    [InlineData(2,     false,          3,           0,         false)]
    [InlineData(3,     false,          3,           10,        false)]
    [InlineData(2,     true,           3,           0,         false)]
    [InlineData(3,     true,           3,           0,         true)] // at full lives it cannot be used
    public void An_extra_life_adds_a_life_up_to_three_then_ten_run_coins(int lives, bool fromInventory, int livesAfter, int coins, bool carried)
    {
        using var rig = new RunnerRig();
        rig.runner.currentLife = lives;
        var life = RunnerRig.Copy(RunnerRig.Template<ExtraLife>(1));
        if (fromInventory)
        {
            rig.runner.inventory = life;
            rig.runner.UseInventory();
        }
        else rig.runner.UseConsumable(life);

        // No frame has run since the use, so these results must be there at once, and the
        // one-second power-up is still listed because the upkeep has had no chance to end it.
        Assert.Equal(livesAfter, rig.runner.currentLife);
        Assert.Equal(coins, rig.runner.coins);
        // The ten coins go to the run's count alone; the saved wallet stays at zero.
        Assert.Equal(0, PlayerData.instance!.coins);
        Assert.Equal(carried ? life : null, rig.runner.inventory);
        Assert.Equal(carried ? 0 : 1, rig.runner.consumables.Count);
    }

    [Fact]
    public void Power_ups_share_the_source_double_the_multiplier_and_keep_the_runner_invincible_until_they_end()
    {
        using var rig = new RunnerRig();
        var shield = new AudioClip("shield", 1f);
        var doubling = new AudioClip("x2", 1f);
        rig.powerupSource.loop = true;
        // The durations differ on purpose: at 5.2 s the multiplier is over while the invincibility
        // has almost five seconds left, which shows what the source returns to.
        var invincibility = RunnerRig.Copy(RunnerRig.Template<Invincibility>(10, shield));
        var x2 = RunnerRig.Copy(RunnerRig.Template<Score2Multiplier>(5, doubling));

        rig.runner.UseConsumable(invincibility);
        Assert.Same(shield, rig.powerupSource.clip);
        rig.runner.UseConsumable(x2);
        Assert.Same(doubling, rig.powerupSource.clip);
        Assert.True(rig.powerupSource.isPlaying);
        // Calling the registered function directly tests the doubling itself, 3 to 6, without
        // depending on the track's own multiplier.
        var modifier = Assert.Single(rig.track.modifyMultiply);
        Assert.Equal(6, modifier(3));

        // The blinking routine lasts the power-up's duration; past it the power-up alone keeps the runner safe.
        rig.host.RunSeconds(5.2f);
        Assert.Empty(rig.track.modifyMultiply);
        Assert.Equal(new Consumable[] { invincibility }, rig.runner.consumables);
        // The source was taken over by the second power-up, so finding the first clip here means
        // it was given back when the multiplier ended.
        Assert.Same(shield, rig.powerupSource.clip);
        Assert.True(rig.powerupSource.isPlaying);
        Assert.True(rig.collider.isInvincible);
        rig.collider.SetInvincibleExplicit(false); // as if a blinking routine ended
        // One frame is enough for the power-up still in effect to switch the protection back on.
        rig.host.Step();
        Assert.True(rig.collider.isInvincible);

        // The end of the run clears them all and leaves the source silent.
        rig.runner.End();
        Assert.Empty(rig.runner.consumables);
        Assert.False(rig.collider.isInvincible);
        Assert.False(rig.powerupSource.isPlaying);
        rig.host.Step();
        // List, flag and sound are checked straight after End, but the object's destruction only
        // after one more step.
        Assert.False(invincibility.IsAlive);
    }

    /// <summary>
    /// The icon is linked by hand to a running power-up. After one of its four seconds the slider
    /// should stand at 1 - 1/4 = 0.75.
    /// </summary>
    [Fact]
    public void The_icon_shows_the_power_up_and_the_time_it_has_left()
    {
        using var rig = new RunnerRig();
        var template = RunnerRig.Template<Score2Multiplier>(4);
        // Set before the copy is made, so that the copy carries the same sprite and the icon can
        // be compared with the template's.
        template.icon = Sprite.Solid("x2", Color.white);
        var x2 = RunnerRig.Copy(template);
        rig.runner.UseConsumable(x2);

        var canvas = UiBuild.Canvas("Run screen", new Vector2(1280, 720));
        var obj = SceneObject.CreateChild("Icon", canvas.transform);
        var icon = obj.AddComponent<PowerupIcon>();
        icon.icon = UiBuild.Image(obj.transform, "Picture", UiBuild.Center, Vector2.Zero, new Vector2(40, 40), Color.white);
        icon.slider = UiBuild.Slider(obj.transform, "Time", UiBuild.Bottom, Vector2.Zero, new Vector2(40, 8), 1f);
        icon.linkedConsumable = x2;
        rig.host.RunSeconds(1);

        Assert.Same(template.icon, icon.icon.sprite);
        Assert.Equal(0.75f, icon.slider.value, 1);
    }

    /// <summary>
    /// Two things are timed apart here: the glow follows the first use, while the safety runs for
    /// three seconds from the second.
    /// </summary>
    [Fact]
    public void A_second_invincibility_lengthens_the_safety_but_not_the_glow_which_is_no_hit_flicker()
    {
        using var rig = new RunnerRig();
        var template = RunnerRig.Template<Invincibility>(3);
        rig.runner.UseConsumable(RunnerRig.Copy(template));
        // A soft pulse, never off and never the full flash of a hit.
        var glow = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            rig.host.Step();
            glow.Add(ShaderGlobals.GetFloat(ShaderGlobals.BlinkingValue));
        }
        Assert.All(glow, v => Assert.InRange(v, 0.19f, 0.61f));
        // The range check alone would also pass for a constant value; the spread proves that the
        // glow moves.
        Assert.True(glow.Max() - glow.Min() > 0.3f);
        rig.runner.UseConsumable(RunnerRig.Copy(template));

        rig.host.RunSeconds(1.2f); // past the first blinking routine
        Assert.Equal(0f, ShaderGlobals.GetFloat(ShaderGlobals.BlinkingValue));
        Assert.True(rig.collider.isInvincible);
        // The flag alone could mislead, so a real obstacle is put into the runner's box while the
        // glow is off: all three lives must remain.
        RunnerRig.Put<SimpleBarricade>("Barricade", CharacterCollider.k_ObstacleLayerIndex, RunnerRig.AtRunner);
        rig.host.Step();
        Assert.Equal(3, rig.runner.currentLife);

        // Since the second use 1.2 s, one step and 2 s have passed, just over its three seconds.
        rig.host.RunSeconds(2);
        Assert.Empty(rig.runner.consumables);
        Assert.False(rig.collider.isInvincible);
    }

    [Fact]
    public void A_power_up_effect_shows_on_the_runner_a_looping_one_until_the_power_up_ends()
    {
        using var rig = new RunnerRig();
        // Builds an effect template with an offset of its own, to show that the offset is kept
        // once the effect hangs under the collider.
        ParticleEffect Effect(bool looping)
        {
            var fx = SceneObject.CreateTemplate("Fx").AddComponent<ParticleEffect>();
            fx.looping = looping;
            fx.duration = 1.5f;
            fx.transform.localPosition = new Vector3(0, 1, 0);
            return fx;
        }
        var magnet = RunnerRig.Template<CoinMagnet>(3);
        magnet.activatedParticle = Effect(looping: true);
        var life = RunnerRig.Template<ExtraLife>(0.5f);
        life.activatedParticle = Effect(looping: false);
        // Inactive children are included, so an effect that was merely hidden would still be
        // counted.
        List<ParticleEffect> Shown() => rig.collider.sceneObject.GetComponentsInChildren<ParticleEffect>(true);

        rig.runner.UseConsumable(RunnerRig.Copy(magnet));
        var shown = Assert.Single(Shown());
        Assert.Same(rig.collider.transform, shown.transform.parent);
        Assert.Equal(new Vector3(0, 1, 0), shown.transform.localPosition);

        // A one-off effect lives its own length, whatever the power-up's.
        rig.runner.currentLife = 2;
        // With two lives there is room for one more, so the power-up gives a life and not coins.
        rig.runner.UseConsumable(RunnerRig.Copy(life));
        rig.host.RunSeconds(1.2f);
        // At 1.2 s the half-second power-up is long over, but its 1.5 s effect still shows beside
        // the magnet's. At 1.7 s only the magnet's is left.
        Assert.Equal(2, Shown().Count);
        rig.host.RunSeconds(0.5f);
        Assert.Same(shown, Assert.Single(Shown()));

        rig.host.RunSeconds(1.5f);
        // The magnet has now run 3.2 s against its three, and its looping effect went with it.
        Assert.Empty(Shown());
    }
}

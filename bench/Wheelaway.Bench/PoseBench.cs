/*
 * Compares the frame cost of 50 animated models without and with a PoseDriver on each. Poses runs
 * the same setup twice, each time with a new host, clips and controller, and prints one Measure
 * line per pass. The cost of posing is the second line minus the first. Model 0 carries the Driver
 * from the animation bench, so its states keep changing.
 */
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;

static partial class Benchmarks
{
    /// <summary>
    /// 50 runner models of six parts each, running, jumping and getting hit on the runner's
    /// controller, with and without pose drivers: the difference is what posing costs.
    /// </summary>
    static void Poses()
    {
        foreach (bool posed in new[] { false, true })
        {
            using var host = new HeadlessHost();
            var run = new AnimationClip("run", 0.6f, loop: true);
            // LegL and ArmR share phase 0 while LegR and ArmL share 0.5, so each arm swings with
            // the opposite leg. The part names must match the child objects created below.
            foreach (var (part, amp, phase) in new[] { ("LegL", 40f, 0f), ("LegR", 40f, 0.5f), ("ArmL", 45f, 0.5f), ("ArmR", 45f, 0f) })
                run.motions.Add(new PartMotion(part, PoseChannel.RotationX, PoseWave.Sine, amp, 1, phase));
            run.motions.Add(new PartMotion("Body", PoseChannel.PositionY, PoseWave.Sine, 0.05f, 2, 0.25f));
            run.motions.Add(new PartMotion("Body", PoseChannel.RotationX, PoseWave.Hold, 14f));
            run.motions.Add(new PartMotion("Body", PoseChannel.RotationY, PoseWave.Sine, 7f));
            run.motions.Add(new PartMotion("Head", PoseChannel.RotationX, PoseWave.Sine, 3f, 2));
            var jump = new AnimationClip("jump", 0.8f);
            // Head is left out, so the jump clip moves five of the six parts.
            foreach (var part in new[] { "LegL", "LegR", "ArmL", "ArmR", "Body" })
                jump.motions.Add(new PartMotion(part, PoseChannel.RotationX, PoseWave.Bump, -60f));
            var hit = new AnimationClip("hit", 0.5f);
            hit.motions.Add(new PartMotion("Body", PoseChannel.RotationZ, PoseWave.Sine, 12f, 2));

            var c = new AnimationController("runner").AddBool("Jumping").AddTrigger("Hit");
            c.AddState("run", run).AddTransition("jump").WhenTrue("Jumping");
            c.AddState("jump", jump).AddTransition("run").WhenFalse("Jumping");
            c.AddState("hit", hit).AddTransition("run").AfterExitTime();
            c.baseLayer.AddAnyStateTransition("hit").OnTrigger("Hit");

            Driver? driver = null;
            for (int i = 0; i < 50; i++)
            {
                var o = new SceneObject("runner" + i);
                var body = SceneObject.CreateChild("Body", o.transform);
                // These five hang under Body, which makes six parts in all, and whatever moves
                // Body carries them along.
                foreach (var part in new[] { "Head", "ArmL", "ArmR", "LegL", "LegR" }) SceneObject.CreateChild(part, body.transform);
                var a = o.AddComponent<Animator>();
                a.controller = c;
                // The clips hold their motions in both passes; this component is the only
                // difference between them.
                if (posed) o.AddComponent<PoseDriver>();
                // Model 0 gets its parameters from the Driver each frame. Of the other 49, the 16
                // multiples of 3 (3 to 48) are set jumping and 33 keep running.
                if (i == 0)
                {
                    driver = o.AddComponent<Driver>();
                    driver.animator = a;
                    driver.source = o.AddComponent<AudioSource>();
                    driver.shot = new AudioClip("coin", 0.3f);
                }
                else a.SetBool("Jumping", i % 3 == 0);
            }
            s_Sink = driver;
            // Long enough for the frame's code to reach its optimised form, so the difference is the posing.
            host.Step(3000);
            // Measure steps 200 more frames before it starts timing, so the timed stretch begins
            // after 3,200.
            Measure(posed ? "50 posed runner models" : "50 runner models, no poses", host);
        }
    }
}

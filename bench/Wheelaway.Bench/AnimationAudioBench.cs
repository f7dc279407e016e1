/*
 * Times a scene of 61 animators on one shared controller and 61 looping sources. AnimationAudio
 * builds it on a headless host and passes it to Measure, which steps and times the frames. Object
 * 0 also carries a Driver, whose Update keeps changing that object's animator and plays one-shots.
 * The other animators get their parameters once, during setup. The pose bench uses Driver too.
 */
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;

static partial class Benchmarks
{
    sealed class Driver : Component
    {
        public Animator? animator;
        public AudioSource? source;
        public AudioClip? shot;
        readonly List<PlayingSound> m_Playing = new();
        int m_Frame;
        public int heard;

        protected override void Update()
        {
            // Counting up first makes the first update frame 1. On frame 90 JumpSpeed is 6,
            // Jumping is true (90 % 40 is 10), Hit fires and a shot plays, as 90 is also a
            // multiple of 15.
            m_Frame++;
            animator!.SetFloat("JumpSpeed", m_Frame % 7);
            animator.SetBool("Jumping", m_Frame % 40 < 20);
            if (m_Frame % 90 == 0) animator.SetTrigger("Hit");
            if (m_Frame % 15 == 0) source!.PlayOneShot(shot);
            heard += Audio.GetPlaying(m_Playing);
        }
    }

    /// <summary>A runner and 60 obstacles animating, 60 looping sources and a coin one-shot every quarter second.</summary>
    static void AnimationAudio()
    {
        using var host = new HeadlessHost();
        var c = new AnimationController("runner").AddBool("Jumping").AddFloat("JumpSpeed").AddTrigger("Hit").AddBool("Dead");
        var run = c.AddState("run", new AnimationClip("run", 0.6f, loop: true));
        run.AddTransition("jump").WhenTrue("Jumping");
        var jump = c.AddState("jump", new AnimationClip("jump", 0.8f));
        jump.speedParameter = "JumpSpeed";
        jump.AddTransition("run").WhenFalse("Jumping");
        c.AddState("hit", new AnimationClip("hit", 0.5f)).AddTransition("run").AfterExitTime();
        c.baseLayer.AddAnyStateTransition("hit").OnTrigger("Hit");
        var mixer = AudioMixer.CreateDefault();
        var loopClip = new AudioClip("loop", 2f);
        Driver? driver = null;
        for (int i = 0; i < 61; i++)
        {
            var o = new SceneObject("a" + i);
            var a = o.AddComponent<Animator>();
            a.controller = c;
            var s = o.AddComponent<AudioSource>();
            s.outputGroup = mixer.groups[2];
            s.clip = loopClip;
            s.loop = true;
            s.playOnAwake = true;
            if (i == 0)
            {
                driver = o.AddComponent<Driver>();
                driver.animator = a;
                driver.source = s;
                driver.shot = new AudioClip("coin", 0.3f);
            }
            else
            {
                a.SetFloat("JumpSpeed", 1f);
                // Set once and left alone: the 30 even objects, 2 to 60, take the jump transition,
                // while the 30 odd ones stay in run.
                a.SetBool("Jumping", i % 2 == 0);
            }
        }
        s_Sink = driver;
        Measure("animation+audio: 61 each", host);
    }

    /// <summary>
    /// Keeps the latest Driver reachable after its bench returns, until another bench assigns its
    /// own.
    /// </summary>
    static object? s_Sink;
}

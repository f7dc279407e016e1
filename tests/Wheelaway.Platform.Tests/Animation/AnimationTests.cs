namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class AnimationTests
{
    /// <summary>Like the game's hook on hit states: on leaving, it reads the animator's "Dead" bool.</summary>
    sealed class ExitRecorder : AnimationStateHook
    {
        public readonly List<string> calls = new();
        public override void OnStateEnter(Animator animator, AnimationStateInfo state, int layerIndex) =>
            calls.Add("enter " + state.name);
        public override void OnStateExit(Animator animator, AnimationStateInfo state, int layerIndex) =>
            calls.Add($"exit {state.name} dead={animator.GetBool("Dead")}");
    }

    static AnimationController Runner(AnimationStateHook hitHook)
    {
        var c = new AnimationController("runner")
            .AddBool("Dead").AddBool("Moving").AddBool("Jumping").AddTrigger("Hit").AddFloat("JumpSpeed", 1f);
        c.AddState("idle", new AnimationClip("idle", 1f, loop: true)).AddTransition("runStart").WhenTrue("Moving");
        c.AddState("runStart", new AnimationClip("run", 0.5f, loop: true));
        var hit = c.AddState("hit", new AnimationClip("hit", 0.5f)).AddHook(hitHook);
        hit.AddTransition("runStart").AfterExitTime(1f);
        c.baseLayer.AddAnyStateTransition("hit").OnTrigger("Hit");
        return c;
    }

    static Animator NewAnimator(AnimationController c)
    {
        var a = new SceneObject("runner").AddComponent<Animator>();
        a.controller = c;
        return a;
    }

    static string StateOf(Animator a) => a.GetCurrentStateInfo(0).name;

    [Fact]
    public void Hit_state_returns_to_running_after_its_clip_runs_its_exit_hook_and_consumes_the_trigger_once()
    {
        using var host = new HeadlessHost { frameTime = 0.02f };
        var hook = new ExitRecorder();
        var a = NewAnimator(Runner(hook));
        host.Step();
        Assert.Equal("idle", StateOf(a));
        a.SetBool("Moving", true);
        host.Step();
        Assert.Equal("runStart", StateOf(a));

        a.SetTrigger(Animator.NameToId("Hit"));
        host.Step();
        Assert.Equal("hit", StateOf(a));
        Assert.False(a.GetBool("Hit"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).length);
        Assert.Equal(new[] { "enter hit" }, hook.calls);

        // A paused game holds the hit pose however many frames go by.
        Time.timeScale = 0;
        host.Step(100);
        Assert.Equal("hit", StateOf(a));
        Time.timeScale = 1;

        host.Step(23); // 0.46 s into a 0.5 s clip
        Assert.Equal("hit", StateOf(a));
        host.Step(3);
        Assert.Equal("runStart", StateOf(a));
        Assert.Equal(new[] { "enter hit", "exit hit dead=False" }, hook.calls);

        host.Step(100);
        Assert.Equal("runStart", StateOf(a));
        Assert.Equal(2, hook.calls.Count);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(AnimationParameterType.Float, ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimationParameterType.Float, ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimationParameterType.Float, ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimationParameterType.Int, ConditionMode.Greater, 1f, 2f, true)]
    [InlineData(AnimationParameterType.Int, ConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimationParameterType.Int, ConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimationParameterType.Int, ConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimationParameterType.Bool, ConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimationParameterType.Bool, ConditionMode.IfNot, 0f, 1f, false)]
    public void A_transition_is_taken_exactly_when_its_condition_holds(
        AnimationParameterType type, ConditionMode mode, float threshold, float value, bool taken)
    {
        using var host = new HeadlessHost();
        var c = new AnimationController("c");
        c.parameters.Add(new AnimationParameter { name = "p", type = type, defaultBool = true, defaultFloat = -1, defaultInt = -1 });
        c.AddState("a").AddTransition("b").When("p", mode, threshold);
        c.AddState("b");
        var a = NewAnimator(c);
        switch (type)
        {
            case AnimationParameterType.Float: a.SetFloat("p", value); break;
            case AnimationParameterType.Int: a.SetInteger("p", (int)value); break;
            default: a.SetBool("p", value != 0); break;
        }
        host.Step(3);
        Assert.Equal(taken ? "b" : "a", StateOf(a));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_speed_parameter_scales_a_state_and_a_looping_exit_time_comes_round_on_each_pass()
    {
        using var host = new HeadlessHost { frameTime = 0.05f };
        var c = new AnimationController("patrol").AddFloat("SpeedRatio", 1f).AddBool("go");
        var patrol = c.AddState("patrol", new AnimationClip("sweep", 2f, loop: true));
        patrol.speedParameter = "SpeedRatio";
        patrol.AddTransition("lap").AfterExitTime(0.5f).WhenTrue("go");
        var lap = new LapCounter();
        c.AddState("lap").AddHook(lap);
        var a = NewAnimator(c);
        a.SetFloat("SpeedRatio", 4f);   // a 2 s clip at 4x: one pass every 0.5 s
        host.Step(6);                   // 0.3 s: normalized 0.6, past the exit time while "go" was false
        Assert.Equal(0.6f, a.GetCurrentStateInfo(0).normalizedTime, 3);
        a.SetBool("go", true);
        host.Step(8);                   // 0.7 s: normalized 1.4, the next mark (1.5) not reached yet
        Assert.Equal(0, lap.count);
        host.Step(2);
        Assert.Equal(1, lap.count);
        Assert.Equal("lap", a.GetCurrentStateInfo(0).name);
    }

    sealed class LapCounter : AnimationStateHook
    {
        public int count;
        public override void OnStateEnter(Animator animator, AnimationStateInfo state, int layerIndex) => count++;
    }

    [Theory]
    [InlineData("play unknown state")]
    [InlineData("set unknown bool")]
    [InlineData("set unknown trigger by id")]
    [InlineData("get unknown float")]
    [InlineData("set float on a bool")]
    [InlineData("no controller")]
    public void An_unknown_name_is_one_log_line_and_changes_nothing(string what)
    {
        using var host = new HeadlessHost();
        var a = NewAnimator(Runner(new ExitRecorder()));
        host.Step();
        if (what == "no controller") a.controller = null;
        for (int i = 0; i < 3; i++)
        {
            switch (what)
            {
                case "play unknown state": a.Play("flying"); break;
                case "set unknown bool": a.SetBool("Flying", true); break;
                case "set unknown trigger by id": a.SetTrigger(Animator.NameToId("Boom")); break;
                case "get unknown float": Assert.Equal(0f, a.GetFloat("Altitude")); break;
                case "set float on a bool": a.SetFloat("Dead", 1f); break;
                case "no controller": a.Play("runStart"); a.SetBool("Dead", true); break;
            }
            host.Step();
        }
        Assert.Single(Log.Errors);
        if (what != "no controller")
        {
            Assert.Equal("idle", StateOf(a));
            Assert.False(a.GetBool("Dead"));
        }
        else Assert.Equal("", StateOf(a));
    }

    [Fact]
    public void A_copy_shares_the_controller_but_starts_from_its_defaults()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("obstacle");
        var animator = template.AddComponent<Animator>();
        animator.controller = Runner(new ExitRecorder());
        var clips = template.AddComponent<ClipPlayer>();
        clips.clip = new AnimationClip("fall", 0.5f);

        var first = SceneObject.Instantiate(template)!.GetComponent<Animator>()!;
        first.SetBool("Moving", true);
        host.Step(2);
        var second = SceneObject.Instantiate(first.sceneObject)!.GetComponent<Animator>()!;
        Assert.Same(first.controller, second.controller);
        Assert.Equal("runStart", StateOf(first));
        Assert.Equal("idle", StateOf(second));
        Assert.False(second.GetBool("Moving"));

        var player = second.GetComponent<ClipPlayer>()!;
        Assert.True(player.Play());
        host.Step(40);
        Assert.False(player.isPlaying);
        Assert.Equal(1f, player.normalizedTime);
    }

    sealed class EnterCounter : AnimationStateHook
    {
        public int entered;
        public override void OnStateEnter(Animator animator, AnimationStateInfo state, int layerIndex) => entered++;
    }

    [Fact]
    public void A_copy_made_ahead_enters_its_default_state_on_its_first_frame_without_garbage()
    {
        using var host = new HeadlessHost();
        var hook = new EnterCounter();
        var c = new AnimationController("patrol").AddBool("go");
        c.AddState("wait", new AnimationClip("wait", 1f, loop: true)).AddHook(hook).AddTransition("walk").WhenTrue("go");
        c.AddState("walk", new AnimationClip("walk", 1f, loop: true));
        var template = SceneObject.CreateTemplate("patroller");
        template.AddComponent<Animator>().controller = c;
        host.Step();

        // Made while the run gets ready and put away until it is placed on the track.
        var copy = SceneObject.Instantiate(template)!;
        copy.SetActive(false);
        Assert.Equal(0, hook.entered);

        copy.SetActive(true);
        Assert.Equal(0, Allocations.During(() => host.Step(), repeatable: false));
        Assert.Equal(1, hook.entered);

        var animator = copy.GetComponent<Animator>()!;
        animator.SetBool("go", true);
        host.Step();
        Assert.Equal("walk", StateOf(animator));
    }
}

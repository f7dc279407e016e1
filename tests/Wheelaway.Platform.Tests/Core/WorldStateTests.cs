/*
 * Checks that each HeadlessHost keeps its scenes, clock, random generator, log and WorldLocal
 * values to itself, though all of them are reached through static members. PlayAlone runs one host
 * on its own thread and returns a list of whatever it saw that was not its own; the main test runs
 * two of these at once. The other tests cover how a world is bound and given back, how the log
 * drops old lines, and how world-local values are made inside one another.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

/// <summary>Each host owns its world: two of them, on two threads at once, never see each other.</summary>
public class WorldStateTests
{
    sealed class Counter : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// One static slot, but a separate list for each world, made by the factory when that world
    /// first reads it.
    /// </summary>
    static readonly WorldLocal<List<string>> s_Seen = new(static () => new());

    // What one host does and then reads back through the static API; null when all it saw was its own.
    static string? PlayAlone(string name, int frames, int seed, CountdownEvent bothReady)
    {
        // Seed 1 gives 0.02 s a frame and seed 2 gives 0.03 s, so a clock shared by the two worlds
        // would be off in both.
        using var host = new HeadlessHost { frameTime = 0.01f * (seed + 1) };
        Scenes.Register(name, () => new SceneObject(name + " root").AddComponent<Counter>());
        Scenes.Load(name);
        Rng.InitState(seed);
        Log.Info(name + " is here");
        s_Seen.Value.Add(name);
        bool written = false;
        BackgroundWrites.Enqueue(name, () =>
        {
            // A background write runs in the world that asked for it.
            Log.Info(name + " wrote");
            // The post is delivered in one of this world's later frames, not on the writing
            // thread.
            MainThread.Post(() => written = true);
        });
        // Both worlds are up before either plays, so their frames overlap.
        bothReady.Signal();
        bothReady.Wait();
        int firstDraw = Rng.Range(0, 1_000_000);
        host.Step(frames);
        // Once this returns, the write has run and made its post; the step after it delivers the
        // post. That extra step is why the checks below count frames + 1.
        BackgroundWrites.WaitAll();
        host.Step();

        var counter = Scenes.active.rootObjects[0].GetComponent<Counter>()!;
        Rng.InitState(seed);
        var problems = new List<string>();
        if (Scenes.active.name != name) problems.Add("active scene " + Scenes.active.name);
        if (Scenes.IsRegistered(name == "a" ? "b" : "a")) problems.Add("sees the other's scene");
        if (counter.updates != frames + 1) problems.Add($"{counter.updates} updates in {frames + 1} frames");
        if (Time.frameCount != frames + 1) problems.Add("frame count " + Time.frameCount);
        if (MathF.Abs(Time.time - (frames + 1) * host.frameTime) > 1e-3f) problems.Add("time " + Time.time);
        // The same seed must give the same first number again. A seed or draw from the other world
        // between seeding and drawing would have changed one of them.
        if (Rng.Range(0, 1_000_000) != firstDraw) problems.Add("generator drawn by someone else");
        if (!s_Seen.Value.SequenceEqual([name])) problems.Add("world-locals " + string.Join(",", s_Seen.Value));
        // Keeps lines that start with either world's name, so a line from the other world is
        // caught while the platform's own lines are ignored.
        var lines = Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("a ") || t.StartsWith("b ")).ToArray();
        if (!lines.SequenceEqual([name + " is here", name + " wrote"])) problems.Add("log " + string.Join(" | ", lines));
        if (!written) problems.Add("the write's post did not reach this world");
        return problems.Count == 0 ? null : $"{name}: {string.Join("; ", problems)}";
    }

    [Fact]
    public void Two_hosts_on_two_threads_keep_their_scenes_clock_generator_log_and_locals_apart()
    {
        using var ready = new CountdownEvent(2);
        // Start as text, not null, so a thread that never stored its result fails the null checks
        // below.
        string? a = "not run", b = "not run";
        var ta = new Thread(() => a = PlayAlone("a", 300, 1, ready));
        var tb = new Thread(() => b = PlayAlone("b", 200, 2, ready));
        ta.Start();
        tb.Start();
        // The time limit turns a hang into a failed test.
        Assert.True(ta.Join(TimeSpan.FromSeconds(30)) && tb.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(a);
        Assert.Null(b);
    }

    [Fact]
    public void A_host_gives_the_flow_back_its_previous_world_and_a_flow_without_a_host_gets_one_of_its_own()
    {
        var before = WorldState.Current;
        s_Seen.Value.Add("outside");
        using (var host = new HeadlessHost())
        {
            Assert.Same(host.world, WorldState.Current);
            Assert.Empty(s_Seen.Value);
        }
        Assert.Same(before, WorldState.Current);
        Assert.Equal(["outside"], s_Seen.Value);

        // A thread that belongs to no world is no world's main thread, and makes none by asking.
        bool? main = null;
        var t = new Thread(() => main = MainThread.IsMainThread);
        // UnsafeStart does not pass on the execution context, so the thread does not inherit the
        // world of this flow.
        t.UnsafeStart();
        t.Join();
        Assert.False(main);
    }

    [Fact]
    public void The_log_keeps_its_last_lines_in_a_ring_and_writes_an_exception_once_with_its_stack()
    {
        using var host = new HeadlessHost();
        // A running total, so positions in the log are counted from here.
        long mark = Log.written;
        for (int i = 0; i < Log.k_MaxCaptured + 10; i++) Log.Info("line " + i);
        var lines = Log.Lines;
        Assert.Equal(Log.k_MaxCaptured, lines.Count);
        Assert.Equal("line 10", lines[0].Text);
        Assert.Equal("line " + (Log.k_MaxCaptured + 9), lines[^1].Text);
        // Since takes a position in the running total and a largest number of lines. From this
        // position only two lines are left, so two come back although five were allowed.
        Assert.Equal(["line " + (Log.k_MaxCaptured + 8), "line " + (Log.k_MaxCaptured + 9)], Log.Since(mark + Log.k_MaxCaptured + 8, 5).Select(l => l.Text));
        Assert.Equal(3, Log.Since(mark, 3).Length);

        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { Log.Error("Saving the ride", e); }
        var error = Assert.Single(Log.Errors);
        var parts = error.Split('\n', 2);
        Assert.Equal("Saving the ride: InvalidOperationException: boom", parts[0]);
        Assert.Contains(nameof(The_log_keeps_its_last_lines_in_a_ring_and_writes_an_exception_once_with_its_stack), parts[1]);

        Log.Clear();
        Assert.Empty(Log.Lines);
        // The ten dropped lines and the exception count too: k_MaxCaptured + 10 infos and one
        // error. Clear empties the log but does not turn the total back.
        Assert.Equal(mark + Log.k_MaxCaptured + 11, Log.written);
    }

    // Enough slots made inside one another's first use that the world's array has to grow meanwhile;
    // each value is made once per world, so one made twice (its first cell lost) reads differently.
    static int s_Made;
    static readonly WorldLocal<int>[] s_Inner = Enumerable.Range(0, 64).Select(_ => new WorldLocal<int>(() => Interlocked.Increment(ref s_Made))).ToArray();
    static readonly WorldLocal<int[]> s_Outer = new(static () => s_Inner.Select(l => l.Value).ToArray());

    [Fact]
    public void A_value_made_while_another_is_being_made_is_kept()
    {
        var world = new WorldState();
        // Bind returns the world it replaces; that has to go back to Unbind, even on failure, or
        // this flow would stay in the test's world.
        var previous = world.Bind();
        // Reading s_Outer first makes all 64 inner values during its own making. Reading them
        // again must give the same numbers, as a value made twice would carry a higher one.
        try { Assert.Equal(s_Outer.Value, s_Inner.Select(l => l.Value)); }
        finally { world.Unbind(previous); }
    }
}

/*
 * Checks that a component whose [Required] field is still null when its scene's builder is done
 * gets disabled with one log line before it can update, while a wired one runs as usual.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class WiringTests
{
    sealed class Needs : Component
    {
        [Required] public SceneObject target = null!;
        public int updates;
        protected internal override void Update()
        {
            updates++;
            target.name = "seen";   // no guard: the builder's check stands for it
        }
    }

    [Fact]
    public void A_component_its_builder_left_unwired_is_one_line_and_never_runs_while_a_wired_one_does()
    {
        using var host = new HeadlessHost();
        Needs? wired = null, unwired = null;
        Scenes.Register("wiring", () =>
        {
            wired = new SceneObject("Wired").AddComponent<Needs>();
            // Set only after AddComponent has returned, so a check made while adding would reject
            // this component too.
            wired.target = new SceneObject("Target");
            unwired = new SceneObject("Unwired").AddComponent<Needs>();
        });
        Scenes.Load("wiring");
        host.Step(3);

        Assert.Equal(3, wired!.updates);
        Assert.Equal("seen", wired.target.name);
        // Update would throw on the null target, so zero updates and a single log line prove it
        // was not called.
        Assert.Equal((0, false), (unwired!.updates, unwired.enabled));
        Assert.Equal(new[]
        {
            "Needs on 'Unwired' has no target; it is disabled",
        }, Log.Errors);
    }
}

/*
 * Checks two settings rules of GraphicsFacts with tables of inputs and results: how many
 * anti-aliasing samples a renderer gets, and how a render scale in percent is limited.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Rendering;

public class GraphicsFactsTests
{
    // The renderer's name decides only the default; a choice the renderer cannot give falls to the most it offers.
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 8, -1, 0)]
    [InlineData("Software Rasterizer", 8, -1, 0)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 8, -1, 4)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 8, 4, 4)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 8, 2, 2)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 8, 0, 0)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 2, 4, 2)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 0, 4, 0)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 8, 3, 4)]
    [InlineData("", 8, -1, 4)]
    public void Anti_aliasing_is_off_by_default_on_a_software_renderer_and_never_more_than_offered(
        string renderer, int maxSamples, int choice, int samples)
    {
        // A choice of -1 leaves the default to the renderer's name: 0 for the two software names,
        // 4 otherwise, even for an empty name. An explicit choice overrides the name; 3 becomes 4,
        // and 4 drops to 2 where only 2 are offered.
        Assert.Equal(samples, new GraphicsFacts(renderer, maxSamples).Samples(choice));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(75, 75)]
    [InlineData(50, 50)]
    [InlineData(30, 50)]
    [InlineData(0, 50)]
    [InlineData(140, 100)]
    public void A_render_scale_is_taken_within_half_and_the_whole_window(int percent, int taken)
    {
        // Values outside 50..100 move to the nearer end: 30 gives 50 and 140 gives 100.
        Assert.Equal(taken, GraphicsFacts.RenderScale(percent));
    }
}

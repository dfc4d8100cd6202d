/*
 * Pins how MsaaChoice.Resolve decides: On and Off win outright, while Auto goes by the renderer's
 * name and whether a screenshot is taken.
 */
using Tumbleforge.Platform.Desktop;

namespace Tumbleforge.App.Tests;

public sealed class MsaaChoiceTests
{
    /// <summary>
    /// The same llvmpipe name appears with and without a screenshot, and only the screenshot turns
    /// Auto on. "Mesa" alone does not mean software drawing, as the Intel row shows, and an unknown
    /// (null) renderer gets multisampling.
    /// </summary>
    [Theory]
    [InlineData(MsaaMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false, false)]
    [InlineData(MsaaMode.Auto, "softpipe", false, false)]
    [InlineData(MsaaMode.Auto, "Mesa X11 swrast", false, false)]
    [InlineData(MsaaMode.Auto, "Software Rasterizer", false, false)]
    [InlineData(MsaaMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData(MsaaMode.Auto, "AMD Radeon RX 6600 (radeonsi, navi23)", false, true)]
    [InlineData(MsaaMode.Auto, "Mesa Intel(R) UHD Graphics 620", false, true)]
    [InlineData(MsaaMode.Auto, null, false, true)]
    [InlineData(MsaaMode.On, "llvmpipe", false, true)]
    [InlineData(MsaaMode.Off, "NVIDIA GeForce RTX 3060", true, false)]
    public void Multisampling_is_left_off_only_where_a_cpu_draws(MsaaMode mode, string? renderer, bool screenshot, bool expected) =>
        Assert.Equal(expected, MsaaChoice.Resolve(mode, renderer, screenshot));
}

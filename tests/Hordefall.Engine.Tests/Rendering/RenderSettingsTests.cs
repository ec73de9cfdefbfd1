/*
 * Checks how the multisampling setting is resolved: the default chosen from the renderer's name,
 * and the rounding of a value that was set. RenderSettings.Msaa is static and null means no choice
 * was made, so both tests save it first and restore it in a finally.
 */
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    /// <summary>
    /// A missing or empty name counts as software. The AMD name contains LLVM and the Intel one
    /// Mesa, as the llvmpipe name does, so neither word alone may mark a renderer as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits) (Mesa/X.org)", true)]
    [InlineData("softpipe (Mesa)", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic (Microsoft Corporation)", true)]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2 (NVIDIA Corporation)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49) (AMD)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2) (Intel)", false)]
    public void Multisampling_defaults_off_on_software_rasterisers_and_on_for_graphics_cards(string? renderer, bool software)
    {
        var saved = RenderSettings.Msaa;
        try
        {
            // The default applies only while nothing is chosen, so a value left by another test
            // must be cleared first.
            RenderSettings.Msaa = null;
            Assert.Equal(software, RenderSettings.IsSoftwareRenderer(renderer));
            Assert.Equal(software ? 0 : 4, RenderSettings.MsaaSamplesFor(renderer));
            // A chosen setting wins over the GPU's default either way.
            RenderSettings.Msaa = 2;
            Assert.Equal(2, RenderSettings.MsaaSamplesFor(renderer));
            // Zero is a choice too and must not be taken for null, or a graphics card would get 4
            // samples again.
            RenderSettings.Msaa = 0;
            Assert.Equal(0, RenderSettings.MsaaSamplesFor(renderer));
        }
        finally { RenderSettings.Msaa = saved; }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(6, 4)]
    [InlineData(64, 8)]
    public void Multisampling_rounds_down_to_a_supported_count(int set, int expected)
    {
        var saved = RenderSettings.Msaa;
        try
        {
            // The setter itself rounds, so the value read back is already usable: 3 becomes 2, 6
            // becomes 4, 64 stops at 8, and 1 or less means off.
            RenderSettings.Msaa = set;
            Assert.Equal(expected, RenderSettings.Msaa);
        }
        finally { RenderSettings.Msaa = saved; }
    }
}

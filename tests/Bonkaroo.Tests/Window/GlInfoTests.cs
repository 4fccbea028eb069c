using Bonkaroo.Engine.Desktop;
using Xunit;

namespace Bonkaroo.Tests.Window;

public class GlInfoTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)] // Xvfb on this machine
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)] // LLVM in the name, yet a GPU
    [InlineData("", false)]
    public void Software_renderers_are_recognised_by_name(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));
}

using Archery.Desktop;
using Archery.Engine;

namespace Archery.Desktop.Tests;

public class MsaaSettingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", false)]
    public void Software_renderers_are_told_from_graphics_cards(string renderer, bool software)
        => Assert.Equal(software, MsaaSetting.IsSoftware(renderer));

    /// <summary>What was last seen of the renderer (0 never, 1 software, 2 a card), the saved choice, the command line: smoothing on?</summary>
    [Theory]
    [InlineData(0, null, null, false)]
    [InlineData(1, null, null, false)]
    [InlineData(2, null, null, true)]
    [InlineData(1, MsaaSetting.FourX, null, true)]
    [InlineData(2, MsaaSetting.Off, null, false)]
    [InlineData(2, MsaaSetting.Off, MsaaSetting.Auto, true)]
    [InlineData(1, null, MsaaSetting.FourX, true)]
    public void The_command_line_beats_the_saved_choice_which_beats_the_automatic_one(int seen, int? saved, int? commandLine, bool on)
    {
        var prefs = new PreferenceStore(null);
        if (seen != 0) prefs.SetInt(MsaaSetting.RendererKey, seen);
        if (saved is int s) prefs.SetInt(MsaaSetting.Key, s);
        Assert.Equal(on, MsaaSetting.Wanted(prefs, commandLine));
        // A choice made on the command line is kept for the next start.
        if (commandLine is int c) Assert.Equal(on, MsaaSetting.Wanted(prefs, null));
    }
}

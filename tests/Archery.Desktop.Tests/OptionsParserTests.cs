using Archery.Desktop;

namespace Archery.Desktop.Tests;

public class OptionsParserTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var r = DesktopOptionsParser.Parse(new[] { "--data-dir", "/tmp/d", "--frames=120", "--screenshot", "out/shot.PNG", "--stage=7", "--uncapped", "--fps-report" });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.PNG", o.Screenshot);
        Assert.Equal(7, o.Stage);
        Assert.True(o.Uncapped);
        Assert.True(o.FpsReport);
        Assert.False(o.Help);
    }

    [Fact]
    public void No_options_means_an_endless_capped_run_with_the_default_folder()
    {
        var o = DesktopOptionsParser.Parse(Array.Empty<string>()).Options!;
        Assert.Null(o.DataDir);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Stage);
        Assert.False(o.Uncapped);
    }

    [Theory]
    [InlineData("0", MsaaSetting.Off)]
    [InlineData("4", MsaaSetting.FourX)]
    [InlineData("auto", MsaaSetting.Auto)]
    public void Edge_smoothing_is_chosen_on_the_command_line(string value, int expected)
        => Assert.Equal(expected, DesktopOptionsParser.Parse(new[] { "--msaa=" + value }).Options!.Msaa);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg) => Assert.True(DesktopOptionsParser.Parse(new[] { arg }).Options!.Help);

    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var name in new[] { "--data-dir", "--frames", "--screenshot", "--stage", "--uncapped", "--fps-report", "--msaa", "--help" })
            Assert.Contains(name, DesktopOptionsParser.Usage);
    }

    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'shot.png'", "shot.png")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--uncapped")]
    [InlineData("--frames needs a whole number above 0, got 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, got '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, got '-5'", "--frames=-5")]
    [InlineData("--frames needs a whole number above 0, got '1.5'", "--frames", "1.5")]
    [InlineData("--frames needs a whole number above 0, got '99999999999'", "--frames", "99999999999")]
    [InlineData("--stage needs a stage number above 0, got 'x'", "--stage", "x")]
    [InlineData("--stage needs a stage number above 0, got '0'", "--stage=0")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a folder name", "--data-dir=")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--screenshot writes PNG files: the name must end in .png, got 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--uncapped takes no value", "--uncapped=yes")]
    [InlineData("--msaa takes 0 (off), 4 (4x) or auto, got '2'", "--msaa", "2")]
    [InlineData("--msaa needs a value", "--msaa")]
    public void Bad_command_lines_give_one_line_reasons(string expected, params string[] args)
    {
        var r = DesktopOptionsParser.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Equal(expected, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }
}

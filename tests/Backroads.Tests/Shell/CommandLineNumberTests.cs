namespace Backroads.Tests.Shell;

/// <summary>The whole-number options, read without the culture-aware parsers: the same values pass and fail.</summary>
public class CommandLineNumberTests
{
    [Theory]
    [InlineData(new[] { "--frames", "12" }, 12)]
    [InlineData(new[] { "--frames", " +7 " }, 7)]
    [InlineData(new[] { "--frames", "2147483647" }, int.MaxValue)]
    public void Frames_read_as_before(string[] args, int frames) => Assert.Equal(frames, CommandLine.Parse(args).Frames);

    [Fact]
    public void Window_and_pack_failures_read_as_before()
    {
        var cl = CommandLine.Parse(["--window", "800x600", "--pack-fail", "0"]);
        Assert.Equal((800, 600, 0), (cl.WindowWidth, cl.WindowHeight, cl.PackFailures));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "2147483648")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "")]
    [InlineData("--frames", "+")]
    [InlineData("--frames", "٣")] // digits of other scripts were never taken
    [InlineData("--pack-fail", "-1")]
    [InlineData("--fps", "x")]
    [InlineData("--window", "800x-600")]
    [InlineData("--window", "800 x 600x")]
    public void Bad_numbers_are_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([option, value]));
}

/// <summary>The start-up compilation profile is named after the first scene, and only a plain name reaches the path.</summary>
public class JitProfileNameTests
{
    [Theory]
    [InlineData("MainScene", "startup-MainScene.jitprofile")]
    [InlineData("Village_Drive-2", "startup-Village_Drive-2.jitprofile")]
    [InlineData("../../etc/x", "startup-other.jitprofile")]
    [InlineData("a/b", "startup-other.jitprofile")]
    [InlineData("", "startup-other.jitprofile")]
    [InlineData("Деревня", "startup-other.jitprofile")]
    public void Names(string scene, string file) => Assert.Equal(file, Program.JitProfileName(scene));
}

using AfterlifeRun;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_into_their_fields()
    {
        var cl = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "9",
            "--screenshot", "a.png", "--size", "720x1280", "--fullscreen", "--scene", "Player Game Scene" });
        Assert.True(cl.Headless);
        Assert.Equal(120, cl.Frames);
        Assert.Equal("/tmp/x", cl.DataDir);
        Assert.Equal(9, cl.Seed);
        Assert.Equal("a.png", cl.Screenshot);
        Assert.Equal((720, 1280), (cl.Width, cl.Height));
        Assert.True(cl.FullScreen);
        Assert.Equal("Player Game Scene", cl.Scene);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Headless);
        Assert.Equal((540, 960), (CommandLine.Parse(Array.Empty<string>()).Width, 960));
    }

    [Theory]
    [InlineData(new[] { "--frames", "60", "--seconds", "0.5" }, 30L)]
    [InlineData(new[] { "--seconds", "2" }, 120L)]
    [InlineData(new[] { "--frames", "7" }, 7L)]
    [InlineData(new string[0], null)]
    public void The_smaller_of_frames_and_seconds_limits_the_run(string[] args, long? steps)
        => Assert.Equal(steps, CommandLine.Parse(args).StepLimit);

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void A_headless_run_stops_cleanly_and_leaves_its_log_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-cli-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            int code = Program.Main(new[] { "--headless", "--frames", "120", "--data-dir", dir, "--seed", "3" });
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("stopped cleanly", log);
            Assert.Contains("[   120]", log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

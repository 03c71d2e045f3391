/*
 * Pins down the command line: how options become fields, which defaults apply, which input is
 * refused and what the program returns. Parse is called directly for the fields and for the
 * exception it throws on bad input, and Program.Main is run in the same process for exit codes and
 * for one short headless game. A new option needs an entry in the lists written out here, as
 * nothing collects the options by itself.
 */
using AfterlifeRun;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_into_their_fields()
    {
        // One line mixes flags with options that take a value, including a scene name with spaces,
        // so a value taken for an option or the reverse would upset the fields after it.
        var cl = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "9",
            "--screenshot", "a.png", "--size", "720x1280", "--fullscreen", "--scene", "Player Game Scene",
            "--autoplay", "devil", "--debug", "--stats", "--unthrottled", "--export-sounds", "/tmp/sounds" });
        Assert.True(cl.Headless);
        Assert.Equal(120, cl.Frames);
        Assert.Equal("/tmp/x", cl.DataDir);
        Assert.Equal(9, cl.Seed);
        Assert.Equal("a.png", cl.Screenshot);
        Assert.Equal((720, 1280), (cl.Width, cl.Height));
        Assert.True(cl.FullScreen);
        Assert.Equal("Player Game Scene", cl.Scene);
        Assert.Equal(AutoPlayMode.Devil, cl.AutoPlay);
        Assert.True(cl.Debug && cl.Stats && cl.Unthrottled);
        Assert.Equal("/tmp/sounds", cl.ExportSounds);
        Assert.True(cl.SizeGiven);
        Assert.False(cl.Help);

        // With no arguments the optional fields stay null, which keeps "not given" apart from any
        // real value, and the size falls back to 540 by 960.
        var plain = CommandLine.Parse(Array.Empty<string>());
        Assert.False(plain.Headless || plain.FullScreen || plain.Debug || plain.Stats || plain.Unthrottled || plain.Help);
        Assert.Equal((540, 960), (plain.Width, plain.Height));
        Assert.Null(plain.Level);
        Assert.Null(plain.AutoPlay);
        Assert.Null(plain.Scene);
        Assert.Null(plain.ExportSounds);
        Assert.False(plain.SizeGiven);
        // The default size written out is still a size asked for.
        Assert.True(CommandLine.Parse(new[] { "--size", "540x960" }).SizeGiven);
    }

    /// <summary>
    /// The order of the options does not matter, and a value may also be joined to its option with
    /// an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "1" }, 1, null)]
    [InlineData(new[] { "--level", "10", "--autoplay", "angel" }, 10, AutoPlayMode.Angel)]
    [InlineData(new[] { "--autoplay", "destiny", "--level", "4" }, 4, AutoPlayMode.Destiny)]
    [InlineData(new[] { "--autoplay=devil" }, null, AutoPlayMode.Devil)]
    public void Level_and_autoplay_are_read(string[] args, int? level, AutoPlayMode? mode)
    {
        var cl = CommandLine.Parse(args);
        Assert.Equal(level, cl.Level);
        Assert.Equal(mode, cl.AutoPlay);
    }

    /// <summary>
    /// The parser keeps its own level count, so adding or removing a scene in the sequence without
    /// changing that count fails here.
    /// </summary>
    [Fact]
    public void The_level_range_is_the_length_of_the_level_sequence()
        => Assert.Equal(CommandLine.LevelCount, new GameDataModel().sceneNames.Length);

    /// <summary>
    /// Seconds become steps at 60 a second: 0.5 gives 30, which is below the 60 frames asked for
    /// and wins. With neither option the limit is null, not zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "60", "--seconds", "0.5" }, 30L)]
    [InlineData(new[] { "--seconds", "2" }, 120L)]
    [InlineData(new[] { "--frames", "7" }, 7L)]
    [InlineData(new string[0], null)]
    public void The_smaller_of_frames_and_seconds_limits_the_run(string[] args, long? steps)
        => Assert.Equal(steps, CommandLine.Parse(args).StepLimit);

    /// <summary>Each bad command line, with a piece of the message it must give.</summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { new[] { "--frames" }, "--frames" },
        { new[] { "--frames", "-3" }, "whole number of steps" },
        { new[] { "--seconds", "soon" }, "number of seconds" },
        { new[] { "--seconds", "NaN" }, "number of seconds" },
        { new[] { "--seed", "1.5" }, "whole number" },
        { new[] { "--size", "big" }, "WIDTHxHEIGHT" },
        { new[] { "--size", "10x10" }, "WIDTHxHEIGHT" },
        { new[] { "--level", "0" }, "from 1 to 10" },
        { new[] { "--level", "11" }, "from 1 to 10" },
        { new[] { "--level", "two" }, "from 1 to 10" },
        { new[] { "--level", "3", "--scene", "Dev Scene" }, "leave out --scene" },
        { new[] { "--autoplay", "angle" }, "'destiny'" },
        { new[] { "--autoplay" }, "--autoplay" },
        { new[] { "--bogus" }, "--bogus" },
        // A misspelt option gets the right one suggested.
        { new[] { "--levle", "3" }, "Did you mean" },
        { new[] { "--headles" }, "--headless" },
        { new[] { "--autoplay", "angel", "--sede", "4" }, "--seed" },
        // An unknown scene lists the scenes there are.
        { new[] { "--scene", "Runner Track" }, "\"Runner Test Track\"" },
    };

    /// <summary>
    /// Some lines are refused for their value, not their form: "NaN" reads as a floating-point
    /// number and 10x10 has the right shape, so the parser has to test beyond the conversion.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_options_are_refused_with_a_message_and_exit_code_2(string[] args, string says)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(says, e.Message);
        // Main must turn the same exception into the BadUsage code and not let it escape to the
        // caller.
        Assert.Equal(CommandLine.BadUsage, Program.Main(args));
    }

    [Fact]
    public void A_misspelt_option_suggests_only_options_not_its_value()
    {
        // Once "--levle" is not recognised, its value 3 is left over as well; the message must not
        // report that as a second error.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--levle", "3" }));
        Assert.Contains("--level", e.Message);
        Assert.DoesNotContain("'3' was not matched", e.Message);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        // The usage text is searched for each flag by name, so an option missing from it fails the
        // test only if it is listed here.
        foreach (var flag in new[] { "--headless", "--frames", "--seconds", "--data-dir", "--seed", "--screenshot", "--size",
                     "--fullscreen", "--scene", "--level", "--autoplay", "--debug", "--stats", "--unthrottled", "--export-sounds", "--help" })
            Assert.Contains(flag, CommandLine.Usage);
        Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Help);
        Assert.Equal(0, Program.Main(new[] { "--help" }));
    }

    [Fact]
    public void A_headless_run_stops_cleanly_and_leaves_its_log_in_the_data_folder()
    {
        // Part of a fresh GUID gives each run a folder of its own, so an old log cannot satisfy
        // the checks and parallel runs do not collide.
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-cli-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Main returns only when the run is over, after which the log can be read; the 120
            // steps are two seconds of play.
            int code = Program.Main(new[] { "--headless", "--frames", "120", "--data-dir", dir, "--seed", "3" });
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("stopped cleanly", log);
            // The step number is padded to six characters, hence the three spaces; an entry for
            // step 120 shows that the run reached its limit.
            Assert.Contains("[   120]", log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

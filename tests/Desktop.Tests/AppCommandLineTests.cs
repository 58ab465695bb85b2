/*
 * Starts the built Shell program as a child process through AppProcess.Run and checks its exit
 * code and error output when start-up cannot go ahead. Refused arguments end with code 2, while a
 * missing display, a bad pointer script or an unknown scene ends with 1. A null in the environment
 * dictionary removes that variable from the child, which is how the cases hide a display inherited
 * from the test run.
 */
namespace Desktop.Tests;

public sealed class AppCommandLineTests
{
    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number")]
    [InlineData("--frames 0", "--frames takes a whole number")]
    [InlineData("--frames -5", "--frames takes a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--data", "--data needs a value")]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--pointer-script", "--pointer-script needs a value")]
    public void BadArgumentsAreRefusedWithTheUsageBeforeAnyWindowOpens(string args, string message)
    {
        // Splitting on spaces turns "--frames abc" into two arguments and leaves "--frames" alone
        // with no value after it. With DISPLAY removed, exit code 2 also shows that parsing came
        // first, since a missing display ends with 1.
        var result = AppProcess.Run(args.Split(' '), window: false, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error);
        Assert.Contains("usage: Shell", result.Error);
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndFails()
    {
        var data = Directory.CreateTempSubdirectory("shell-test-");
        try
        {
            // Both variables are removed, so a desktop session running the tests cannot lend its
            // display to the child.
            var result = AppProcess.Run(["--frames", "1", "--data", data.FullName], window: false,
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("cannot open the window", result.Error);
            Assert.Contains("DISPLAY", result.Error);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void AnUnreachableDisplayIsReportedNotACrash()
    {
        var result = AppProcess.Run(["--frames", "1"], window: false, new Dictionary<string, string?> { ["DISPLAY"] = ":4321" });
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot connect to the X server", result.Error);
    }
}

public sealed class AppSceneOptionTests
{
    [Fact]
    public void A_bad_pointer_script_is_reported_before_any_window_opens()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-test-");
        try
        {
            var script = Path.Combine(scratch.FullName, "p.txt");
            File.WriteAllText(script, "1 2 nope down");
            var result = AppProcess.Run(["--pointer-script", script, "--data", scratch.FullName], window: false,
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("pointer script line 1", result.Error);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void An_unknown_scene_is_reported()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-test-");
        try
        {
            // This run gets a display, so exit code 1 cannot come from the lack of one.
            var result = AppProcess.Run(["--scene", "NoSuchScene", "--frames", "1", "--data", scratch.FullName], window: true);
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("no built-in scene named \"NoSuchScene\"", result.Error);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

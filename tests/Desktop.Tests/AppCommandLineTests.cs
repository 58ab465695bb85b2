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
    public void BadArgumentsAreRefusedWithTheUsageBeforeAnyWindowOpens(string args, string message)
    {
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

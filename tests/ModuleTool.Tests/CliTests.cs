/*
 * Tests the command line tool by calling Cli.Run with string writers in place of the console,
 * checking exit codes and messages. A failed command gives exit code 1 and bad usage gives 2.
 * CliTests covers compiling and argument handling, and CliMachineTests the commands that load a
 * module into the script machine, which it initialises before each call. Both classes are in one
 * xUnit collection, so their tests do not run in parallel with each other.
 */
namespace ModuleTool.Tests;

[Collection("ScriptMachine")]
public class CliTests
{
    /// <summary>
    /// Gathers the exit code and both outputs, so a test can check which stream a message went to.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void CompileWritesTheModuleAndReportsItsSize()
    {
        var output = Path.Combine(Path.GetTempPath(), "programs-" + Guid.NewGuid() + ".il2vm");
        try
        {
            // The reported size is that of the file on disk, which is compressed: it has to be
            // inflated before the loader can read it.
            var (code, stdout, _) = Run("compile", Fixtures.ScriptPrograms, "-o", output);
            Assert.Equal(0, code);
            Assert.Contains(new FileInfo(output).Length + " bytes", stdout);
            var image = vm_loader.LoadModule(new System.IO.Compression.DeflateStream(File.OpenRead(output), System.IO.Compression.CompressionMode.Decompress));
            Assert.Equal("ScriptPrograms", image.Name);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>
    /// The arguments are complete for each command, so they pass the usage check and the missing
    /// file alone causes the failure.
    /// </summary>
    [Theory]
    [InlineData("compile", "/nonexistent/in.dll")]
    [InlineData("run", "/nonexistent/m.il2vm", "A.B", "Run")]
    [InlineData("list", "/nonexistent/m.il2vm")]
    public void AMissingInputIsAClearErrorWithExitOne(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(1, code);
        Assert.Contains("no such file", stderr);
    }

    [Fact]
    public void CompilingSomethingThatIsNoAssemblyFails()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The file exists, so the command gets past the missing-file check and fails on the
            // content.
            File.WriteAllText(path, "not a PE file");
            var (code, _, stderr) = Run("compile", path);
            Assert.Equal(1, code);
            Assert.Contains("not a .NET assembly", stderr);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows stand for no arguments at all, an unknown command and an unknown option. The last
    /// must give 2 although a.dll is only a made-up name: options are checked before the input is
    /// looked up.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("frobnicate")]
    [InlineData("compile", "a.dll", "-x", "b")]
    public void BadUsagePrintsTheUsageWithExitTwo(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }
}

[Collection("ScriptMachine")]
public class CliMachineTests
{
    [Fact]
    public void RunOfAMissingTypeSaysSoAfterLoadingTheModule()
    {
        var output = Path.Combine(Path.GetTempPath(), "programs-" + Guid.NewGuid() + ".il2vm");
        try
        {
            // Writes the module straight from the shared fixture, so a failure here does not come
            // from the compile command.
            File.WriteAllBytes(output, ModuleFile.Write(Fixtures.Programs));
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            vm_environment.Init();
            Assert.Equal(1, Cli.Run(["run", output, "ScriptPrograms.Missing", "Run"], stdout, stderr));
            Assert.Contains("Type NOT FOUND:ScriptPrograms.Missing", stderr.ToString());
        }
        finally
        {
            File.Delete(output);
        }
    }

    [Fact]
    public void ListLoadsTheModuleAndSaysTheListingIsNotAvailableYet()
    {
        var output = Path.Combine(Path.GetTempPath(), "programs-" + Guid.NewGuid() + ".il2vm");
        try
        {
            File.WriteAllBytes(output, ModuleFile.Write(Fixtures.Programs));
            var stderr = new StringWriter();
            vm_environment.Init();
            Assert.Equal(1, Cli.Run(["list", output], new StringWriter(), stderr));
            Assert.Contains("not available yet", stderr.ToString());
            // The command ends with 1, but the module must be registered in the machine by then,
            // which shows that loading came before the message.
            Assert.NotNull(vm_environment.GetModule("ScriptPrograms"));
        }
        finally
        {
            File.Delete(output);
        }
    }

    [Fact]
    public void RunOfADamagedModulePrintsTheLoadErrorWithExitOne()
    {
        var output = Path.GetTempFileName();
        try
        {
            // The eight bytes are properly deflated, so unpacking works and it is the loader that
            // rejects the content.
            File.WriteAllBytes(output, ModuleWriter.ModuleFileWriter.Deflate([1, 2, 3, 4, 5, 6, 7, 8]));
            var stderr = new StringWriter();
            vm_environment.Init();
            Assert.Equal(1, Cli.Run(["run", output, "A.B", "Run"], new StringWriter(), stderr));
            Assert.Contains("加载模块失败：", stderr.ToString());
        }
        finally
        {
            File.Delete(output);
        }
    }
}

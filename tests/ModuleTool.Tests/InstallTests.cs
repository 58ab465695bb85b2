/*
 * Loads the compiled script programs into a newly initialised script machine, and requires a quiet
 * log and a script type for every program.
 */
namespace ModuleTool.Tests;

[Collection("ScriptMachine")]
public class InstallTests
{
    [Fact]
    public void TheCompiledProgramsLoadAndInstallWithoutErrors()
    {
        var log = new List<string>();
        var sink = vm_logger.Sink;
        // Info messages are dropped, so only the other levels can fail the empty-log check.
        vm_logger.Sink = (level, text) => { if (level != vm_log_level.Info) log.Add(text); };
        try
        {
            vm_environment.Init();
            var module = vm_environment.LoadModule(new MemoryStream(ModuleFile.Write(Fixtures.Programs)));
            Assert.True(module != null, string.Join("\n", log));
            Assert.Empty(log);
            foreach (var program in Fixtures.ProgramTypes)
                Assert.IsAssignableFrom<vm_type_script>(vm_environment.GetType(program.FullName!));
        }
        finally
        {
            vm_logger.Sink = sink;
        }
    }
}

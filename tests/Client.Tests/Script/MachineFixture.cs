/*
 * Gives script tests a freshly initialised environment and captures its log. The environment, log
 * sink and host invoker are static, so the collection turns parallel runs off and Dispose puts the
 * last two back.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

[CollectionDefinition("ScriptMachine", DisableParallelization = true)]
public sealed class ScriptMachineCollection;

/// <summary>A fresh environment for each test, with the machine's log captured.</summary>
[Collection("ScriptMachine")]
public abstract class MachineTest : IDisposable
{
    protected readonly List<(vm_log_level Level, string Text)> Log = [];

    protected MachineTest()
    {
        // Runs before the sink is attached, so messages from initialisation do not go into this
        // test's Log.
        vm_environment.Init();
        vm_logger.Sink = (level, text) => Log.Add((level, text));
    }

    public virtual void Dispose()
    {
        vm_logger.Sink = null;
        vm_method_native.HostInvoker = vm_method_native.DefaultHostInvoker;
    }

    /// <summary>
    /// Evaluated anew at each use, so it reflects entries logged or cleared since the last look.
    /// </summary>
    protected IEnumerable<string> Errors => Log.Where(l => l.Level == vm_log_level.Error).Select(l => l.Text);

    protected static vm_module? Load(vm_module_info module) => vm_environment.LoadModule(Deflated(module));

    protected static vm_type_script Script(string fullName) => Assert.IsAssignableFrom<vm_type_script>(vm_environment.GetType(fullName));
}

/*
 * Runs every script program in the machine with and without the bridge table, and compares its
 * text with what the same class returns as ordinary .NET code. Native supplies the expected text
 * through reflection, while Machine starts the environment, loads the compiled module, invokes Run
 * and counts the bridge instructions. The environment and the log sink are static, so these tests
 * belong to a named collection, whose members xUnit does not run in parallel.
 */
using System.Reflection;
using ModuleTool;
using ModuleTool.Compiler;

namespace Client.Tests.Bridge;

/// <summary>The C# script programs give their native texts with the bridge table registered and without it.</summary>
[Collection("ScriptMachine")]
public class ScriptProgramsThroughTheBridgeTests
{
    /// <summary>
    /// Compiled on first use and then shared; each machine run reads the same bytes through a
    /// stream of its own.
    /// </summary>
    static readonly Lazy<byte[]> module = new(() =>
        ModuleFile.Write(ModuleCompiler.Compile(typeof(global::ScriptPrograms.Arithmetic).Assembly.Location)));

    static readonly Dictionary<string, string> natives = [];

    /// <summary>
    /// A static class is both abstract and sealed in reflection, so these are the static classes
    /// with a parameterless Run that returns a string.
    /// </summary>
    public static TheoryData<string> Programs => [.. typeof(global::ScriptPrograms.Arithmetic).Assembly.GetTypes()
        .Where(t => t.IsAbstract && t.IsSealed && t.GetMethod("Run", Type.EmptyTypes)?.ReturnType == typeof(string))
        .Select(t => t.FullName!).Order()];

    static string Native(string program)
    {
        // The dictionary is static, so the lock covers both the lookup and the run that fills it.
        lock (natives)
        {
            if (!natives.TryGetValue(program, out var text))
            {
                var type = typeof(global::ScriptPrograms.Arithmetic).Assembly.GetType(program)!;
                natives[program] = text = (string)type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)!.Invoke(null, null)!;
            }
            return text;
        }
    }

    /// <summary>Runs the program in a fresh machine; with the bridge, also counts the bridge instructions its methods link to.</summary>
    internal static unsafe string? Machine(string program, bool bridge, List<string> log, out int bridged)
    {
        var sink = vm_logger.Sink;
        vm_logger.Sink = (level, text) => log.Add(level + ": " + text);
        try
        {
            vm_environment.Init();
            // The table is registered after Init and before the module is loaded, so that the
            // script methods can link to it.
            if (bridge) vm_proxy.Init();
            Assert.NotNull(vm_environment.LoadModule(new MemoryStream(module.Value)));
            var result = (string?)vm_environment.GetType(program)!.GetMethod("Run", 0)!.Invoke(null, null);
            bridged = 0;
            for (var i = 1; i < vm_environment.MethodSize; i++)
            {
                // Host methods and script methods without instructions have nothing to walk.
                if (vm_environment.Methods[i] is not vm_method_script m || m.mInstructionStart == null) continue;
                for (var at = m.mInstructionStart; at < m.mInstructionEnd; at += vm_instruction.SIZE)
                {
                    var ins = (vm_instruction*)at;
                    if (ins->opcode is vm_opcode.Call_proxy_v or vm_opcode.Call_proxy_o or vm_opcode.New_proxy
                        or vm_opcode.Ldfld_proxy_v or vm_opcode.Ldfld_proxy_o or vm_opcode.Stfld_proxy) bridged++;
                }
            }
            return result;
        }
        finally
        {
            vm_logger.Sink = sink;
        }
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void EveryProgramGivesItsNativeTextWithAndWithoutTheBridge(string program)
    {
        var log = new List<string>();
        Assert.Equal(Native(program), Machine(program, bridge: false, log, out _));
        Assert.Equal(Native(program), Machine(program, bridge: true, log, out _));
        // Both runs add to one log, so an error logged in either of them fails the test even when
        // the texts agree.
        Assert.DoesNotContain(log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void WithTheTableRegisteredTheProgramsCallHostMembersThroughBridgeInstructions()
    {
        Machine("ScriptPrograms.TypesAndEvents", bridge: true, [], out var bridged);
        // A lower bound rather than an exact count, so small changes to the program do not break
        // the test; the message shows the number found.
        Assert.True(bridged > 20, bridged.ToString());
        Machine("ScriptPrograms.TypesAndEvents", bridge: false, [], out var reflective);
        Assert.Equal(0, reflective);
    }
}

/*
 * Compares the text each script program yields as ordinary .NET code with the text it yields in
 * the script machine. Native calls Run by reflection and keeps the result by program name; Machine
 * initialises the environment, loads the compiled module from memory and invokes Run there. The
 * tests check the native texts on their own, then compare both sides with Fusion on and off. The
 * logger sink and Fusion are shared static state, so each is put back after use.
 */
using System.Reflection;

namespace ModuleTool.Tests;

/// <summary>
/// Runs a script program natively and in the script machine. Programs keep static state, so each one
/// runs natively once per test process and in the machine from a freshly installed module.
/// </summary>
static class Differential
{
    static readonly Dictionary<string, string> native = [];

    public static string Native(string program)
    {
        // The lock covers the run as well as the lookup, so two threads asking for the same
        // program cannot both run it over its static state. If Run throws, nothing is stored and a
        // later call runs it again.
        lock (native)
        {
            if (!native.TryGetValue(program, out var text))
            {
                var type = Fixtures.ProgramTypes.Single(t => t.FullName == program);
                text = (string)type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)!.Invoke(null, null)!;
                native[program] = text;
            }
            return text;
        }
    }

    /// <summary>The program's text from the machine; what the machine logged goes to <paramref name="log"/>.</summary>
    public static string? Machine(string program, List<string> log)
    {
        var sink = vm_logger.Sink;
        vm_logger.Sink = (level, text) => log.Add(level + ": " + text);
        try
        {
            vm_environment.Init();
            var module = vm_environment.LoadModule(new MemoryStream(ModuleFile.Write(Fixtures.Programs)));
            Assert.NotNull(module);
            var method = vm_environment.GetType(program)!.GetMethod("Run", 0)!;
            return (string?)method.Invoke(null, null);
        }
        finally
        {
            vm_logger.Sink = sink;
        }
    }
}

[Collection("ScriptMachine")]
public class DifferentialTests
{
    [Theory]
    [MemberData(nameof(Fixtures.ProgramNames), MemberType = typeof(Fixtures))]
    public void EveryProgramRunsNativelyAndSumsUpWhatItComputed(string program)
    {
        var text = Differential.Native(program);
        Assert.False(string.IsNullOrWhiteSpace(text));
        // The word "never" anywhere in a program's text fails it, so a program must not use that
        // word in its normal output.
        Assert.DoesNotContain("never", text);
    }

    /// <summary>
    /// Each expected part is matched as a substring and ties the native side to known values; for
    /// example 2147483647 * 3 wraps to 2147483645.
    /// </summary>
    [Theory]
    [InlineData("ScriptPrograms.Arithmetic", "-2147483648,2147483647,2147483645,-3,-1,7,6;")]
    [InlineData("ScriptPrograms.Structs", "3,13,25;")]
    [InlineData("ScriptPrograms.Exceptions", "acaught:bad x;finally;f1,c:inner;outer:bad again;range;")]
    [InlineData("ScriptPrograms.Iterators", "3 4 5 6 ;s1 s2 s3 2")]
    [InlineData("ScriptPrograms.LJsonTree", "\"big\":1E+20,\"text\":\"line\\n\\\"quoted\\\"\\ttab\",\"bytes\":'00ABFF',\"none\":null,\"who \"\"me\"\"\":1,")]
    [InlineData("ScriptPrograms.LJsonTree", "|True|-8,3000000000,-3000000000,18446744073709551615,Double,17,171,True,7,4,True,v,4294967295,17,who \"me\"|Invalid Json Format at index:5/Missing '}'")]
    public void NativeTextsAreWhatThePrograms(string program, string expectedPart) =>
        Assert.Contains(expectedPart, Differential.Native(program));

    public static TheoryData<string, bool> MachinePrograms
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var t in Fixtures.ProgramTypes)
                foreach (var fusion in new[] { true, false }) data.Add(t.FullName!, fusion);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(MachinePrograms))]
    public void TheMachineComputesWhatTheProgramComputesNatively(string program, bool fusion)
    {
        var log = new List<string>();
        var saved = vm_environment.Fusion;
        // Set before Machine is called, so the module is loaded as well as run under this setting.
        vm_environment.Fusion = fusion;
        try
        {
            var text = Differential.Machine(program, log);
            Assert.True(Differential.Native(program) == text, string.Join("\n", log));
        }
        finally
        {
            vm_environment.Fusion = saved;
        }
    }
}

namespace ModuleTool.Tests;

/// <summary>Tests that use the script machine's process-wide tables or its reader's shared buffer run alone.</summary>
[CollectionDefinition("ScriptMachine", DisableParallelization = true)]
public sealed class ScriptMachineCollection;

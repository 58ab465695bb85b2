using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench -- --filter '*Qr*'` runs one suite; no filter lists them.
if (Bench.Script.ScriptSpread.TryRun(args)) return;
// `-- --script-spread` runs the interpreter's goals in fresh processes (bench/Script/ScriptSpread.cs).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;

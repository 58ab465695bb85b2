using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench -- --filter '*Qr*'` runs one suite; no filter lists them.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;

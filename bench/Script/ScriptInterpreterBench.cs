using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jint;
using ModuleTool.Compiler;
using NLua;

namespace Bench.Script;

/// <summary>
/// The interpreter against its peers on the same small programs (bench/Script/Kernels): the C#
/// run natively (the baseline), the same assembly compiled into a script module and run by the
/// machine, the equivalent JavaScript in Jint and the equivalent Lua 5.4 through NLua. Each runs
/// with dynamic PGO on and off, since PGO lets the native baseline inline a virtual call.
/// </summary>
/// <remarks>
/// BenchmarkDotNet runs each case in a process of its own, so a ratio here divides two processes'
/// speeds; the goals are read from <c>--script-spread</c> (ScriptSpread.cs), which times every case
/// of a program in one process.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(PgoConfig))]
public class ScriptInterpreterBench
{
    /// <summary>Two jobs, dynamic PGO on and off; the ratio compares within each.</summary>
    /// <remarks>
    /// On a shared machine the interpreter runs at one of two speeds (up to 1.6 times apart) as the
    /// core it lands on is loaded by neighbours, while the native loops hardly change: fifteen
    /// iterations instead of the short job's three, with the median beside the mean.
    /// </remarks>
    public sealed class PgoConfig : ManualConfig
    {
        public PgoConfig()
        {
            var job = Job.ShortRun.WithIterationCount(15);
            AddJob(job.WithId("PGO on"));
            AddJob(job.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")).WithId("PGO off"));
            AddColumn(StatisticColumn.Median);
        }
    }

    public const string JavaScript = """
        function fib(n) { return n < 2 ? n : fib(n - 1) + fib(n - 2); }
        function sieve(n) {
            var composite = new Array(n + 1).fill(false), count = 0;
            for (var i = 2; i <= n; i++) {
                if (composite[i]) continue;
                count++;
                for (var j = i * 2; j <= n; j += i) composite[j] = true;
            }
            return count;
        }
        function harmonic(n) {
            var sum = 0, x = 0.5;
            for (var i = 1; i <= n; i++) { sum += 1.0 / i; x = x * 3.7 * (1.0 - x); }
            return sum + x;
        }
        class Square { constructor() { this.size = 0; } area() { return this.size * this.size; } }
        class Line { constructor() { this.size = 0; } area() { return this.size; } }
        function shapes(n) {
            var s = [];
            for (var i = 0; i < 16; i++) { var o = (i & 1) == 0 ? new Square() : new Line(); o.size = i; s.push(o); }
            var total = 0;
            for (var k = 0; k < n; k++) for (var i = 0; i < 16; i++) total = (total + s[i].area()) | 0;
            return total;
        }
        function frame(frames) {
            var movers = [], speeds = new Map(), checksum = 0, text = 0, dt = 1.0 / 60;
            for (var k = 0; k < 4; k++) speeds.set(k, 1.0 + k * 0.5);
            for (var i = 0; i < 200; i++) movers.push({ x: i * 5, y: i * 3, vx: i % 7 - 3, vy: i % 5 - 2, kind: i % 4, name: "m" + i });
            for (var f = 0; f < frames; f++) {
                for (var i = 0; i < movers.length; i++) {
                    var m = movers[i], speed = speeds.get(m.kind);
                    m.x += m.vx * speed * dt * 60;
                    m.y += m.vy * speed * dt * 60;
                    if (m.x < 0 || m.x > 1136) m.vx = -m.vx;
                    if (m.y < 0 || m.y > 640) m.vy = -m.vy;
                    var length = Math.sqrt(m.vx * m.vx + m.vy * m.vy), angle = Math.atan2(m.vy, m.vx);
                    checksum = (checksum + Math.trunc(length * 10) + Math.trunc(angle)) | 0;
                }
                if (f % 60 == 0) text += (f + " " + movers[0].name).length;
            }
            return checksum + text;
        }
        """;

    public const string Lua = """
        function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        function sieve(n)
            local composite, count = {}, 0
            for i = 2, n do
                if not composite[i] then
                    count = count + 1
                    for j = i * 2, n, i do composite[j] = true end
                end
            end
            return count
        end
        function harmonic(n)
            local sum, x = 0.0, 0.5
            for i = 1, n do sum = sum + 1.0 / i; x = x * 3.7 * (1.0 - x) end
            return sum + x
        end
        Square = {}; Square.__index = Square
        function Square.area(s) return s.size * s.size end
        Line = {}; Line.__index = Line
        function Line.area(s) return s.size end
        function shapes(n)
            local s = {}
            for i = 0, 15 do s[i + 1] = setmetatable({ size = i }, (i % 2 == 0) and Square or Line) end
            local total = 0
            for k = 1, n do for i = 1, 16 do total = total + s[i]:area() end end
            return total
        end
        local function trunc(x) if x >= 0 then return math.floor(x) else return math.ceil(x) end end
        function frame(frames)
            local movers, speeds, checksum, text, dt = {}, {}, 0, 0, 1.0 / 60
            for k = 0, 3 do speeds[k] = 1.0 + k * 0.5 end
            for i = 0, 199 do movers[i + 1] = { x = i * 5.0, y = i * 3.0, vx = i % 7 - 3.0, vy = i % 5 - 2.0, kind = i % 4, name = "m" .. i } end
            for f = 0, frames - 1 do
                for i = 1, #movers do
                    local m = movers[i]
                    local speed = speeds[m.kind]
                    m.x = m.x + m.vx * speed * dt * 60
                    m.y = m.y + m.vy * speed * dt * 60
                    if m.x < 0 or m.x > 1136 then m.vx = -m.vx end
                    if m.y < 0 or m.y > 640 then m.vy = -m.vy end
                    local length, angle = math.sqrt(m.vx * m.vx + m.vy * m.vy), math.atan(m.vy, m.vx)
                    checksum = checksum + trunc(length * 10) + trunc(angle)
                end
                if f % 60 == 0 then text = text + #string.format("%d %s", f, movers[1].name) end
            end
            return checksum + text
        end
        """;

    public static readonly (string Name, int Input, Func<int, object> Native)[] Programs =
    [
        ("Fib", 24, n => Kernels.Fib.Run(n)),
        ("Sieve", 100_000, n => Kernels.Sieve.Run(n)),
        ("Harmonic", 200_000, n => Kernels.Harmonic.Run(n)),
        ("Shapes", 5_000, n => Kernels.Shapes.Run(n)),
        ("Frame", 120, n => Kernels.Frame.Run(n)),
    ];

    [ParamsSource(nameof(Names))]
    public string Program { get; set; } = "Fib";

    public static IEnumerable<string> Names => Programs.Select(p => p.Name);

    (string Name, int Input, Func<int, object> Native) mProgram;
    vm_method_script mScript = null!;
    object?[] mArgs = null!;
    Jint.Engine mJint = null!;
    Lua mLua = null!;
    LuaFunction mLuaFunction = null!;

    [GlobalSetup]
    public void Setup()
    {
        mProgram = Programs.Single(p => p.Name == Program);
        // As the shell starts the machine: the bridge table registered before any module loads.
        vm_environment.Init();
        vm_proxy.Init();
        var module = ModuleTool.ModuleFile.Write(ModuleCompiler.Compile(typeof(Kernels.Fib).Assembly.Location));
        if (vm_environment.LoadModule(new MemoryStream(module)) == null) throw new InvalidOperationException("kernels did not load");
        mScript = (vm_method_script)vm_environment.GetType("Kernels." + Program)!.GetMethod("Run", 1)!;
        mArgs = [mProgram.Input];
        mJint = new Jint.Engine().Execute(JavaScript);
        mLua = new Lua();
        mLua.DoString(Lua);
        mLuaFunction = mLua.GetFunction(Program.ToLowerInvariant());

        // The four runs must agree before any of them is timed.
        var expected = Convert.ToDouble(Native());
        foreach (var (who, got) in new[] { ("machine", Machine()), ("Jint", Jint()), ("Lua", LuaRun()) })
        {
            if (Math.Abs(Convert.ToDouble(got) - expected) > 1e-9 * Math.Max(1, Math.Abs(expected)))
                throw new InvalidOperationException($"{Program}: {who} gave {got}, natively {expected}");
        }

        // The dispatch loop is one large method that reaches its final JIT tier only after seconds of
        // running; the short job's warm-up alone would time an earlier tier.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(4)) Machine();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mLua.Dispose();
        mJint.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object Native() => mProgram.Native(mProgram.Input);

    [Benchmark]
    public object? Machine() => mScript.Invoke(null, mArgs);

    [Benchmark]
    public object Jint() => mJint.Invoke(Program.ToLowerInvariant(), mProgram.Input).ToObject()!;

    [Benchmark(Description = "Lua")]
    public object LuaRun() => mLuaFunction.Call(mProgram.Input)[0];
}

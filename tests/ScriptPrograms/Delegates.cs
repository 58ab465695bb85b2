/*
 * Calls code through named delegates, Func, Action, lambdas and bound methods, and collects the
 * results in one text. Several of the lambdas share state with the code that made them, so the
 * moment of the call decides the value. Run ends by calling a lambda that writes to its own
 * builder.
 */
using System;
using System.Text;

namespace ScriptPrograms;

public delegate int BinaryOp(int a, int b);

public class Accumulator
{
    public int Total;

    public void Add(int v) => Total += v;

    public virtual int Scale(int v) => v * 2;
}

public class TripleAccumulator : Accumulator
{
    public override int Scale(int v) => v * 3;
}

public static class Delegates
{
    static int Sub(int a, int b) => a - b;

    public static string Run()
    {
        var sb = new StringBuilder();
        BinaryOp op = Sub;
        sb.Append(op(10, 3)).Append(',');
        op = (a, b) => a * b;
        sb.Append(op(6, 7)).Append(',');
        Func<int, int> square = x => x * x;
        Func<int, int, int> add = (x, y) => x + y;
        sb.Append(square(9)).Append(',').Append(add(2, 3)).Append(',');
        int captured = 5;
        // The variable is captured, not its value at this point, so the call after the next
        // assignment gives 1 + 50 = 51.
        Func<int, int> addCaptured = x => x + captured;
        captured = 50;
        sb.Append(addCaptured(1)).Append(',');
        var acc = new Accumulator();
        Action<int> adder = acc.Add;
        adder(4);
        adder(6);
        sb.Append(acc.Total).Append(',');
        Accumulator t = new TripleAccumulator();
        // Binding picks the override of the object's runtime type, so scale(5) is 15.
        Func<int, int> scale = t.Scale;
        sb.Append(scale(5)).Append(',');
        var counters = new Func<int>[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives each lambda its own variable; capturing i would make all three see 3 and the
            // sum 90 instead of 30.
            int j = i;
            counters[i] = () => j * 10;
        }
        sb.Append(counters[0]() + counters[1]() + counters[2]()).Append(',');
        Func<Func<int, int>, int, int> twice = (f, v) => f(f(v));
        sb.Append(twice(square, 3)).Append(',').Append(MakeCounter()()).Append(',');
        Action log = () => sb.Append("[log]");
        log();
        return sb.ToString();
    }

    /// <summary>
    /// The local n lives on in the returned lambda; each call here starts a separate count, whose
    /// first result is 2.
    /// </summary>
    static Func<int> MakeCounter()
    {
        int n = 0;
        return () => { n += 2; return n; };
    }
}

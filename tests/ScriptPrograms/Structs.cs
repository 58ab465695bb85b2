/*
 * Exercises value semantics: copying, passing by value and by reference, boxing, default values,
 * enums, tuples and date types. Run changes one copy at a time and prints both, so a shared copy
 * would show up in the returned text. Point and Shade also serve the other script programs in this
 * namespace.
 */
using System.Text;

namespace ScriptPrograms;

public struct Point
{
    public int X, Y;

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public void Move(int dx) => X += dx;

    public int Length2() => X * X + Y * Y;

    public override string ToString() => "(" + X.ToString() + "," + Y.ToString() + ")";
}

public struct Segment
{
    public Point From, To;
    public Shade Shade;
}

/// <summary>
/// No member is zero, so a default Segment holds a Shade that is neither Light nor Dark.
/// </summary>
public enum Shade : byte { Light = 1, Dark = 200 }

[System.Flags]
public enum Access { None = 0, Read = 1, Write = 2, All = Read | Write }

public static class Structs
{
    static Point origin;

    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Point(3, 4);
        var q = p;
        q.Move(10);
        // q moved to 13 while p stays at 3; Length2 is the squared length, 9 + 16 = 25.
        sb.Append(p.X).Append(',').Append(q.X).Append(',').Append(p.Length2()).Append(';');
        var seg = new Segment();
        seg.From = p;
        seg.To.X = 7;
        seg.From.Move(1);
        sb.Append(p.X).Append(',').Append(seg.From.X).Append(',').Append(seg.To.X).Append(',').Append(seg.To.Y).Append(';');
        Shift(ref p, 5);
        // Shift changed p itself to 8; Far returns 108 from its own copy and leaves p at 8.
        sb.Append(p.X).Append(',').Append(Far(p).X).Append(',').Append(p.X).Append(';');
        origin.Y = 9;
        var copy = origin;
        copy.Y = 1;
        sb.Append(origin.Y).Append(copy.Y).Append(';');
        p = default;
        sb.Append(p.X).Append(p.Y).Append(';');
        seg.Shade = Shade.Dark;
        var access = Access.Read | Access.Write;
        sb.Append((int)seg.Shade).Append(',').Append(access == Access.All).Append(',').Append((access & Access.Write) != 0).Append(';');
        sb.Append(Describe(Shade.Light)).Append(Describe(seg.Shade)).Append(';');
        var pair = (3, "x");
        pair.Item1 += 4;
        var when = new System.DateTime(2020, 2, 29);
        var span = new System.TimeSpan(1, 30, 0);
        // 2020 is a leap year, so the day after 29 February falls in month 3; the span is 90
        // minutes.
        sb.Append(pair.Item1).Append(pair.Item2).Append(',').Append(when.AddDays(1).Month).Append(',').Append(span.TotalMinutes).Append(',');
        var day = when.DayOfWeek;
        sb.Append(day == System.DayOfWeek.Saturday).Append((int)day + 1).Append(day).Append(';');
        // Boxing copies p, so the later write of 42 does not reach boxed, which still gives 0.
        object boxed = p;
        p.X = 42;
        sb.Append(((Point)boxed).X).Append(',').Append(p.X);
        return sb.ToString();
    }

    static void Shift(ref Point p, int by) => p.X += by;

    static Point Far(Point p)
    {
        p.X += 100;
        return p;
    }

    /// <summary>
    /// Values other than Dark, including an unset 0, read as "light".
    /// </summary>
    static string Describe(Shade s) => s == Shade.Dark ? "dark" : "light";
}

/*
 * Exercises inheritance, disposal, type tests and value equality, and returns what they wrote as
 * one text. Run prints a mixed Shape array through the virtual Describe, which in turn calls the
 * virtual Area. It then passes its own StringBuilder to Resource objects, so their open and close
 * notes land between its own words in the order they happen. Counter and Money supply the last
 * values.
 */
using System;
using System.Text;

namespace ScriptPrograms;

public abstract class Shape
{
    public string Name;

    protected Shape(string name) => Name = name;

    public abstract double Area();

    public virtual string Describe() => Name + ":" + Area().ToString("R");
}

public class Rect : Shape
{
    public double W, H;

    public Rect(double w, double h) : base("rect")
    {
        W = w;
        H = h;
    }

    public override double Area() => W * H;
}

public class Square : Rect
{
    /// <summary>
    /// The base constructors run first and set Name to rect; this body then replaces it.
    /// </summary>
    public Square(double side) : base(side, side) => Name = "square";

    /// <summary>
    /// Calls the inherited text without virtual dispatch and wraps it, so a side of 4 gives
    /// [square:16].
    /// </summary>
    public override string Describe() => "[" + base.Describe() + "]";
}

public class Circle : Shape
{
    readonly double r;

    public Circle(double r) : base("circle") => this.r = r;

    public override double Area() => 3.0 * r * r;
}

public sealed class Resource : IDisposable
{
    readonly StringBuilder log;
    readonly string name;

    public Resource(StringBuilder log, string name)
    {
        this.log = log;
        this.name = name;
        log.Append("open ").Append(name).Append(' ');
    }

    public void Dispose() => log.Append("close ").Append(name).Append(' ');
}

public class Counter
{
    int count;

    /// <summary>
    /// Returns the value after counting, so the first call gives 1.
    /// </summary>
    public int Next() => ++count;

    public int Count => count;
}

public class Money
{
    public readonly int Cents;

    public Money(int cents) => Cents = cents;

    /// <summary>
    /// A null or an object of another type fails the pattern and gives false.
    /// </summary>
    public override bool Equals(object obj) => obj is Money other && other.Cents == Cents;

    /// <summary>
    /// Built from Cents alone, so equal amounts share a hash, as Equals requires.
    /// </summary>
    public override int GetHashCode() => Cents * 31;
}

public static class Classes
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Shape[] shapes = { new Rect(2, 3), new Square(4), new Circle(1) };
        foreach (var s in shapes) sb.Append(s.Describe()).Append(' ');
        sb.Append(';');
        using (var r = new Resource(sb, "a"))
        {
            // Disposed at the end of the enclosing block, before r: the log reads open a, open b,
            // work, close b, close a.
            using var inner = new Resource(sb, "b");
            sb.Append("work ");
        }
        IDisposable d = new Resource(sb, "c");
        d.Dispose();
        sb.Append(';');
        var c = new Counter();
        c.Next();
        c.Next();
        sb.Append(c.Count).Append(',').Append(shapes[1] is Rect).Append(',').Append(shapes[2] is Rect).Append(',');
        sb.Append((shapes[0] as Square) == null).Append(',').Append(shapes[1].Name);
        object o = c;
        sb.Append(',').Append(o is Counter).Append(',').Append(o is Shape);
        var price = new Money(250);
        sb.Append(',').Append(price.Equals(new Money(250))).Append(price.Equals(new Money(1))).Append(price.GetHashCode());
        return sb.ToString();
    }
}

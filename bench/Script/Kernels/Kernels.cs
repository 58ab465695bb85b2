namespace Kernels;

/// <summary>Recursive calls.</summary>
public static class Fib
{
    public static int Run(int n) => n < 2 ? n : Run(n - 1) + Run(n - 2);
}

/// <summary>Loops over a primitive array.</summary>
public static class Sieve
{
    public static int Run(int n)
    {
        var composite = new bool[n + 1];
        var count = 0;
        for (var i = 2; i <= n; i++)
        {
            if (composite[i]) continue;
            count++;
            for (var j = i * 2; j <= n; j += i) composite[j] = true;
        }
        return count;
    }
}

/// <summary>Floating-point arithmetic in a tight loop.</summary>
public static class Harmonic
{
    public static double Run(int n)
    {
        double sum = 0, x = 0.5;
        for (var i = 1; i <= n; i++)
        {
            sum += 1.0 / i;
            x = x * 3.7 * (1.0 - x);
        }
        return sum + x;
    }
}

public abstract class Shape
{
    public int Size;

    public abstract int Area();
}

public sealed class Square : Shape
{
    public override int Area() => Size * Size;
}

public sealed class Line : Shape
{
    public override int Area() => Size;
}

/// <summary>Objects, fields and virtual calls.</summary>
public static class Shapes
{
    public static int Run(int n)
    {
        var shapes = new Shape[16];
        for (var i = 0; i < shapes.Length; i++)
        {
            Shape s = (i & 1) == 0 ? new Square() : new Line();
            s.Size = i;
            shapes[i] = s;
        }
        var total = 0;
        for (var k = 0; k < n; k++)
        {
            for (var i = 0; i < shapes.Length; i++) total += shapes[i].Area();
        }
        return total;
    }
}

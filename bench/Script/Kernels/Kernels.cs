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

public sealed class Mover
{
    public double X, Y, VX, VY;
    public int Kind;
    public string Name;
}

/// <summary>
/// Shaped like client logic: a per-frame update over 200 objects with field reads, vector math
/// through host calls, a list, a dictionary lookup, and a formatted text once a second.
/// </summary>
public static class Frame
{
    public static int Run(int frames)
    {
        var movers = new System.Collections.Generic.List<Mover>(200);
        var speeds = new System.Collections.Generic.Dictionary<int, double>();
        for (var k = 0; k < 4; k++) speeds[k] = 1.0 + k * 0.5;
        for (var i = 0; i < 200; i++)
            movers.Add(new Mover { X = i * 5, Y = i * 3, VX = i % 7 - 3, VY = i % 5 - 2, Kind = i % 4, Name = "m" + i.ToString() });
        var checksum = 0;
        var text = 0;
        const double dt = 1.0 / 60;
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < movers.Count; i++)
            {
                var m = movers[i];
                var speed = speeds[m.Kind];
                m.X += m.VX * speed * dt * 60;
                m.Y += m.VY * speed * dt * 60;
                if (m.X < 0 || m.X > 1136) m.VX = -m.VX;
                if (m.Y < 0 || m.Y > 640) m.VY = -m.VY;
                var length = System.Math.Sqrt(m.VX * m.VX + m.VY * m.VY);
                var angle = System.Math.Atan2(m.VY, m.VX);
                checksum += (int)(length * 10) + (int)angle;
            }
            if (f % 60 == 0) text += string.Format("{0} {1}", f, movers[0].Name).Length;
        }
        return checksum + text;
    }
}

/// <summary>A host member without a bridge entry called in a loop: a dictionary indexer read per step.</summary>
public static class HostLookups
{
    public static double Run(System.Collections.Generic.Dictionary<int, double> speeds, int n)
    {
        var sum = 0.0;
        for (var i = 0; i < n; i++) sum += speeds[i & 3];
        return sum;
    }
}

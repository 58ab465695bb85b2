using System;
using System.Globalization;
using System.Text;

namespace ScriptPrograms;

public abstract class Piece
{
    public int Size;
    public Piece Next;

    // Getters: a value field, an object field, and one that a subclass overrides.
    public int Width => Size;

    public Piece Link => Next;

    public virtual int Depth => Size + 1;

    public abstract int Weight();

    public virtual string Name() => "piece";

    public virtual int Against(Piece other) => other == null ? -100 : Size - other.Size;
}

public class Stone : Piece
{
    public override int Weight() => Size * Size;
}

public sealed class Grit : Stone
{
    public override int Weight() => Size - 1;

    public override string Name() => "grit";
}

public sealed class Feather : Piece
{
    public override int Weight() => 0;

    public override int Depth => -Size;

    public override string Name() => "feather" + Size;
}

public sealed class Probe
{
    public double X, Y;
    public int Hits;

    // Getters of two fields.
    public double Sum => X + Y;

    public double Ratio => X / Y;

    public double Area => X * Y;

    public double Gap => X - Y;

    public int Twice => Hits + Hits;

    public int Square => Hits * Hits;

    public int None => Hits - Hits;

    // This object's fields against constants.
    public int Zone()
    {
        if (X < 0) return -1;
        if (X >= 1136) return 1;
        if (Y <= 0.5 || Y > 640) return 2;
        return 0;
    }
}

/// <summary>Calls whose last operand is computed just before them, virtual calls on array elements, and tests and products of doubles.</summary>
public static class Calls
{
    static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    static int Down(int n, int acc) => n <= 0 ? acc : Down(n - 3, acc + n);

    static int Twice(int x) => x * 2;

    static long Span(long from, long to) => to - from;

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.Append(Fib(15)).Append(',').Append(Down(20, 0)).Append(',');
        // A local plus a constant as the last operand.
        var k = 7;
        sb.Append(Twice(k + 5)).Append(',').Append(Twice(k - int.MaxValue)).Append(',');
        // Two value locals pushed for a call.
        long lo = -3_000_000_000, hi = 5;
        sb.Append(Span(lo, hi)).Append(';');

        // a[i].M() over elements whose types change from one to the next, a null among them.
        var pieces = new Piece[] { new Stone { Size = 3 }, new Grit { Size = 4 }, new Feather { Size = 5 }, null!, new Stone { Size = -2 } };
        var total = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            try
            {
                total += pieces[i].Weight();
                sb.Append(pieces[i].Name()).Append(' ');
            }
            catch (NullReferenceException)
            {
                sb.Append("null ");
            }
        }
        sb.Append(total).Append(';');
        // An element as the last argument of a virtual call, not its receiver; a null one is only an argument.
        var first = pieces[0];
        for (var i = 0; i < pieces.Length; i++) sb.Append(first.Against(pieces[i])).Append(' ');
        sb.Append(';');
        pieces[0].Next = pieces[2];
        pieces[2].Next = pieces[3];
        for (var i = 0; i < pieces.Length; i++)
        {
            try
            {
                sb.Append(pieces[i].Width).Append('/').Append(pieces[i].Depth).Append('/').Append(pieces[i].Link?.Width ?? -1).Append(' ');
            }
            catch (NullReferenceException)
            {
                sb.Append("null ");
            }
        }
        sb.Append(pieces[0].Link.Link == null).Append(';');
        for (var round = 0; round < 3; round++)
        {
            // The same call site sees the types in another order each round.
            for (var i = 0; i < pieces.Length - 1; i++)
            {
                var j = (i + round) % (pieces.Length - 1);
                if (j == 3) continue;
                sb.Append(pieces[j].Weight()).Append(' ');
            }
        }
        try
        {
            var i = pieces.Length;
            sb.Append(pieces[i].Weight());
        }
        catch (IndexOutOfRangeException)
        {
            sb.Append("range");
        }
        sb.Append(';');

        // Fields tested against constants, NaN and the bounds themselves included.
        var probes = new[] { new Probe { X = -0.5, Y = 0 }, new Probe { X = 1136, Y = 640.5 }, new Probe { X = double.NaN, Y = double.NaN }, new Probe { X = 0, Y = -0.0 } };
        foreach (var p in probes)
        {
            if (p.X < 0 || p.X > 1136) p.Hits++;
            if (p.Y <= 0) p.Hits += 10;
            if (p.Y >= 640.5) p.Hits += 100;
            sb.Append(p.Hits).Append(p.Zone()).Append(' ');
            sb.Append(F(p.Sum)).Append(' ').Append(F(p.Ratio)).Append(' ').Append(F(p.Area)).Append(' ').Append(F(p.Gap)).Append(' ')
                .Append(p.Twice).Append(' ').Append(p.Square).Append(' ').Append(p.None).Append(' ');
        }
        sb.Append(';');

        // Two constant products in turn round each product; (double)i as an operand.
        double x = 0.1, sum = 0, q = 1e308;
        for (var i = -2; i <= 3; i++)
        {
            x = x * 3.3 * 1.7;
            q = q * 10.0 * 0.1;
            sum += 1.0 / i;
            sb.Append(F(x)).Append(' ').Append(F(sum)).Append(' ').Append(F(x / i)).Append(' ').Append(F(x - i)).Append(' ').Append(F(x * i + (x + i))).Append(' ');
        }
        sb.Append(F(q)).Append(' ').Append(F(x * i0() + sum * 2.0)).Append(';');

        // A field increased by a product of two constants; a root and an angle stored; (int)(x * c).
        foreach (var p in probes)
        {
            var step = p.Y * 0.5;
            p.X += step * 3.1 * 1.3;
            var length = Math.Sqrt(p.X * p.X + step * step);
            var angle = Math.Atan2(p.X, step);
            var scaled = length * 10.0;
            var whole = double.IsNaN(scaled) || double.IsInfinity(scaled) ? -1 : (int)(scaled * 0.5);
            sb.Append(F(p.X)).Append(' ').Append(F(length)).Append(' ').Append(F(angle)).Append(' ').Append(whole).Append(' ');
        }

        // Float arithmetic rounds every result to float precision.
        float f = 0.1f, g = 3.3f;
        for (var i = 0; i < 4; i++)
        {
            f = f * g + 1.7f;
            f /= 7f;
            g -= f;
            sb.Append(f.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(g.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        }
        return sb.ToString();
    }

    static int i0() => int.MinValue;
}

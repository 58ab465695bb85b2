/*
 * Moves four bodies through three frames, then scores them, and afterwards probes System.Math and
 * comparisons with edge values. Run changes the Body objects in place, so each frame starts from
 * the positions and velocities the last one left, and the scoring reads the final state. Numbers
 * pass through F on their way into the text, apart from the integer score.
 */
using System;
using System.Globalization;
using System.Text;

namespace ScriptPrograms;

public class Body
{
    public double X, Y, VX, VY;
    public string Tag;
    public int Hits;

    public Body(double x, double y, double vx, double vy, string tag)
    {
        X = x;
        Y = y;
        VX = vx;
        VY = vy;
        Tag = tag;
    }

    public double Left => X;

    // Operations with this object's fields as right operands.
    public int Score(int k) => (k + Hits) * Hits - Hits;

    /// <summary>
    /// With Y at zero the division gives an infinity or NaN instead of throwing.
    /// </summary>
    public double Energy(double m) => m * VX * VX + m * VY / Y - X + Y;

    public string Label => Tag;

    // this.f op= x
    public void Drift(double dt)
    {
        X += VX * dt;
        // A positive VY lowers Y, the opposite sense to X.
        Y -= VY * dt;
    }
}

/// <summary>Per-frame motion as client logic writes it: field arithmetic, bounds tests, and System.Math.</summary>
public static class Motion
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same on any machine, and R keeps enough
    /// digits to read the same double back.
    /// </summary>
    static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    // o.f op= x on a parameter
    static void Push(Body b, double by)
    {
        b.X += by;
        b.VY *= by;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        // Body c starts at the X limit and past the Y limit; body n has a NaN position, which
        // stays NaN through each move.
        var bodies = new Body[] { new(0, 0, 3, -4, "a"), new(-1, 10, 0.5, 2, "b"), new(1136, 641, -7, 0, "c"), new(double.NaN, 1, 1, 1, "n") };
        for (var frame = 0; frame < 3; frame++)
        {
            foreach (var b in bodies)
            {
                b.X += b.VX * 2;
                b.Y -= b.VY / 4;
                b.Drift(0.5);
                // Tested after both moves. NaN fails both comparisons, so body n never turns; X at
                // the limit does not turn either, while Y at its limit does.
                if (b.X < 0 || b.X > 1136) b.VX = -b.VX;
                if (b.Y <= 0 || b.Y >= 640) b.VY = -b.VY;
                // Taken before Push quarters VY: body a has 3 and -4 in the first frame, so the
                // length is 5.
                var length = Math.Sqrt(b.VX * b.VX + b.VY * b.VY);
                Push(b, 0.25);
                var spread = b.X - b.Y / b.VX + b.X * b.VY;
                spread = spread + b.X - b.Y;
                sb.Append(F(length)).Append(' ').Append(F(spread)).Append(' ').Append(F(Math.Atan2(b.VY, b.VX))).Append(';');
            }
        }
        var score = 3;
        foreach (var b in bodies)
        {
            // The cast drops the fraction, so a velocity of -7 with a one-letter tag gives -6.
            // Hits must be set before Score and the formula below read it.
            b.Hits = b.Tag.Length + (int)b.VX;
            // Score receives the low three bits of the old score, since the assignment comes last.
            // For body a, with 3 and 4 hits, both halves are 24 and the score becomes 48.
            score = (score + b.Hits) * b.Hits - b.Hits + b.Score(score & 7);
            sb.Append(b.Label).Append(F(b.Left)).Append(' ').Append(F(b.Energy(1.5))).Append(',');
        }
        sb.Append(score);
        sb.Append('|');
        // Includes both zeros, NaN and the infinities, plus 0.5, the value compared with below.
        double[] inputs = [-2.5, -0.0, 0.0, 0.5, 2.5, double.NaN, double.PositiveInfinity, double.NegativeInfinity];
        foreach (var d in inputs)
        {
            sb.Append(F(Math.Sqrt(d))).Append(' ').Append(F(Math.Abs(d))).Append(' ').Append(F(Math.Floor(d))).Append(' ')
                .Append(F(Math.Ceiling(d))).Append(' ').Append(F(Math.Sin(d))).Append(' ').Append(F(Math.Cos(d))).Append(' ')
                .Append(F(Math.Atan2(d, 1.5))).Append(' ').Append(F(Math.Pow(d, 3))).Append(' ')
                .Append(F(Math.Min(d, 0.5))).Append(' ').Append(F(Math.Max(d, 0.5))).Append(' ');
            // Comparisons with a constant; NaN fails every one of them.
            if (d < 0.5) sb.Append('<');
            if (d <= 0.5) sb.Append('[');
            if (d > 0.5) sb.Append('>');
            if (d >= 0.5) sb.Append(']');
            sb.Append(';');
        }
        sb.Append('|');
        foreach (var n in new[] { -3, 0, 7, 8, 9, 100 })
        {
            // Only 8 gives exactly 14; 7 and 9 give 12 and 16, so the tests are met on both sides
            // and at the limit.
            var k = n * 2 - 2;
            if (k < 14) sb.Append('<');
            if (k <= 14) sb.Append('[');
            if (k > 14) sb.Append('>');
            if (k >= 14) sb.Append(']');
            if (k == 14) sb.Append('=');
            if (k != 14) sb.Append('!');
            sb.Append(',');
        }
        return sb.ToString();
    }
}

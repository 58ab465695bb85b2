/*
 * Checks that struct array elements are changed in place while assignments copy them. Run writes
 * through elements, nested fields, a static array and a jagged array, then reads both sides of
 * each copy to show that they are independent.
 */
using System.Text;

namespace ScriptPrograms;

public struct Particle
{
    public Point Position;
    public float Speed;
    public string Name;
}

public static class StructArrays
{
    static Point[] shared = new Point[2];

    static int Sum(Point[] points)
    {
        var total = 0;
        foreach (var p in points) total += p.X + p.Y;
        return total;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var points = new Point[4];
        points[0] = new Point(1, 2);
        points[1].X = 5;
        // Move acts on the element itself, not on a copy, so X goes from 0 to 3.
        points[2].Move(3);
        var copy = points[0];
        copy.X = 100;
        sb.Append(points[0].X).Append(',').Append(points[1].X).Append(',').Append(points[2].X).Append(',').Append(points[3].Y).Append(',').Append(copy.X).Append(';');
        var init = new[] { new Point(1, 1), new Point(2, 3), new Point(5, 8) };
        // The sum is 2 + 5 + 13 = 20.
        sb.Append(init.Length).Append(',').Append(Sum(init)).Append(',').Append(init[2]).Append(';');
        init[1] = init[2];
        // init[1] took its copy earlier and keeps Y = 8.
        init[2].Y = 0;
        sb.Append(init[1].Y).Append(',').Append(init[2].Y).Append(';');
        var ps = new Particle[3];
        ps[1].Position.X = 4;
        ps[1].Speed = 1.5f;
        ps[1].Name = "p1";
        ps[2] = ps[1];
        // The nested Position was copied too, so ps[1] still holds 4 here.
        ps[2].Position.X = 9;
        sb.Append(ps[1].Position.X).Append(ps[2].Position.X).Append(ps[0].Name == null).Append(ps[2].Name).Append(ps[1].Speed).Append(';');
        shared[1].Y = 6;
        sb.Append(shared[1].Y).Append(shared[0].Y).Append(';');
        var grid = new Point[2][];
        // Only grid[0] gets a row; grid[1] stays null.
        grid[0] = new Point[1];
        grid[0][0].X = 3;
        sb.Append(grid[0][0].X).Append(';');
        return sb.ToString();
    }
}

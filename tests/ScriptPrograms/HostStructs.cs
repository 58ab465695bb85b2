using System.Collections.Generic;
using System.Text;
using Engine;

namespace ScriptPrograms;

/// <summary>A script implementation of a host interface, which the machine hands the argument's box as it is.</summary>
public class VectorKeeper : System.IEquatable<Vector3>
{
    public Vector3 Last;

    public bool Equals(Vector3 other)
    {
        Last = other;
        return true;
    }
}

public class VectorHolder
{
    public Vector3 Value;
    public object Boxed;
}

/// <summary>
/// Results of host calls that are structures: read at once, chained, stored into locals that a loop
/// writes again and again, and handed on to places that keep them (a box, a field, an array, a
/// list, another method, a return), which must keep the value they were given.
/// </summary>
public static class HostStructs
{
    static Vector3 kept;

    static void Keep(Vector3 v) => kept = v;

    static Vector3 Make(int i) => new Vector3(i, 0.5f, 0) + Vector3.one;

    static Vector3 Fail(Vector3 v)
    {
        if (v.x > 0) throw new System.InvalidOperationException("no");
        return v;
    }

    static string Text(Vector3 v) => v.x.ToString("F2") + "," + v.y.ToString("F2") + "," + v.z.ToString("F2");

    public static string Run()
    {
        var sb = new StringBuilder();
        Vector3 a = new Vector3(1, 2, 3);
        Vector3 b = new Vector3(4, 5, 6);
        Vector3 c = a + b;
        Vector3 d = (a + b) * 2f - a;
        Vector3 e = (c - a).normalized;
        float m = (a + b).magnitude + Vector3.Dot(a + b, b - a);
        sb.Append(Text(a)).Append(' ').Append(Text(b)).Append(' ').Append(Text(c)).Append(' ').Append(Text(d)).Append(' ')
            .Append(Text(e)).Append(' ').Append(m.ToString("F3")).Append(';');

        // A transform moved by a loop: each position read, added to, written back and kept by value.
        Transform t = new GameObject("mover").transform;
        t.position = Vector3.zero;
        Vector3 step = new Vector3(0.25f, -1, 2);
        List<Vector3> trail = new List<Vector3>();
        Vector3[] seen = new Vector3[4];
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = t.position + step;
            t.position = p;
            trail.Add(p);
            seen[i] = t.position;
            sum += p.x;
        }
        for (int i = 0; i < 4; i++) sb.Append(Text(trail[i])).Append('|').Append(Text(seen[i])).Append(' ');
        sb.Append(sum.ToString("F2")).Append(';');

        // Places that keep a value: it must not change when the local is written again.
        VectorHolder holder = new VectorHolder();
        List<object> boxes = new List<object>();
        Vector3 q = a + b;
        object boxed = q;
        holder.Value = q;
        holder.Boxed = q;
        Keep(q);
        q = q + step;
        q = q + step;
        boxes.Add(Make(1));
        boxes.Add(Make(2));
        sb.Append(Text(q)).Append(' ').Append(Text((Vector3)boxed)).Append(' ').Append(Text(holder.Value)).Append(' ')
            .Append(Text((Vector3)holder.Boxed)).Append(' ').Append(Text(kept)).Append(' ')
            .Append(Text((Vector3)boxes[0])).Append(' ').Append(Text((Vector3)boxes[1])).Append(';');

        // A host interface's method that a script implements keeps what it is given.
        System.IEquatable<Vector3> keeper = new VectorKeeper();
        System.IEquatable<Vector3> other = new VectorKeeper();
        keeper.Equals(t.position + step);
        other.Equals(t.position - step);
        sb.Append(Text(((VectorKeeper)keeper).Last)).Append(' ').Append(Text(((VectorKeeper)other).Last)).Append(';');

        // A failure between a result and the call that takes it; later results are whole again.
        try
        {
            Vector3 lost = t.position + Fail(step);
            sb.Append(Text(lost));
        }
        catch (System.InvalidOperationException x)
        {
            sb.Append(x.Message);
        }
        Vector3 after = t.position - step;
        sb.Append(' ').Append(Text(after)).Append(';');

        // Other structures of the engine.
        Vector2 v2 = new Vector2(3, 4) * 0.5f;
        Vector2 v2b = v2 + Vector2.one;
        Color tint = Color.red * 0.5f + Color.blue;
        Engine.Rect r = new Engine.Rect(1, 2, 30, 40);
        Quaternion turn = Quaternion.Euler(0, 0, 90);
        Vector3 turned = turn * Vector3.right;
        sb.Append(v2.x.ToString("F2")).Append(',').Append(v2b.y.ToString("F2")).Append(' ')
            .Append(tint.r.ToString("F2")).Append(',').Append(tint.b.ToString("F2")).Append(',').Append(tint.a.ToString("F2")).Append(' ')
            .Append(r.width.ToString("F1")).Append(',').Append(r.center.y.ToString("F1")).Append(' ')
            .Append(Text(turned)).Append(';');
        return sb.ToString();
    }
}

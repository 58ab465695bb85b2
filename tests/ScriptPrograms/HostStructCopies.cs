using System.Collections.Generic;
using System.Text;
using Engine;
using Engine.UI;
using Fish;

namespace ScriptPrograms;

public class VectorBox
{
    public Vector3 F;
    public Vector3 Auto { get; set; }
    public Vector3 Get() => F;
}

/// <summary>A script structure holding host structures: copying it copies them.</summary>
public struct TintedPoint
{
    public Vector3 From;
    public Color Tint;
}

/// <summary>A script type that keeps what a host interface hands it.</summary>
public class VectorSink : System.IEquatable<Vector3>
{
    public Vector3 Last;

    public bool Equals(Vector3 other)
    {
        Last = other;
        other.x = -1;
        return true;
    }
}

/// <summary>
/// Host structures copied wherever C# copies a value: between locals, fields, statics, array elements,
/// arguments, results, nullables, boxes, closures and iterators, inside host and script structures;
/// and changed in place through an element's, a host field's or a reference's address.
/// </summary>
public static class HostStructCopies
{
    static Vector3 s;
    static Vector3 kept;

    static void Bump(Vector3 v)
    {
        v.x += 100;
        v.Set(v.x, v.y, 50);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.y = 0;
        return v;
    }

    static Vector3 Same(Vector3 v) => v;

    static float Length(Vector3 v) => v.magnitude;

    static void Keep(Vector3 v) => kept = v;

    static void SetX(ref Vector3 v, float x)
    {
        v.x = x;
        v.y += 1;
    }

    static void Shift(ref Vector2 v) => v += Vector2.one;

    static void Make(out Vector3 v) => v = new Vector3(7, 7, 7);

    static float Read(in Vector3 v) => v.x + v.y;

    static float Overwrite(Vector3 v, ref Vector3 w)
    {
        w.x = 1000;
        return v.x;
    }

    static IEnumerable<Vector3> Walk(Vector3 start)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return start;
            start.x += 1;
        }
    }

    public static string Run()
    {
        var sb = new StringBuilder();

        // Locals, fields, statics and arrays each keep a value of their own.
        Vector3 a = new Vector3(1, 2, 3);
        Vector3 b = a; b.x = 9;
        var h = new VectorBox(); h.F = a; h.F.y = 7;
        s = a; s.z = 5;
        Vector3[] arr = new Vector3[3]; arr[0] = a; arr[0].x = 4;
        Vector3 c = h.F; c.z = 8;
        sb.Append(a + " " + b + " " + h.F + " " + s + " " + arr[0] + " " + c).Append(';');

        // Chained assignment, swap, a choice between two places, a record-style copy.
        Vector3 d, e;
        d = e = a;
        d.x = 11;
        Vector3 t = a; a = b; b = t;
        bool pick = a.x > 5;
        Vector3 chosen = pick ? a : b;
        chosen.y = 12;
        Vector3 w = b with { z = 13 };
        // A value loaded and waiting while its variable is assigned again or changed through a reference.
        Vector3 held = Vector3.Lerp(d, d = e, 0);
        float seen = Overwrite(e, ref e);
        sb.Append(a + " " + b + " " + d + " " + e + " " + chosen + " " + w + " " + held + " " + seen).Append(';');
        a = b;

        // Array elements changed in place: a field, an operator, a method, the indexer, a reference.
        arr[1] = new Vector3(1, 1, 1);
        arr[1].y += 2;
        arr[1].x++;
        arr[2].Set(5, 6, 7);
        arr[2].Normalize();
        arr[0][2] = 40;
        Vector3 before = arr[0];
        SetX(ref arr[1], 30);
        Make(out arr[0]);
        arr[0].z = 40;
        float len = arr[2].magnitude;
        arr[2].y = pick ? 3 : 4;
        before.x = pick ? 1 : 2;
        sb.Append(before + " " + arr[0] + " " + arr[1] + " " + arr[2] + " " + len.ToString("F2")).Append(';');
        arr[0] = before;

        // Arguments: a callee that changes its own copy, returns it, stores it, or reads by reference.
        Vector3 arg = new Vector3(2, 3, 4);
        Bump(arg);
        Bump(h.F);
        Vector3 flat = Flat(arg);
        Vector3 same = Same(arg);
        same.z = 99;
        Vector3 fromField = Same(h.F);
        fromField.x = 98;
        Keep(arg);
        arg.x = -2;
        Vector3 made;
        Make(out made);
        float read = Read(in arg) + Length(arg);
        SetX(ref h.F, 21);
        SetX(ref s, 22);
        sb.Append(arg + " " + h.F + " " + s + " " + flat + " " + same + " " + fromField + " " + kept + " " + made + " " + read.ToString("F2")).Append(';');

        // Results read from a place: a method, a property, a getter of a field.
        Vector3 got = h.Get(); got.x = 0;
        h.Auto = a;
        Vector3 auto = h.Auto; auto.y = 0;
        a.z = -5;
        sb.Append(h.F + " " + got + " " + h.Auto + " " + auto).Append(';');

        // Structures inside structures: host in host, host in script, arrays of them.
        UIVertex vert = UIVertex.simpleVert;
        vert.position = a;
        vert.position.x = 3;
        a.y = -6;
        UIVertex other = vert;
        other.position.y = 4;
        other.color.r = 9;
        UIVertex[] verts = new UIVertex[2];
        verts[1] = vert;
        verts[1].position.z += 5;
        verts[0].normal.x = 1;
        ColorBlock block = ColorBlock.defaultColorBlock;
        ColorBlock block2 = block;
        block2.normalColor.g = 0.25f;
        TintedPoint seg = new TintedPoint { From = a, Tint = Color.red };
        TintedPoint seg2 = seg;
        seg2.From.x = 77;
        seg2.Tint.b = 0.5f;
        TintedPoint[] segs = new TintedPoint[1];
        segs[0] = seg2;
        segs[0].From.y = 66;
        SetX(ref verts[0].position, 6);
        verts[1].normal = default;
        sb.Append(vert.position + " " + other.position + " " + vert.color + " " + other.color + " " + verts[1].position + " " + verts[0].normal + " "
            + vert.position + " " + block.normalColor + " " + block2.normalColor + " " + seg.From + " " + seg2.From + " " + seg.Tint + " " + seg2.Tint + " "
            + segs[0].From + " " + verts[0].position + " " + verts[1].normal).Append(';');

        // A host object's structure fields changed in place, by field and by reference.
        var bullet = new BulletPosition();
        bullet.position = new Vector2(1, 2);
        bullet.position.x = 8;
        bullet.position.y *= 3;
        Shift(ref bullet.position);
        Vector2 taken = bullet.position;
        taken.x = 0;
        var cleared = new BulletPosition { position = Vector2.one, direction = Vector2.one };
        cleared.direction = default;
        sb.Append(bullet.position + " " + taken + " " + cleared.position + " " + cleared.direction).Append(';');

        // foreach over arrays and lists gives copies; a closure and an iterator keep their own.
        var list = new List<Vector3> { a, b };
        float sum = 0;
        foreach (var v in arr)
        {
            arr[0].x = 1000;
            Vector3 copy = v;
            copy.z = 0;
            sum += v.x + copy.z;
        }
        foreach (var v in list)
        {
            Vector3 copy = v;
            copy.x = 500;
            sum += v.x;
        }
        list.Add(h.F);
        h.F.x = 31;
        Vector3 captured = a;
        System.Action nudge = () => captured.x += 1;
        System.Func<Vector3, Vector3> lift = v => { v.y += 10; return v; };
        nudge();
        nudge();
        Vector3 lifted = lift(captured);
        var walked = new StringBuilder();
        foreach (var v in Walk(captured)) walked.Append(v.x).Append(',');
        sb.Append(sum + " " + list[2] + " " + h.F + " " + captured + " " + lifted + " " + walked).Append(';');

        // Nullables and boxes hold a value of their own.
        Vector3? maybe = a;
        a.x = 55;
        Vector3 unwrapped = maybe.Value;
        unwrapped.y = 56;
        object boxed = a;
        a.x = 57;
        Vector3 unboxed = (Vector3)boxed;
        unboxed.z = 58;
        object same2 = boxed;
        sb.Append(maybe.Value + " " + unwrapped + " " + boxed + " " + unboxed + " " + ReferenceEquals(boxed, same2)).Append(';');

        // A script's implementation of a host interface gets a copy.
        var sink = new VectorSink();
        System.IEquatable<Vector3> face = sink;
        face.Equals(h.F);
        h.F.z = 59;
        sb.Append(sink.Last + " " + h.F).Append(';');

        // Other engine structures.
        Color tint = Color.white;
        Color tint2 = tint;
        tint2.a = 0.5f;
        Quaternion q = Quaternion.identity;
        Quaternion q2 = q;
        q2.w = 0;
        Engine.Rect r = new Engine.Rect(1, 2, 3, 4);
        Engine.Rect r2 = r;
        r2.x = 10;
        (Vector3, int) pair = (a, 1);
        var pair2 = pair;
        pair2.Item1.x = 60;
        var map = new Dictionary<string, Vector3> { ["k"] = a };
        foreach (var kv in map)
        {
            Vector3 entry = kv.Value;
            entry.y = 61;
        }
        sb.Append(tint + " " + tint2 + " " + q + " " + q2 + " " + r + " " + r2 + " " + pair.Item1 + " " + pair2.Item1 + " " + map["k"]).Append(';');
        return sb.ToString();
    }
}

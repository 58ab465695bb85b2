using Engine;
using Engine.UI;

/// <summary>The gradients' colour arithmetic on 8-bit channels.</summary>
static class MeshColors
{
    public static Color32 To32(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    static byte Channel(float c) => (byte)Math.Round(Math.Clamp(c, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>Per channel a + (b - a) t truncated, t clamped to 0..1; an undefined t counts as 0.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return new Color32(L(a.r, b.r, t), L(a.g, b.g, t), L(a.b, b.b, t), L(a.a, b.a, t));
    }

    static byte L(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    /// <summary>
    /// Colours every vertex by its place on the axis: <paramref name="low"/> to <paramref name="high"/>
    /// by (axis - <paramref name="min"/>) x <paramref name="scale"/> - <paramref name="offset"/>.
    /// Characters share their rows' heights, so the last two results are kept.
    /// </summary>
    public static void Blend(Span<UIVertex> verts, Color32 low, Color32 high, float min, float scale, float offset, bool horizontal)
    {
        // The same arithmetic as Lerp, with the channels' ranges taken once.
        float r0 = low.r, g0 = low.g, b0 = low.b, a0 = low.a;
        float dr = high.r - r0, dg = high.g - g0, db = high.b - b0, da = high.a - a0;
        float k0 = float.NaN, k1 = float.NaN;
        Color32 c0 = default, c1 = default;
        for (var i = 0; i < verts.Length; i++)
        {
            ref var v = ref verts[i];
            var a = horizontal ? v.position.x : v.position.y;
            if (a == k0) v.color = c0;
            else if (a == k1) v.color = c1;
            else
            {
                var t = (a - min) * scale - offset;
                t = t > 0f ? (t < 1f ? t : 1f) : 0f;
                var c = new Color32((byte)(r0 + dr * t), (byte)(g0 + dg * t), (byte)(b0 + db * t), (byte)(a0 + da * t));
                (k1, c1) = (k0, c0);
                (k0, c0) = (a, c);
                v.color = c;
            }
        }
    }
}

using Engine;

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
}

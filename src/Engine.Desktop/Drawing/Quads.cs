using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>Textured quads in screen pixels (y down), for UI rectangles that may be rotated or scaled.</summary>
internal static class Quads
{
    /// <summary>Raylib's 1 x 1 white texture: an untextured rectangle is this, tinted.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>
    /// Draws the (u0, v0)-(u1, v1) area of a texture (v down) on the quad with corners in the order
    /// bottom-left, top-left, top-right, bottom-right of the picture, in screen pixels.
    /// </summary>
    public static void Draw(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        float u0, float v0, float u1, float v1, Color tint) =>
        Draw(texture, bl, tl, tr, br, u0, v0, u1, v1, tint, tint, tint, tint);

    /// <summary>As <see cref="Draw(uint, Vector2, Vector2, Vector2, Vector2, float, float, float, float, Color)"/>, with a colour per corner.</summary>
    public static void Draw(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        float u0, float v0, float u1, float v1, Color cbl, Color ctl, Color ctr, Color cbr)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Corners(bl, tl, tr, br, u0, v0, u1, v1, cbl, ctl, ctr, cbr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One quad's corners inside a quads batch that the caller began, with a texture bound. The
    /// window culls quads wound the other way: a mirrored rectangle (turned half round about its
    /// vertical or horizontal axis) goes out in the reverse order.
    /// </summary>
    public static void Corners(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        float u0, float v0, float u1, float v1, Color cbl, Color ctl, Color ctr, Color cbr)
    {
        var cross = (bl.X - tl.X) * (br.Y - tl.Y) - (bl.Y - tl.Y) * (br.X - tl.X);
        if (cross > 0)
        {
            Corner(tl, u0, v0, ctl);
            Corner(tr, u1, v0, ctr);
            Corner(br, u1, v1, cbr);
            Corner(bl, u0, v1, cbl);
        }
        else
        {
            Corner(tl, u0, v0, ctl);
            Corner(bl, u0, v1, cbl);
            Corner(br, u1, v1, cbr);
            Corner(tr, u1, v0, ctr);
        }
    }

    private static void Corner(Vector2 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

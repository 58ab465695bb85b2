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
        Rlgl.Color4ub(ctl.R, ctl.G, ctl.B, ctl.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(cbl.R, cbl.G, cbl.B, cbl.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.Color4ub(cbr.R, cbr.G, cbr.B, cbr.A);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(ctr.R, ctr.G, ctr.B, ctr.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

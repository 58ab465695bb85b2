/*
 * Checks the display helpers: how UpdateTrans places and turns a fish object, and how QvTool maps
 * a pointer pixel to table coordinates. The base class resets the engine around each test, which
 * matters because scene and screen state are process-wide.
 */
using Engine;

namespace Client.Tests.Fish.Display;

public class FishDisplayTests : FrameTest
{
    private static GameObject Fish(int children)
    {
        var o = new GameObject("fish");
        for (var i = 0; i < children; i++)
            new GameObject("part" + i).transform.SetParent(o.transform, false);
        return o;
    }

    /// <summary>
    /// Euler angles come back as 0 to 360; this folds them to -180 to 180 so that a small negative
    /// turn compares as such.
    /// </summary>
    private static float Z(Transform t)
    {
        var z = t.rotation.eulerAngles.z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// Mark 0 turns the fish itself; marks 1 to 4 leave it upright and turn its first 5, 2, 3 or 4
    /// children, limited to those it has. Mark 5 turns nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 90f, 0)]
    [InlineData(1, 5, 0f, 5)]
    [InlineData(2, 2, 0f, 2)]
    [InlineData(3, 5, 0f, 3)]
    [InlineData(4, 5, 0f, 4)]
    [InlineData(5, 5, 0f, 0)]
    [InlineData(3, 2, 0f, 2)]
    [InlineData(4, 0, 0f, 0)]
    public void AFishIsPlacedAndItsMarkTurnsTheChildrenThatExist(byte mark, int children, float heading, int turned)
    {
        var o = Fish(children);
        UpdateTrans.UpdateFishMove(o, 12f, -30f, MathF.PI / 2f, mark, 7);
        Assert.Equal(new Vector3(12f, -30f, 0f), o.transform.localPosition);
        Assert.Equal(heading, Z(o.transform), 3);
        for (var i = 0; i < children; i++)
        {
            var own = o.transform.GetChild(i).localRotation.eulerAngles.z;
            // A turned child reads 359, one degree below zero.
            Assert.Equal(i < turned ? 359f : 0f, own, 3);
        }
    }

    [Fact]
    public void AMissingOrDestroyedFishIsLeftAlone()
    {
        UpdateTrans.UpdateFishMove(null!, 1, 2, 0, 0, 0);
        var o = Fish(1);
        Engine.Object.DestroyImmediate(o);
        // A destroyed object is not a null reference, so it needs its own check; its position must
        // stay at zero.
        UpdateTrans.UpdateFishMove(o, 1, 2, 0, 3, 0);
        Assert.Equal(Vector3.zero, o.transform.localPosition);
    }

    [Fact]
    public void TheSizeTableHoldsFourteenSizes()
    {
        Assert.Equal(14, UpdateTrans.SomeFishSize.Length);
        Assert.Equal(new Vector2(34, 16), UpdateTrans.SomeFishSize[0]);
        Assert.Equal(UpdateTrans.SomeFishSize[8], UpdateTrans.SomeFishSize[9]);
        Assert.Equal(new Vector2(194, 106), UpdateTrans.SomeFishSize[13]);
    }

    /// <summary>
    /// Both axes are centred and scaled by 640 / height. At 1000 x 500, pixel x 0 gives (0 - 500) *
    /// 1.28 = -640; scaling by width would give -568.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 568f, 320f, 0f, 0f)]
    [InlineData(2272, 1280, 2272f, 1280f, 568f, 320f)]
    [InlineData(1000, 500, 0f, 0f, -640f, -320f)]
    public void APointerPixelBecomesTableCoordinatesScaledByTheScreenHeight(int w, int h, float x, float y, float tx, float ty)
    {
        Screen.SetSize(w, h);
        Assert.Equal(new Vector2(tx, ty), QvTool.TransformationInputPos(new Vector3(x, y, 5f)));
        Assert.Equal(640f / h, QvTool.ysplit);
        Assert.Equal(1136f / w, QvTool.xsplit);
    }
}

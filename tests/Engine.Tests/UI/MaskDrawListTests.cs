/*
 * Builds the draw list for a small tree of masked images and checks which mask each item refers
 * to. MaskItem holds the mask's list index plus one, so 0 means no mask, and nested masks form a
 * chain through it. Rectangle masks stay out of that chain and only set a clip.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class MaskDrawListTests : UiTest
{
    [Fact]
    public void Items_below_a_mask_name_its_graphic_and_nested_masks_chain_to_the_outer_one()
    {
        var outer = Add<Image>(Canvas, "outer", 0, 0, 300, 300);
        outer.gameObject.AddComponent<Mask>();
        var inner = Add<Image>(outer, "inner", 0, 0, 200, 200);
        // A hidden mask graphic still gets an item, marked invisible, because the items below it
        // need one to refer to.
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var deep = Add<Image>(inner, "deep", 0, 0, 400, 400);
        var rectOnly = Add<Image>(Canvas, "rectOnly", 0, 0, 100, 100);
        rectOnly.gameObject.AddComponent<RectMask2D>();
        var clipped = Add<Image>(rectOnly, "clipped", 0, 0, 300, 300);
        var free = Add<Image>(Canvas, "free", 0, 0, 50, 50);

        var list = new UiDrawList();
        list.Build();
        // Gives -1 for a graphic that isn't listed, and Of then throws.
        int At(Graphic g) => list.Items.FindIndex(i => i.Graphic == g);
        UiDrawItem Of(Graphic g) => list.Items[At(g)];

        Assert.True(Of(outer).IsMaskGraphic);
        Assert.Equal(0, Of(outer).MaskItem);
        Assert.True(Of(inner).IsMaskGraphic);
        Assert.True(Of(inner).Invisible);
        Assert.Equal(At(outer) + 1, Of(inner).MaskItem);
        Assert.Equal(At(inner) + 1, Of(deep).MaskItem);
        Assert.True(Of(deep).HasClip);
        // A rectangle mask clips by its rectangle only.
        Assert.False(Of(rectOnly).IsMaskGraphic);
        Assert.Equal(0, Of(clipped).MaskItem);
        Assert.True(Of(clipped).HasClip);
        Assert.Equal(0, Of(free).MaskItem);
    }
}

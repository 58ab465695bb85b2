/*
 * Tests Easing.Evaluate, which maps progress to an eased value and can be called with an integer
 * code or an Ease. The tests cover the fixed ends, known points on the curves, the symmetry within
 * a family and the overshoot of some curves. From code 2 on, codes come in threes, in, out and
 * in-out, and the symmetry test depends on that order. Ease.Unset is expected to give 0.75 at
 * half-way, the same as OutQuad. The function needs no engine state, so there is no EngineTest
 * base here.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweens;

public sealed class EasingTests
{
    [Fact]
    public void EveryCodeStartsAtZeroAndEndsAtOne()
    {
        for (var code = 0; code <= 31; code++)
        {
            // Exact comparison on purpose: a bare formula may only come close, as 2^(10(t - 1))
            // for InExpo gives about 0.001 at 0, so the ends have to be pinned.
            Assert.Equal(0f, Easing.Evaluate(code, 0f));
            Assert.Equal(1f, Easing.Evaluate(code, 1f));
            // Progress outside 0..1 is held at the ends.
            Assert.Equal(0f, Easing.Evaluate(code, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(code, 1.5f));
        }
    }

    // The curves' values half-way (and at a quarter for the in-out forms), from their defining equations.
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06698730f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    public void CurvesPassThroughTheirDefiningPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void InAndOutFormsMirrorEachOtherAndInOutIsSymmetric()
    {
        // Visits the first code of each family, 2, 5 and so on up to 29, whose in-out form is 31.
        // Inserting a code between them would mix up the families.
        for (var family = 2; family <= 29; family += 3)
        {
            // Samples about 0.05 to 0.95, strictly inside the range.
            for (var t = 0.05f; t < 1f; t += 0.1f)
            {
                var @in = Easing.Evaluate(family, t);
                var @out = Easing.Evaluate(family + 1, 1f - t);
                // The out form is the in form turned about the middle: InQuad at 0.25 is 0.0625
                // and OutQuad at 0.75 is 0.9375, together 1.
                Assert.Equal(1f, @in + @out, 4);
                // An in-out curve mirrors itself: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
                Assert.Equal(1f, Easing.Evaluate(family + 2, t) + Easing.Evaluate(family + 2, 1f - t), 4);
            }
        }
    }

    [Fact]
    public void ElasticAndBackOvershootWhileBounceStaysInside()
    {
        // Samples 0.01 to 0.99 and leaves out the ends, so an extreme comes from the curve itself
        // and not from the pinned 0 and 1.
        float Min(Ease e) => Enumerable.Range(1, 99).Min(i => Easing.Evaluate(e, i / 100f));
        float Max(Ease e) => Enumerable.Range(1, 99).Max(i => Easing.Evaluate(e, i / 100f));
        Assert.True(Min(Ease.InBack) < 0f);
        Assert.True(Max(Ease.OutBack) > 1f);
        Assert.True(Max(Ease.OutElastic) > 1f);
        Assert.InRange(Min(Ease.OutBounce), 0f, 1f);
        Assert.InRange(Max(Ease.OutBounce), 0f, 1f);
    }
}

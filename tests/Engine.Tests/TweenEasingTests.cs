/*
 * Checks the easing curves as plain functions from time 0..1 to progress, with no world or tween
 * involved. General rules run over the enum: exact ends, no jump near them, and no going back for
 * the curves without overshoot. A table of known values pins the shape of single curves, and
 * symmetry tests tie each listed In curve to its Out curve and each InOut curve to itself.
 */
using Engine;

namespace Engine.Tests;

public class TweenEasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is put through the end-point test without a
    /// change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous_at_both_ends(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The ends may be special cases in the code, so the curve is also sampled just inside
        // them. The margin must allow for steep curves: the circular ones are already about 0.0045
        // away from the end value at this distance.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The values follow from the usual formulas: InQuad at 0.5 is 0.5² = 0.25 and OutQuad is 1 -
    /// 0.25 = 0.75. InOutBounce at 0.25 is half of InBounce at 0.5, 0.234375 / 2 = 0.1171875. The
    /// Back and Elastic rows leave the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Values_in_between(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void An_out_curve_is_its_in_curve_turned_round(Ease inEase, Ease outEase)
    {
        // Turning a curve round means out(t) = 1 - in(1 - t). For the quadratic pair at t = 0.25,
        // in(0.75) = 0.5625 and out(0.25) = 0.4375.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1.0 - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-4);
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void An_in_out_curve_is_half_way_at_half_time_and_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
        // The first half is enough, because each sample is compared with its mirror point 1 - t in
        // the second half.
        for (float t = 0.05f; t < 0.5f; t += 0.1f)
            Assert.Equal(1.0 - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 1e-4);
    }

    [Fact]
    public void Eases_without_overshoot_never_leave_0_to_1_and_never_go_back()
    {
        // Chosen by name, so a new ease is held to this rule unless its name contains one of these
        // words. Bounce is left out because it falls back on the way, even though it stays within
        // 0 to 1.
        var monotone = Enum.GetValues<Ease>().Where(e => !e.ToString().Contains("Back") && !e.ToString().Contains("Elastic") && !e.ToString().Contains("Bounce"));
        foreach (var e in monotone)
        {
            float prev = 0f;
            for (int i = 1; i <= 100; i++)
            {
                float v = Easing.Evaluate(e, i / 100f);
                // The small allowance covers float rounding between neighbouring samples; the
                // upper limit of 1 has none.
                Assert.True(v >= prev - 1e-6f && v <= 1f, $"{e} at {i / 100f}: {v} after {prev}");
                prev = v;
            }
        }
    }
}

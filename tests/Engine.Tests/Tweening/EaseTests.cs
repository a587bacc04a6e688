/*
 * Holds the easing curves to known values and checks how their names are read from text. A table
 * of points pins the shape of a curve between its ends, while a loop over the whole enum pins the
 * ends themselves and the handling of progress outside the range. The functions under test keep no
 * state here, so the order of the checks does not matter.
 */
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Engine.Tests.Tweening;

public class EaseTests
{
    // Values worked out by hand from the textbook formulas.
    public static TheoryData<Ease, float, float> Points => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.EaseInQuad, 0.5f, 0.25f },
        { Ease.EaseOutQuad, 0.5f, 0.75f },
        { Ease.EaseInOutQuad, 0.25f, 0.125f },
        { Ease.EaseInOutQuad, 0.75f, 0.875f },
        { Ease.EaseInCubic, 0.5f, 0.125f },
        { Ease.EaseOutCubic, 0.5f, 0.875f },
        { Ease.EaseInOutCubic, 0.25f, 0.0625f },
        { Ease.EaseInQuart, 0.5f, 0.0625f },
        { Ease.EaseOutQuart, 0.5f, 0.9375f },
        { Ease.EaseInOutQuart, 0.25f, 0.03125f },
        { Ease.EaseInQuint, 0.5f, 0.03125f },
        { Ease.EaseOutQuint, 0.5f, 0.96875f },
        { Ease.EaseInOutQuint, 0.25f, 0.015625f },
        { Ease.EaseInSine, 0.5f, 0.292893f },
        { Ease.EaseOutSine, 0.5f, 0.707107f },
        { Ease.EaseInOutSine, 0.25f, 0.146447f },
        { Ease.EaseInExpo, 0.5f, 0.03125f },
        { Ease.EaseOutExpo, 0.5f, 0.96875f },
        { Ease.EaseOutExpo, 0.1f, 0.5f },
        { Ease.EaseInOutExpo, 0.25f, 0.015625f },
        { Ease.EaseInCirc, 0.5f, 0.133975f },
        { Ease.EaseOutCirc, 0.5f, 0.866025f },
        { Ease.EaseInOutCirc, 0.25f, 0.066987f },
        { Ease.EaseInBounce, 0.5f, 0.234375f },
        { Ease.EaseOutBounce, 0.5f, 0.765625f },
        { Ease.EaseOutBounce, 0.2f, 0.3025f },
        { Ease.EaseInOutBounce, 0.25f, 0.1171875f },
        { Ease.EaseInBack, 0.5f, -0.0876975f },
        { Ease.EaseOutBack, 0.5f, 1.0876975f },
        { Ease.EaseInOutBack, 0.25f, -0.0996818f },
        { Ease.EaseInElastic, 0.5f, -0.015625f },
        { Ease.EaseOutElastic, 0.5f, 1.015625f },
        { Ease.EaseInOutElastic, 0.25f, 0.0119694f },
        { Ease.Spring, 0.5f, 1.05101f },
        { Ease.Punch, 0.5f, -0.0270633f },
        { Ease.Punch, 0.075f, 0.594604f },
    };

    /// <summary>
    /// Compared to four decimal places. For instance EaseInOutQuad at 0.25 is 2 × 0.25² = 0.125,
    /// and EaseOutExpo at 0.5 is 1 − 2^(−5) = 0.96875.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void CurveHasItsTextbookValue(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsOnTargetExceptPunchWhichReturns()
    {
        // Walking the enum means that a newly added curve must keep these rules too: 0 at the
        // start, 1 at the end unless it returns like Punch, and NaN treated as no progress.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0), 5);
            Assert.Equal(ease == Ease.Punch ? 0f : 1f, Easing.Evaluate(ease, 1), 5);
            // Progress outside 0..1 is held at the ends.
            Assert.Equal(Easing.Evaluate(ease, 1), Easing.Evaluate(ease, 3), 5);
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN), 5);
        }
    }

    /// <summary>
    /// Surrounding spaces and a small first letter are accepted. A number is refused even though
    /// the framework's own enum parsing would take it, and a refused name leaves Linear in the out
    /// value.
    /// </summary>
    [Theory]
    [InlineData("easeOutBack", true, Ease.EaseOutBack)]
    [InlineData("EaseInOutSine", true, Ease.EaseInOutSine)]
    [InlineData(" linear ", true, Ease.Linear)]
    [InlineData("spring", true, Ease.Spring)]
    [InlineData("3", false, Ease.Linear)]
    [InlineData("wobbly", false, Ease.Linear)]
    [InlineData("", false, Ease.Linear)]
    public void NamesFromDataParse(string name, bool ok, Ease expected)
    {
        Assert.Equal(ok, Easing.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }
}

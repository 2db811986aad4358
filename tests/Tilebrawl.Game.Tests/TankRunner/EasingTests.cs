/*
 * Pins the easing curves behind EasyType.MatchedLerpType to worked numbers, so a change to a
 * formula shows up as a failed row. One theory samples points along the curves, one checks both
 * ends of each LerpType value, and one holds the elastic curves to having no finite value where
 * they divide by zero.
 */
using Krellwick;

namespace Tilebrawl.Game.Tests.TankRunner;

public class EasingTests
{
    /// <summary>
    /// Rows are worked by hand: EaseInOutQuad at 0.25 is 2 * 0.25², or 0.125, and at 0.75 it is 1 -
    /// 2 * 0.25², or 0.875. Liner at 1.7 shows that t is not clamped to 1, and the undefined value
    /// 99 shows that an unknown curve hands t back unchanged. Results are compared to 5 decimals.
    /// </summary>
    [Theory]
    [InlineData(LerpType.Liner, 0.25f, 0.25f)]
    [InlineData(LerpType.Liner, 1.7f, 1.7f)]
    [InlineData(LerpType.EaseInQuad, 0.25f, 0.0625f)]
    [InlineData(LerpType.EaseInQuad, 0.75f, 0.5625f)]
    [InlineData(LerpType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(LerpType.EaseOutQuad, 0.25f, 0.4375f)]
    [InlineData(LerpType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(LerpType.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(LerpType.EaseInCubic, 0.75f, 0.421875f)]
    [InlineData(LerpType.EaseOutCubic, 0.25f, 0.578125f)]
    [InlineData(LerpType.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(LerpType.EaseInOutCubic, 0.75f, 0.9375f)]
    [InlineData(LerpType.EaseInQuart, 0.75f, 0.31640625f)]
    [InlineData(LerpType.EaseOutQuart, 0.25f, 0.68359375f)]
    [InlineData(LerpType.EaseInOutQuart, 0.25f, 0.03125f)]
    [InlineData(LerpType.EaseInOutQuart, 0.75f, 0.96875f)]
    [InlineData(LerpType.EaseInQuint, 0.75f, 0.2373047f)]
    [InlineData(LerpType.EaseOutQuint, 0.25f, 0.7626953f)]
    [InlineData(LerpType.EaseInOutQuint, 0.25f, 0.015625f)]
    [InlineData(LerpType.EaseInOutQuint, 0.75f, 0.984375f)]
    [InlineData(LerpType.EaseInElastic, 0.3f, 0.9124533f)]
    [InlineData(LerpType.EaseInElastic, 0.8f, 0.9908705f)]
    [InlineData(LerpType.EaseOutElastic, 0.3f, -0.01672502f)]
    [InlineData(LerpType.EaseOutElastic, 0.8f, -0.1534279f)]
    [InlineData(LerpType.EaseInOutElastic, 0.3f, -0.01632063f)]
    [InlineData(LerpType.EaseInOutElastic, 0.8f, 0.9913295f)]
    [InlineData((LerpType)99, 0.3f, 0.3f)]
    public void Each_curve_follows_its_formula(LerpType curve, float t, float expected) =>
        Assert.Equal(expected, EasyType.MatchedLerpType(curve, t), 5);

    /// <summary>
    /// Takes the values from the enum itself, so a newly added curve is tested at both ends without
    /// a new row.
    /// </summary>
    public static TheoryData<LerpType> Curves() => new(Enum.GetValues<LerpType>());

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_starts_at_0_and_ends_at_1_except_where_it_divides_by_zero(LerpType curve)
    {
        // Skipped because this curve has no finite value at t = 0; its other end is still checked
        // below.
        if (curve != LerpType.EaseInElastic)
        {
            Assert.Equal(0f, EasyType.MatchedLerpType(curve, 0f), 6);
        }
        if (curve != LerpType.EaseOutElastic)
        {
            Assert.Equal(1f, EasyType.MatchedLerpType(curve, 1f), 6);
        }
    }

    [Theory]
    [InlineData(LerpType.EaseInElastic, 0f)]
    [InlineData(LerpType.EaseOutElastic, 1f)]
    [InlineData(LerpType.EaseInOutElastic, 0.5f)]
    public void The_elastic_curves_have_no_value_at_their_division_points(LerpType curve, float t) =>
        Assert.False(float.IsFinite(EasyType.MatchedLerpType(curve, t)));
}

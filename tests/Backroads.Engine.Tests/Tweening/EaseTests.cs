/*
 * Checks the easing curves against expected values worked out in double precision, then checks
 * which curve a tween uses when none is set and when an AnimationCurve is given. The formula tests
 * call Easing.Evaluate directly, while the last test steps a headless host so that real tweens
 * advance.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Tweening;

namespace Backroads.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference formulas written independently in double precision.
    static double Back(double t) { const double c1 = 1.70158, c3 = c1 + 1; return 1 + c3 * Math.Pow(t - 1, 3) + c1 * Math.Pow(t - 1, 2); }

    /// <summary>
    /// Each row holds an ease and its values at t = 0, 0.25, 0.5, 0.75 and 1. InOutCubic at 0.25,
    /// for example, is 4 x 0.25^3 = 0.0625. The exponential rows demand exact ends: 2^(10t - 10)
    /// gives about 0.001 at t = 0, but the row expects 0.
    /// </summary>
    public static TheoryData<Ease, double, double, double, double, double> Table => new()
    {
        { Ease.Linear, 0, 0.25, 0.5, 0.75, 1 },
        { Ease.InSine, 0, 1 - Math.Cos(Math.PI / 8), 1 - Math.Cos(Math.PI / 4), 1 - Math.Cos(3 * Math.PI / 8), 1 },
        { Ease.OutSine, 0, Math.Sin(Math.PI / 8), Math.Sin(Math.PI / 4), Math.Sin(3 * Math.PI / 8), 1 },
        { Ease.InOutSine, 0, (1 - Math.Cos(Math.PI / 4)) / 2, 0.5, (1 - Math.Cos(3 * Math.PI / 4)) / 2, 1 },
        { Ease.InQuad, 0, 0.0625, 0.25, 0.5625, 1 },
        { Ease.OutQuad, 0, 0.4375, 0.75, 0.9375, 1 },
        { Ease.InOutQuad, 0, 0.125, 0.5, 0.875, 1 },
        { Ease.InCubic, 0, 0.015625, 0.125, 0.421875, 1 },
        { Ease.OutCubic, 0, 0.578125, 0.875, 0.984375, 1 },
        { Ease.InOutCubic, 0, 0.0625, 0.5, 0.9375, 1 },
        { Ease.InQuart, 0, Math.Pow(0.25, 4), 0.0625, Math.Pow(0.75, 4), 1 },
        { Ease.OutQuart, 0, 1 - Math.Pow(0.75, 4), 0.9375, 1 - Math.Pow(0.25, 4), 1 },
        { Ease.InOutQuart, 0, 8 * Math.Pow(0.25, 4), 0.5, 1 - 8 * Math.Pow(0.25, 4), 1 },
        { Ease.InQuint, 0, Math.Pow(0.25, 5), 0.03125, Math.Pow(0.75, 5), 1 },
        { Ease.OutQuint, 0, 1 - Math.Pow(0.75, 5), 0.96875, 1 - Math.Pow(0.25, 5), 1 },
        { Ease.InOutQuint, 0, 16 * Math.Pow(0.25, 5), 0.5, 1 - 16 * Math.Pow(0.25, 5), 1 },
        { Ease.InExpo, 0, Math.Pow(2, -7.5), Math.Pow(2, -5), Math.Pow(2, -2.5), 1 },
        { Ease.OutExpo, 0, 1 - Math.Pow(2, -2.5), 1 - Math.Pow(2, -5), 1 - Math.Pow(2, -7.5), 1 },
        { Ease.InOutExpo, 0, Math.Pow(2, -5) / 2, 0.5, 1 - Math.Pow(2, -5) / 2, 1 },
        { Ease.OutBack, 0, Back(0.25), Back(0.5), Back(0.75), 1 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Ease_matches_its_formula_at_quarter_points(Ease ease, double at0, double at25, double at50, double at75, double at100)
    {
        // The expected values are doubles and Evaluate works on float times, so the comparison
        // allows 1e-5 for rounding.
        double[] expected = [at0, at25, at50, at75, at100];
        float[] ts = [0f, 0.25f, 0.5f, 0.75f, 1f];
        for (int i = 0; i < ts.Length; i++)
            Assert.True(Math.Abs(Easing.Evaluate(ease, ts[i]) - expected[i]) < 1e-5, $"{ease} at {ts[i]}: {Easing.Evaluate(ease, ts[i])} vs {expected[i]}");
    }

    [Fact]
    public void Out_back_overshoots_past_the_end()
    {
        // By the Back formula the value at 0.75 is 1 - 0.0422 + 0.1063, about 1.064.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.75f) > 1f);
    }

    [Fact]
    public void No_ease_means_ease_out_quadratic_and_a_curve_replaces_the_ease()
    {
        using var host = new Backroads.Engine.Hosting.HeadlessHost();
        var go = new GameObject("box");
        float a = 0f, b = 0f;
        Tween.To(() => a, v => a = v, 1f, 1f);
        // This curve is at 0.5 halfway through, so b tells whether it really replaced the default
        // ease.
        Tween.To(() => b, v => b = v, 1f, 1f).SetEase(new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)));
        host.StepSeconds(0.5, 0.05);
        // Halfway, ease-out quadratic gives 1 - 0.5^2 = 0.75, where a linear default would give
        // 0.5.
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.5f, b, 2);
    }
}

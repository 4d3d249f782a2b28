/*
 * Compares the kit's easing curves with known values. Curves maps a name such as "Cubic.inOut" to
 * its function, Spots lists single points per curve, and Table joins those points with the end and
 * middle values that hold for whole families. The theory receives just the name and looks the
 * function up, so a name in Spots must match a key of Curves exactly.
 */
namespace Game.Tests.ui.kit;

public class EasingTests
{
    /// <summary>
    /// The names are more than labels: Table picks curves by the "Exponential" prefix and the
    /// "inOut" suffix, so a new family gets its end checks simply by following the same pattern.
    /// </summary>
    private static readonly Dictionary<string, Func<float, float>> Curves = new()
    {
        ["Linear.in"] = Easing.Linear.easeIn, ["Linear.out"] = Easing.Linear.easeOut, ["Linear.inOut"] = Easing.Linear.easeInOut,
        ["Cubic.in"] = Easing.Cubic.easeIn, ["Cubic.out"] = Easing.Cubic.easeOut, ["Cubic.inOut"] = Easing.Cubic.easeInOut,
        ["Quartic.in"] = Easing.Quartic.easeIn, ["Quartic.out"] = Easing.Quartic.easeOut, ["Quartic.inOut"] = Easing.Quartic.easeInOut,
        ["Quintic.in"] = Easing.Quintic.easeIn, ["Quintic.out"] = Easing.Quintic.easeOut, ["Quintic.inOut"] = Easing.Quintic.easeInOut,
        ["Sinusoidal.in"] = Easing.Sinusoidal.easeIn, ["Sinusoidal.out"] = Easing.Sinusoidal.easeOut, ["Sinusoidal.inOut"] = Easing.Sinusoidal.easeInOut,
        ["Exponential.in"] = Easing.Exponential.easeIn, ["Exponential.out"] = Easing.Exponential.easeOut, ["Exponential.inOut"] = Easing.Exponential.easeInOut,
        ["Circular.in"] = Easing.Circular.easeIn, ["Circular.out"] = Easing.Circular.easeOut, ["Circular.inOut"] = Easing.Circular.easeInOut,
        ["Back.in"] = Easing.Back.easeIn, ["Back.out"] = Easing.Back.easeOut, ["Back.inOut"] = Easing.Back.easeInOut,
        ["Bounce.in"] = Easing.Bounce.easeIn, ["Bounce.out"] = Easing.Bounce.easeOut, ["Bounce.inOut"] = Easing.Bounce.easeInOut,
        ["Elastic.in"] = Easing.Elastic.easeIn, ["Elastic.out"] = Easing.Elastic.easeOut, ["Elastic.inOut"] = Easing.Elastic.easeInOut,
    };

    // Spot values per family, worked out by hand from Penner's equations.
    private static readonly (string Curve, float T, double Expected)[] Spots =
    [
        ("Linear.in", 0.3f, 0.3), ("Linear.out", -0.5f, -0.5), ("Linear.inOut", 1.7f, 1.7),
        ("Cubic.in", 0.5f, 0.125), ("Cubic.out", 0.5f, 0.875), ("Cubic.inOut", 0.25f, 0.0625), ("Cubic.inOut", 0.75f, 0.9375),
        ("Quartic.in", 0.5f, 0.0625), ("Quartic.out", 0.5f, 0.9375), ("Quartic.inOut", 0.25f, 0.03125),
        ("Quintic.in", 0.5f, 0.03125), ("Quintic.out", 0.5f, 0.96875), ("Quintic.inOut", 0.75f, 0.984375),
        ("Sinusoidal.in", 0.5f, 0.2928932), ("Sinusoidal.out", 0.5f, 0.7071068),
        ("Exponential.in", 0f, 0.0009765625), ("Exponential.in", 0.5f, 0.03125), ("Exponential.in", 1f, 1.0),
        ("Exponential.out", 0f, 0.0), ("Exponential.out", 1f, 0.9990234375),
        ("Exponential.inOut", 0f, 0.00048828125), ("Exponential.inOut", 0.5f, 0.5), ("Exponential.inOut", 1f, 0.99951171875),
        ("Circular.in", 0.5f, 0.1339746), ("Circular.out", 0.5f, 0.8660254),
        ("Back.in", 0.5f, -0.0876975), ("Back.out", 0.5f, 1.0876975), ("Back.inOut", 0.25f, -0.0996818),
        ("Bounce.out", 0.5f, 0.765625), ("Bounce.in", 0.5f, 0.234375), ("Bounce.inOut", 0.25f, 0.1171875),
        ("Bounce.out", 1f / 2.75f, 1.0), ("Bounce.out", 2f / 2.75f, 1.0), ("Bounce.out", 2.5f / 2.75f, 1.0),
        ("Elastic.out", 0.1f, 1.25), ("Elastic.out", 0.5f, 1.015625), ("Elastic.out", 0.9f, 0.998046875), ("Elastic.in", 0.9f, -0.25),
    ];

    /// <summary>The spot values, then 0 at 0, 0.5 in the middle of every in-out and 1 at 1 for every curve but Exponential.</summary>
    public static TheoryData<string, float, double> Table()
    {
        var data = new TheoryData<string, float, double>();
        foreach (var (curve, t, expected) in Spots)
        {
            data.Add(curve, t, expected);
        }

        // Exponential misses its ends by 2^-10: "in" starts at 0.0009765625 and "out" stops at
        // 0.9990234375. Its ends and middle are therefore listed in Spots with their real values.
        foreach (var name in Curves.Keys.Where(k => !k.StartsWith("Exponential", StringComparison.Ordinal)))
        {
            data.Add(name, 0f, 0.0);
            data.Add(name, 1f, 1.0);
            if (name.EndsWith("inOut", StringComparison.Ordinal))
            {
                data.Add(name, 0.5f, 0.5);
            }
        }

        return data;
    }

    /// <summary>
    /// The tolerance of 5e-6 absorbs float rounding and the seven decimals of the rounded spot
    /// values, yet is far smaller than the 0.001 by which an exponential end is off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Curves_give_their_designed_values(string curve, float t, double expected) =>
        Assert.Equal(expected, Curves[curve](t), 5e-6);

    [Fact]
    public void Elastic_is_exactly_0_and_1_at_its_ends()
    {
        // No tolerance here, unlike in the table. The damped sine behind the spot values still
        // leaves about 0.0005 at 1, so an exact end can't come from that formula alone.
        Assert.Equal(0f, Easing.Elastic.calc(0f, true));
        Assert.Equal(1f, Easing.Elastic.calc(1f, false));
        Assert.Equal(1f, Easing.Elastic.calc(1f, true));
    }
}

/*
 * Checks the show's colours from a single ramp up to the recolouring of real renderers.
 * PXColorManager is a shared instance holding an intensity, a boost still to be spent and the
 * limits; Step moves the intensity and gives the Position inside those limits. Tests set its
 * fields directly to start from known numbers. The last test joins the pieces: a master colour set
 * is installed, a control sits above some renderers, and one world step applies the colours.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>Ramps, the intensity against the show's limits, and the recolouring of a subtree.</summary>
public sealed class ColorControlTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Red has hue 0 and green a third, so t = 0.5 gives a sixth, which is yellow at full
    /// brightness. Outside 0 to 1 the nearer end holds, and a ramp of one colour gives that colour
    /// at any t.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void ARampBlendsInHsvBetweenItsEndsAndHoldsThemOutside(float t, float hueFromRedToGreenThird)
    {
        // Red to green passes through yellow in HSV, not through a dark RGB brown.
        var ramp = new PXMasterColor.ColorArray(Color.red, Color.green);
        var c = ramp.Evaluate(t);
        Assert.Equal(hueFromRedToGreenThird / 3f, c.ToHSV().h, 3);
        Assert.Equal(1f, c.ToHSV().v, 3);
        Assert.Equal(Color.blue, new PXMasterColor.ColorArray(Color.blue).Evaluate(t));
    }

    [Fact]
    public void TowardsAimsAtAThirdOfTheGapAndTheBoostIsSpentAtAttackRate()
    {
        var m = PXColorManager.Instance;
        PXColorManager.SetLimits(0f, 0.2f);
        // From intensity 0 the aim is held to the upper limit of 0.2, and a third of that gap is
        // 0.0667.
        PXColorManager.Towards(1f);
        Assert.Equal(0.0667f, m.m_Boost, 4);

        var frames = 0;
        while (m.m_Boost > 0f)
        {
            m.Step(1f / 60f, 0f);
            frames++;
        }

        Assert.Equal(7, frames); // 0.01 a frame, the last step a little past the boost
        Assert.Equal(0.07f, m.m_Value, 4);

        // Limits that leave intensity + boost outside bring it back to the edge.
        m.m_Value = 0.4f;
        m.m_Boost = 0.1f;
        // The intensity and boost add up to 0.5, above the limit of 0.2, so the boost is replaced
        // by 0.2 - 0.4 = -0.2.
        m.SetLimitsOn(0f, 0.2f);
        Assert.Equal(-0.2f, m.m_Boost, 4);
        while (m.m_Boost < 0f)
        {
            m.Step(0.1f, 0f);
        }

        Assert.Equal(0.16f, m.m_Value, 3); // whole steps of 0.06: the last one passes the boost
        m.Step(0.1f, 0f);
        Assert.Equal(0.16f, m.m_Value, 3); // a spent boost does not keep it falling
    }

    [Theory]
    [InlineData(1.5708f, 0f, 0.2f, 0.1f, 0.2f)] // pulse +0.2 clipped at the top
    [InlineData(4.7124f, 0f, 0.2f, 0.1f, 0f)] // pulse -0.3 clipped at the bottom
    [InlineData(0f, 0f, 0.2f, 0.5f, 0.5f)] // an intensity outside the limits is honoured
    public void ThePositionPulsesInsideTheLimits(float g, float min, float max, float value, float position)
    {
        var m = PXColorManager.Instance;
        // The fields are written directly because setting limits through the manager would also
        // adjust the boost.
        m.m_Min = min;
        m.m_Max = max;
        m.m_Value = value;
        // No time passes, so the intensity stays put and only the phase g moves the position. The
        // pulse follows a sine: 1.5708 is its peak and 4.7124 its trough.
        m.Step(0f, g);
        Assert.Equal(position, m.Position, 3);
    }

    /// <summary>
    /// Counting stops at the first property missing from the sequence, so _Color with _Color3
    /// counts as 1. The count does not fall below 1, even when _Color itself is absent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "_Color" }, 1)]
    [InlineData(new[] { "_Color", "_Color2", "_Color3" }, 3)]
    [InlineData(new[] { "_Color", "_Color3" }, 1)]
    [InlineData(new[] { "_Color3" }, 1)]
    public void AMaterialCountsItsLeadingColourProperties(string[] properties, int count)
    {
        var m = new Material(Shader.Find(ShaderRegistry.UnlitOpaque)!);
        foreach (var p in properties)
        {
            m.SetColor(p, Color.white);
        }

        Assert.Equal(count, PavexColorControl.CountColors(m, new PXMasterColor.ColorSet()));
    }

    [Fact]
    public void AControlRecoloursCopiesOfItsSubtreeAndLeavesSharedMaterialsOutsideAlone()
    {
        var master = new PXMasterColor(_f.W.World, "Master")
        {
            m_Materials =
            [
                new PXMasterColor.MaterialSet { m_Names = ["Rim", "Rim"], m_Data = new PXMasterColor.ColorSet { m_Color = [new(Color.red, Color.blue)] } },
            ],
        };
        master.m_Default.m_Color[0] = new PXMasterColor.ColorArray(Color.green);
        var rim = new Material(Shader.Find(ShaderRegistry.UnlitOpaque)!) { Name = "Rim" };
        rim.SetColor("_Color", Color.white);
        var top = new Material(Shader.Find(ShaderRegistry.UnlitOpaque)!) { Name = "Top" };
        top.SetColor("_Color", Color.white);

        var stage = _f.W.Spawn("Stage");
        var control = stage.AddComponent<PavexColorControl>();
        var inside = Renderer(_f.W.Spawn("Rim", stage), rim, top);
        // This renderer shares the rim material but sits outside the stage, so it shows whether
        // the control changes a copy or the shared material.
        var outside = Renderer(_f.W.Spawn("Elsewhere"), rim);

        PXColorManager.Set(master, false);
        var m = PXColorManager.Instance;
        m.m_Value = 0f;
        _f.W.Step();

        Assert.NotSame(rim, inside.SharedMaterials[0]);
        Assert.Same(rim, outside.SharedMaterial);
        Assert.Equal(Color.white, rim.GetColor("_Color"));
        // No material set names Top, so it takes the master's default ramp, which is green.
        Assert.Equal(Color.green, inside.SharedMaterials[1]!.GetColor("_Color"));
        Assert.Equal(2, control.m_MaterialDataArray!.Length);
        Assert.Contains(_f.W.Log.Entries, e => e.Message.Contains("listed twice", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order of the arguments is the order of the material slots, which the test reads back by
    /// index.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject o, params Material[] materials)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }
}

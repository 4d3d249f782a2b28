using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Fades its shared material's alpha in, holds, fades out and removes its object, in physics steps.</summary>
public class FadeAndRemoveSelf : Behaviour
{
    public float m_FadeIn;
    public float m_FadeOut;
    public float m_FadeDuration = 1f;
    public string m_ColorName = Material.ColorProperty;
    public float time;

    private bool _warned;

    /// <summary>The alpha at a time since start.</summary>
    public float Alpha(float t)
    {
        if (t < m_FadeIn - m_FadeDuration)
        {
            return 0f;
        }

        if (t < m_FadeIn)
        {
            return (t - (m_FadeIn - m_FadeDuration)) / m_FadeDuration;
        }

        if (t < m_FadeOut)
        {
            return 1f;
        }

        return t < m_FadeOut + m_FadeDuration ? 1f - ((t - m_FadeOut) / m_FadeDuration) : 0f;
    }

    protected override void OnStart()
    {
        time = 0f;
        Apply();
    }

    protected override void OnFixedStep()
    {
        time += Clock.FixedDeltaTime;
        Apply();
        if (time > m_FadeOut + m_FadeDuration)
        {
            Destroy(SceneObject);
        }
    }

    // The shared material fades: every object sharing it fades along.
    private void Apply()
    {
        var material = GetComponent<Renderer>()?.SharedMaterial;
        if (material is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.Warning($"FadeAndRemoveSelf '{Name}': no renderer material to fade");
            }

            return;
        }

        var c = material.GetColor(m_ColorName);
        material.SetColor(m_ColorName, new Color(c.r, c.g, c.b, Alpha(time)));
    }
}

using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// A shader plus named properties. A property that was never set reads as its zero value,
/// except that every material starts with "_Color" white and texture scales of (1, 1).
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    /// <summary>A second tint some content sets on top of the main colour (a balloon's or a car's paint).</summary>
    public const string TintProperty = "_Colour";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    /// <summary>A material of the current world.</summary>
    public Material(Shader shader)
        : base(string.Empty)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        _colors[ColorProperty] = new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>A copy with the same shader, properties and render queue.</summary>
    public Material(Material source)
        : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        _shader = source._shader;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value), $"Material '{LastName}' needs a shader.");
    }

    /// <summary>The queue this material draws in; -1 (or never set) means the shader's queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue < 0 ? _shader.RenderQueue : _renderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>The colour the renderer multiplies in: the main colour times the second tint when one is set.</summary>
    public Color RenderTint => _colors.TryGetValue(TintProperty, out var t) ? Color * t : Color;

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) => _colors.GetValueOrDefault(Checked(name));

    public void SetColor(string name, Color value) => _colors[Checked(name)] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(Checked(name));

    public void SetFloat(string name, float value) => _floats[Checked(name)] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(Checked(name));

    public void SetVector(string name, Vector4 value) => _vectors[Checked(name)] = value;

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(Checked(name));

    public void SetTexture(string name, Texture2D? value) => _textures[Checked(name)] = value;

    public Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(Checked(name));

    public void SetTextureOffset(string name, Vector2 value) => _offsets[Checked(name)] = value;

    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(Checked(name), out var scale) ? scale : new Vector2(1f, 1f);

    public void SetTextureScale(string name, Vector2 value) => _scales[Checked(name)] = value;

    /// <summary>Replaces every property with the other material's (shader and render queue stay).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Replace(_colors, other._colors);
        Replace(_floats, other._floats);
        Replace(_vectors, other._vectors);
        Replace(_textures, other._textures);
        Replace(_offsets, other._offsets);
        Replace(_scales, other._scales);
    }

    public override string ToString() => $"{LastName} ({_shader.Name})";

    private static void Replace<T>(Dictionary<string, T> target, Dictionary<string, T> source)
    {
        target.Clear();
        foreach (var pair in source)
        {
            target[pair.Key] = pair.Value;
        }
    }

    private string Checked(string name)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(name);
        return name;
    }
}

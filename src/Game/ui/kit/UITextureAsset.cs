using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>One frame of an atlas as the texture packer recorded it.</summary>
public sealed class UITextureInfo
{
    /// <summary>The frame name as the packer wrote it (usually the image's file name).</summary>
    public string name = string.Empty;

    /// <summary>The size of the atlas texture the packer recorded.</summary>
    public Vector2 textureSize;

    /// <summary>Where the frame lies in the texture, in pixels, y from the top.</summary>
    public Rect frame;

    /// <summary>The trimmed image inside the untrimmed one; its size is the frame's natural size.</summary>
    public Rect spriteSourceSize;

    public Vector2 sourceSize;

    public bool trimmed;

    /// <summary>As reported; the mesh never rotates a frame back.</summary>
    public bool rotated;

    public UIUVRect _uvRect;

    public bool _uvRectInit;

    /// <summary>The frame in texture coordinates over the recorded texture size, computed once.</summary>
    public UIUVRect uvRect
    {
        get
        {
            if (!_uvRectInit)
            {
                _uvRect = new UIUVRect((int)frame.x, (int)frame.y, (int)frame.width, (int)frame.height, textureSize);
                _uvRectInit = true;
            }

            return _uvRect;
        }
    }
}

/// <summary>
/// An atlas's frame table, registered under the atlas name. Lookups of a frame the table lacks
/// fail naming the frame and the atlas.
/// </summary>
public sealed class UITextureAsset : Asset
{
    public UITextureInfo[] m_Infos = [];

    private Dictionary<string, UITextureInfo>? _dictionary;

    public UITextureAsset(string name)
        : base(name)
    {
    }

    public UITextureAsset(World world, string name)
        : base(world, name)
    {
    }

    public int Count => m_Infos.Length;

    public UITextureInfo this[string name]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!Dictionary.TryGetValue(name, out var info))
            {
                throw new KeyNotFoundException($"Atlas '{Name}' has no frame '{name}'");
            }

            return info;
        }
    }

    private Dictionary<string, UITextureInfo> Dictionary
    {
        get
        {
            if (_dictionary is null)
            {
                var map = new Dictionary<string, UITextureInfo>(m_Infos.Length, StringComparer.Ordinal);
                foreach (var info in m_Infos)
                {
                    if (!map.TryAdd(info.name, info))
                    {
                        throw new InvalidOperationException($"Atlas '{Name}' lists the frame '{info.name}' twice");
                    }
                }

                _dictionary = map;
            }

            return _dictionary;
        }
    }

    public bool ContainsKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Dictionary.ContainsKey(name);
    }

    /// <summary>Adds a frame under <paramref name="name"/>; a second frame of that name is an error.</summary>
    public void Add(string name, UITextureInfo info)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(info);
        if (!Dictionary.TryAdd(name, info))
        {
            throw new ArgumentException($"Atlas '{Name}' already has a frame '{name}'", nameof(name));
        }

        info.name = name;
        var infos = new UITextureInfo[m_Infos.Length + 1];
        m_Infos.CopyTo(infos, 0);
        infos[^1] = info;
        m_Infos = infos;
    }
}

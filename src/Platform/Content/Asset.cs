using System.Text;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Base of assets that are plain classes (text assets, the game's data assets): an engine object
/// of the world with a name that may be changed. Textures, clips and meshes are engine objects of
/// their own; the <see cref="AssetStore"/> takes any engine object.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>An asset of the current world.</summary>
    protected Asset(string name)
        : base(name)
    {
    }

    protected Asset(World world, string name)
        : base(world, name)
    {
    }
}

/// <summary>A text file shipped as an asset: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, string text)
        : this(World.Current, name, text)
    {
    }

    public TextAsset(World world, string name, string text)
        : base(world, name)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(string name, byte[] bytes)
        : this(World.Current, name, bytes)
    {
    }

    public TextAsset(World world, string name, byte[] bytes)
        : base(world, name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = (byte[])bytes.Clone();
    }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= Decode(_bytes);

    /// <summary>A copy of the bytes.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Content;
using Platform.Content;
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// A game world with the UI layer table, a kit root made on first use, and atlases built from
/// frame tables written in the packer's JSON layout and imported through the kit's own code.
/// </summary>
internal sealed class KitWorld : IDisposable
{
    public const string Layer = "UIMosaicLayer+2";

    private UI? _root;

    public KitWorld(int width = 1024, int height = 768)
        : this(new DeviceInfo { ScreenWidth = width, ScreenHeight = height })
    {
    }

    public KitWorld(DeviceInfo device)
    {
        Game = new GameWorld(device, setup => UILayerTable.Install(setup.World));
    }

    public GameWorld Game { get; }

    public World World => Game.World;

    public UI Root => _root ??= new SceneObject(World, UI.OBJECT_NAME).AddComponent<UI>();

    public static int LayerOf(string name) => World.Current.Layers.NameToLayer(name);

    /// <summary>A frame table in the packer's JSON hash layout (untrimmed frames).</summary>
    public static string FrameTable(int textureWidth, int textureHeight, params (string Name, int X, int Y, int W, int H)[] frames)
    {
        var json = new StringBuilder("{\"frames\":{");
        for (var i = 0; i < frames.Length; i++)
        {
            var (name, x, y, w, h) = frames[i];
            json.Append(i > 0 ? "," : string.Empty).Append(CultureInfo.InvariantCulture,
                $"\"{name}\":{{\"frame\":{{\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h}}},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{{\"x\":0,\"y\":0,\"w\":{w},\"h\":{h}}},\"sourceSize\":{{\"w\":{w},\"h\":{h}}}}}");
        }

        json.Append(CultureInfo.InvariantCulture, $"}},\"meta\":{{\"size\":{{\"w\":{textureWidth},\"h\":{textureHeight}}}}}}}");
        return json.ToString();
    }

    /// <summary>Registers a texture and the imported frame table under the atlas name, then loads the atlas on a layer.</summary>
    public UIMosaic Atlas(string name, string frameTable, Texture2D texture, string layer = Layer)
    {
        texture.Name = name;
        ResourceManager.register(texture);
        ResourceManager.register(UISpriteManager.preloadTexturesFromTexturePackerJSON(new TextAsset(World, name, frameTable)));
        return UIAssets.AddMosaic(Root, name, layer);
    }

    public UIMosaic Atlas(string name, int textureWidth, int textureHeight, params (string Name, int X, int Y, int W, int H)[] frames) =>
        Atlas(name, FrameTable(textureWidth, textureHeight, frames), new Texture2D(textureWidth, textureHeight));

    /// <summary>A 256 x 256 atlas on the named layer.</summary>
    public UIMosaic Atlas(string name, string layer, params (string Name, int X, int Y, int W, int H)[] frames) =>
        Atlas(name, FrameTable(256, 256, frames), new Texture2D(256, 256), layer);

    /// <summary>Registers a glyph descriptor and its imported table under the font name.</summary>
    public static void Font(string name, string descriptor)
    {
        ResourceManager.register(new TextAsset(World.Current, name, descriptor));
        ResourceManager.register(UIText.loadTextConfigfile(name));
    }

    public static string Hash(FrameBuffer frame)
    {
        var pixels = frame.GetPixels32();
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            bytes[4 * i] = pixels[i].r;
            bytes[(4 * i) + 1] = pixels[i].g;
            bytes[(4 * i) + 2] = pixels[i].b;
            bytes[(4 * i) + 3] = pixels[i].a;
        }

        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>The atlas's four vertices of quad q (top-left, top-right, bottom-right, bottom-left).</summary>
    public static Vector3[] Quad(UIMosaic atlas, int q) => atlas.vertices[(4 * q)..((4 * q) + 4)];

    public void Dispose() => Game.Dispose();
}

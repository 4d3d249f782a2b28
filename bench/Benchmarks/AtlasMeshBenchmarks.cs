using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game;
using Platform.Content;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// One frame of 1,000 moving sprites on one atlas: every sprite moved (its quad rewritten in the
/// atlas's arrays) and the atlas mesh flushed, against copying the same vertex, UV and colour
/// bytes with a plain loop. A steady rebuild should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AtlasMeshBenchmarks
{
    private const int SpriteCount = 1000;

    private WorldHarness _harness = null!;
    private UIMosaic _atlas = null!;
    private UISprite[] _sprites = null!;
    private Vector3[] _home = null!;
    private Vector3[] _vertexCopy = null!;
    private Vector2[] _uvCopy = null!;
    private Color[] _colorCopy = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _harness = new WorldHarness();
        var world = _harness.World;
        Content.UIShaders.Install(world);
        var layer = 8;
        foreach (var name in UI.c_LayerNames.Concat(UI.c_3DLayerNames))
        {
            world.Layers.SetLayerName(layer++, name);
        }

        var root = new SceneObject(world, UI.OBJECT_NAME).AddComponent<UI>();
        ResourceManager.register(new Texture2D(256, 256) { Name = "bench" });
        ResourceManager.register(UISpriteManager.preloadTexturesFromTexturePackerJSON(new TextAsset(world, "bench", FrameTable())));
        var atlasObject = new SceneObject(world, "bench");
        atlasObject.Transform.SetParent(root.Transform);
        atlasObject.SetActive(false);
        _atlas = atlasObject.AddComponent<UIMosaic>();
        _atlas.texturePackerConfigName = "bench";
        _atlas.material = UISpriteManager.NewMaterial(alphaEnabled: true);
        root.addMosaic(_atlas, null);
        atlasObject.SetActive(true);

        _sprites = new UISprite[SpriteCount];
        _home = new Vector3[SpriteCount];
        for (var i = 0; i < SpriteCount; i++)
        {
            _sprites[i] = _atlas.addSprite("f" + (i % 8).ToString(CultureInfo.InvariantCulture), (i * 37) % 990, (i * 53) % 740);
            _sprites[i].color = new Color(1f, 1f - ((i % 10) / 20f), 1f, 0.9f);
            _home[i] = _sprites[i].position;
        }

        _harness.Step();
        _vertexCopy = new Vector3[_atlas.vertices.Length];
        _uvCopy = new Vector2[_atlas.UVs.Length];
        _colorCopy = new Color[_atlas.colors.Length];
        MoveAndRebuild();
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyVertexUvColourBytes()
    {
        var v = _atlas.vertices;
        var uv = _atlas.UVs;
        var c = _atlas.colors;
        for (var i = 0; i < v.Length; i++)
        {
            _vertexCopy[i] = v[i];
            _uvCopy[i] = uv[i];
            _colorCopy[i] = c[i];
        }

        return _vertexCopy.Length;
    }

    [Benchmark]
    public int MoveAndRebuild()
    {
        _frame++;
        var dx = _frame % 7;
        var dy = _frame % 5;
        for (var i = 0; i < _sprites.Length; i++)
        {
            var home = _home[i];
            _sprites[i].position = new Vector3(home.x + dx, home.y - dy, home.z);
        }

        _atlas.meshIsDirty = false;
        _atlas.updateMeshProperties();
        return _atlas._mesh!.VertexCount;
    }

    private static string FrameTable()
    {
        var json = new StringBuilder("{\"frames\":{");
        for (var f = 0; f < 8; f++)
        {
            json.Append(f > 0 ? "," : string.Empty).Append(CultureInfo.InvariantCulture,
                $"\"f{f}\":{{\"frame\":{{\"x\":{f * 32},\"y\":0,\"w\":32,\"h\":32}},\"spriteSourceSize\":{{\"x\":0,\"y\":0,\"w\":32,\"h\":32}},\"sourceSize\":{{\"w\":32,\"h\":32}}}}");
        }

        return json.Append("},\"meta\":{\"size\":{\"w\":256,\"h\":256}}}").ToString();
    }
}

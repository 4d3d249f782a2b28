/*
 * Tests how named pictures are downloaded, decoded and turned into UI atlases on a layer. Fetch
 * requests a picture from a loopback image server, waits for the reply and steps two frames; the
 * tests then look at the callback answers, the manager's record and the atlas registered with the
 * UI root. A record moves from waiting, through loaded, to fully loaded, and is closed when it is
 * replaced. A null answer reports failure.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using StbImageWriteSharp;
using TestPeers;
using static Game.RemoteTextureManager;

namespace Game.Tests.services;

public sealed class RemoteTextureTests : IDisposable
{
    private readonly ImageServer _images = new();
    private readonly KitWorld _kit = new();
    private readonly List<string?> _answers = new();
    private readonly int _layer;

    public RemoteTextureTests()
    {
        // Read for its effect alone, before the layer is looked up.
        _ = _kit.Root;
        _layer = KitWorld.LayerOf(KitWorld.Layer);
        _images.Publish("/img/1.png", Png(6, 4)).Publish("/img/photo.jpg", Jpeg(8, 8), "image/jpeg").Publish("/img/with blank.png", Png(2, 2));
    }

    public void Dispose()
    {
        _kit.Dispose();
        _images.Dispose();
    }

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.SetPixel(0, 0, Color.red);
        return t.EncodeToPng();
    }

    private static byte[] Jpeg(int w, int h)
    {
        using var stream = new MemoryStream();
        // Three bytes per pixel, all 200, make a plain grey picture at quality 90.
        new ImageWriter().WriteJpg(Enumerable.Repeat((byte)200, w * h * 3).ToArray(), w, h, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>
    /// An address starting with http is used as given; anything else is passed through the image
    /// server's Url.
    /// </summary>
    private void Fetch(string name, string path)
    {
        Instance.Request(name, _layer, path.StartsWith("http", StringComparison.Ordinal) ? path : _images.Url(path), _answers.Add);
        _kit.Game.Harness.WaitForHttp();
        _kit.Game.Step(2);
    }

    /// <summary>
    /// The atlas object is named after the request plus "Mosaic", hangs under the UI root and is
    /// found there by name and layer. A blank in the path has to reach the server as a blank.
    /// </summary>
    [Theory]
    [InlineData("/img/1.png", 6, 4)]
    [InlineData("/img/photo.jpg", 8, 8)]
    [InlineData("/img/with blank.png", 2, 2)]
    public void APictureBecomesAnAtlasOnItsLayer(string path, int width, int height)
    {
        Fetch("RSSImage", path);

        Assert.Equal(["RSSImage"], _answers);
        var record = Assert.Single(Instance.Records);
        Assert.Equal(RemoteTextureState.FullyLoaded, record.State);
        Assert.Equal((width, height), (record.texture!.Width, record.texture.Height));
        Assert.Equal("RSSImageMosaic", record.MosaicObject!.Name);
        Assert.Same(_kit.Root.SceneObject, record.MosaicObject.Transform.Parent!.SceneObject);
        Assert.Same(record.Mosaic, _kit.Root.getMosaic("RSSImage", _layer));
        Assert.Equal(_layer, record.MosaicObject.Layer);
        Assert.Contains(_images.Received, r => r.Path == path);
    }

    /// <summary>
    /// A failure answers once with null, even after further frames, and logs one line. The record
    /// stays behind in TextureLoaded without a texture until Remove is called.
    /// </summary>
    [Theory]
    [InlineData("/img/missing.png")]
    [InlineData(ImageServer.BadImagePath)]
    [InlineData("file:///etc/hosts")]
    public void ABadPictureCallsBackWithNullOnceAndMakesNoAtlas(string path)
    {
        Fetch("RSSImage", path);
        _kit.Game.Step(3);

        Assert.Equal([null], _answers);
        var record = Assert.Single(Instance.Records);
        Assert.Equal(RemoteTextureState.TextureLoaded, record.State);
        Assert.Null(record.texture);
        Assert.Null(_kit.Root.getMosaic("RSSImage", _layer));
        Assert.Single(_kit.Game.Log.Entries, e => e.Message.Contains("RSSImage", StringComparison.Ordinal));

        Instance.Remove("RSSImage");
        Assert.Empty(Instance.Records);
    }

    [Fact]
    public void ASecondRequestOfANameReplacesTheFirstAndItsAtlas()
    {
        Fetch("RSSImage", "/img/1.png");
        var first = Instance.Records[0];
        Fetch("RSSImage", "/img/photo.jpg");
        _kit.Game.Step();

        var record = Assert.Single(Instance.Records);
        Assert.Equal(8, record.texture!.Width);
        // Only one record and one atlas may exist per name, so the first is closed and its object
        // destroyed.
        Assert.False(first.MosaicObject.IsAlive());
        Assert.Equal(RemoteTextureState.Closed, first.State);
        Assert.Same(record.Mosaic, _kit.Root.getMosaic("RSSImage", _layer));

        // Removing an unknown name must leave the existing record alone.
        Instance.Remove("nothing");
        Instance.Remove("RSSImage");
        _kit.Game.Step();
        Assert.Empty(Instance.Records);
        Assert.Null(_kit.Root.getMosaic("RSSImage", _layer));
        Assert.False(record.MosaicObject.IsAlive());
    }

    [Fact]
    public void APictureRemovedBeforeItArrivesIsNeverUsed()
    {
        Instance.Request("pic", _layer, _images.Url("/img/1.png"), _answers.Add);
        // Removal cancels the callback entirely: the list stays empty, without even a null answer.
        Instance.Remove("pic");
        _kit.Game.Harness.WaitForHttp();
        _kit.Game.Step(2);

        Assert.Empty(_answers);
        Assert.Empty(Instance.Records);
    }

    [Fact]
    public void An8192PixelPictureIsRefusedOnItsHeaderWithoutBeingDecodedOnTheFrame()
    {
        var huge = HostileReplies.HugePng(8192, 8192);
        // Confirms that the compressed file is small, so its size alone would not give the picture
        // away.
        Assert.InRange(huge.Length, 200_000, 300_000);
        _images.Publish("/img/huge.png", huge);
        Instance.Request("RSSImage", _layer, _images.Url("/img/huge.png"), _answers.Add);
        _kit.Game.Harness.WaitForHttp();

        // Taken after the download and for this thread only, so it measures what the frames
        // themselves allocate. Decoded at four bytes a pixel, 8192 x 8192 would take 256 MiB, far
        // over the 8 MiB allowed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _kit.Game.Step(2);

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 * 1024 * 1024);
        Assert.Equal([null], _answers);
        Assert.Null(Instance.Records[0].texture);
        Assert.True(_kit.Game.Log.Contains("The picture 'RSSImage' is 8192 x 8192, larger than the 4096 x 4096 the UI can show", Platform.Scene.LogLevel.Warning));
    }

    [Fact]
    public void APictureIsDecodedOffTheFrameAndBecomesAnAtlasOnlyOnceTheDecodingIsDone()
    {
        // Holding background work keeps the decoder from finishing, so five frames pass with the
        // record still waiting and no callback. Once released, a single step delivers texture,
        // atlas and answer.
        _kit.Game.Harness.Services.Work.Held = true;
        Instance.Request("RSSImage", _layer, _images.Url("/img/photo.jpg"), _answers.Add);
        _kit.Game.Harness.WaitForHttp();
        _kit.Game.Step(5);

        var record = Assert.Single(Instance.Records);
        Assert.Empty(_answers);
        Assert.Null(record.texture);
        Assert.Equal(RemoteTextureState.WaitingForTexture, record.State);
        Assert.False(record.Decoding!.IsDone);

        _kit.Game.Harness.Services.Work.Held = false;
        _kit.Game.Step();
        Assert.Equal(["RSSImage"], _answers);
        Assert.Equal((8, 8), (record.texture!.Width, record.texture.Height));
        Assert.Equal(RemoteTextureState.FullyLoaded, record.State);
    }
}

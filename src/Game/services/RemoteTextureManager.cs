using Platform.Net;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// Downloads pictures by address and makes each an atlas of its own in the sprite UI, registered on
/// a chosen layer under a caller's name, so screens show it like any atlas frame of that name.
/// Only http and https pictures of at most <see cref="MAX_IMAGE_BYTES"/> are fetched; their header is
/// read first, so a picture that is no PNG or JPEG or is larger than the UI shows is refused before a
/// pixel is made, and the rest decode off the frame thread. A bad one gives no atlas and one log line.
/// </summary>
public sealed class RemoteTextureManager : Behaviour
{
    public const string OBJECT_NAME = "RemoteTextureManager";
    public const string MOSAIC_SUFFIX = "Mosaic";

    /// <summary>Largest picture body read.</summary>
    public const long MAX_IMAGE_BYTES = 4L * 1024 * 1024;

    private static RemoteTextureManager? manager;

    public enum RemoteTextureState
    {
        New = 0,
        WaitingForTexture = 1,
        TextureLoaded = 2,
        FullyLoaded = 3,
        Closed = 4,
    }

    /// <summary>One requested picture (a class, so a change is seen by the list at once).</summary>
    public sealed class RemoteTexture
    {
        public string Name = string.Empty;
        public int Layer;
        public string URL = string.Empty;
        public HttpRequest? Request;
        public Texture2D? texture;
        public RemoteTextureState State;
        public Action<string?>? Callback;
        public UIMosaic? Mosaic;
        public SceneObject? MosaicObject;

        /// <summary>The picture being decoded off the frame, between the download and the texture.</summary>
        public Platform.Routines.WorkOperation<DecodedImage>? Decoding;
    }

    public List<RemoteTexture>? m_RemoteTextures = new();

    static RemoteTextureManager()
    {
        GameStatics.RegisterReset(() => manager = null);
    }

    /// <summary>The live manager; else the component of the root "RemoteTextureManager"; else a new one.</summary>
    public static RemoteTextureManager Instance =>
        Singleton.Instance(ref manager, static () => Singleton.Own<RemoteTextureManager>(SceneObject.Find("/" + OBJECT_NAME)), static () => new SceneObject(OBJECT_NAME));

    public IReadOnlyList<RemoteTexture> Records => m_RemoteTextures ?? [];

    /// <summary>Drops an earlier record of the name (and its atlas), then downloads the picture.</summary>
    public void Request(string name, int layer, string url, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        Remove(name);
        var record = new RemoteTexture { Name = name, Layer = layer, URL = url, Callback = callback };
        (m_RemoteTextures ??= new()).Add(record);
        RequestTexture(record);
    }

    public RemoteTexture RequestTexture(RemoteTexture record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var address = record.URL.Replace(" ", "%20", StringComparison.Ordinal);
        record.Request = RSS.IsWebAddress(address)
            ? Http.Get(address, MAX_IMAGE_BYTES)
            : Http.Failed(address, "only http and https pictures are fetched");
        record.State = RemoteTextureState.WaitingForTexture;
        return record;
    }

    public void Remove(string name)
    {
        if (m_RemoteTextures is null)
        {
            return;
        }

        var i = m_RemoteTextures.FindIndex(r => r.Name == name);
        if (i < 0)
        {
            return;
        }

        var record = m_RemoteTextures[i];
        if (record.State == RemoteTextureState.FullyLoaded)
        {
            RemoveMosaic(record);
        }

        record.Request?.Abort();
        m_RemoteTextures.RemoveAt(i);
    }

    public static bool NeedTextureCreation(RemoteTexture record) =>
        record.State == RemoteTextureState.WaitingForTexture && (record.Request is { IsDone: true } || record.Decoding is { IsDone: true });

    protected override void OnUpdate()
    {
        if (m_RemoteTextures is null)
        {
            return;
        }

        // A callback may request or remove pictures: walk a copy, and skip records no longer listed.
        foreach (var record in m_RemoteTextures.ToArray())
        {
            if (!NeedTextureCreation(record) || !m_RemoteTextures.Contains(record))
            {
                continue;
            }

            CreateTexture(record);
            if (record.State != RemoteTextureState.TextureLoaded)
            {
                continue;
            }

            if (record.texture.IsAlive() && !UI.instance.IsAlive())
            {
                Engine.Log.Warning($"The picture '{record.Name}' arrived with no UI to show it in; it is not used.");
                Destroy(record.texture);
                record.texture = null;
            }

            if (!record.texture.IsAlive())
            {
                record.Callback?.Invoke(null);
                continue;
            }

            MakeMosaic(record);
        }
    }

    /// <summary>
    /// The download is done: a failure, or a picture whose header is no PNG or JPEG or gives a side past
    /// <see cref="UISpriteManager.MAX_OVERRIDE_TEXTURE_SIDE"/>, ends as no texture at once; a good one
    /// starts decoding off the frame and the record waits. The decoding is done: the texture is made
    /// from its pixels. Either way the end is <see cref="RemoteTextureState.TextureLoaded"/>.
    /// </summary>
    public RemoteTexture CreateTexture(RemoteTexture record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Decoding is { IsDone: false })
        {
            return record;
        }

        if (record.Decoding is { } decoding)
        {
            record.Decoding = null;
            record.texture = null;
            if (decoding.Result is { } image)
            {
                var texture = new Texture2D(1, 1) { Name = record.Name, WrapMode = TextureWrapMode.Clamp };
                texture.LoadDecoded(image);
                record.texture = texture;
            }
            else
            {
                Engine.Log.Warning($"The picture '{record.Name}' is not a PNG or JPEG image the UI can show ({decoding.Error?.Message}); it is not used.");
            }

            record.State = RemoteTextureState.TextureLoaded;
            return record;
        }

        var request = record.Request!;
        record.Request = null;
        record.texture = null;
        const int side = UISpriteManager.MAX_OVERRIDE_TEXTURE_SIDE;
        if (request.Error is not null)
        {
            Engine.Log.Warning($"The picture '{record.Name}' could not be fetched: {request.Error}");
        }
        else if (!DecodedImage.TryReadSize(request.Bytes, out var width, out var height))
        {
            Engine.Log.Warning($"The picture '{record.Name}' is not a PNG or JPEG image the UI can show; it is not used.");
        }
        else if (width > side || height > side)
        {
            Engine.Log.Warning($"The picture '{record.Name}' is {width} x {height}, larger than the {side} x {side} the UI can show; it is not used.");
        }
        else
        {
            var bytes = request.Bytes;
            record.Decoding = Platform.Routines.Background.Run(() => DecodedImage.Decode(bytes, side));
            return record;
        }

        record.State = RemoteTextureState.TextureLoaded;
        return record;
    }

    public RemoteTexture MakeMosaic(RemoteTexture record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var ui = UI.instance.OrNull() ?? throw new InvalidOperationException($"The picture '{record.Name}' needs a UI root for its atlas");
        var mosaicObject = new SceneObject(record.Name + MOSAIC_SUFFIX);
        mosaicObject.SetActive(false);
        mosaicObject.Transform.SetParent(ui.SceneObject.Transform, false);
        var mosaic = mosaicObject.AddComponent<UIMosaic>();
        mosaic.overrideTexture = record.texture;
        mosaic.overrideName = record.Name;
        mosaic.material = UISpriteManager.NewMaterial(alphaEnabled: true);
        ui.addMosaic(mosaic, Engine.World.Layers.LayerToName(record.Layer));
        mosaicObject.SetActive(true);
        record.Mosaic = mosaic;
        record.MosaicObject = mosaicObject;
        record.State = RemoteTextureState.FullyLoaded;
        record.Callback?.Invoke(record.Name);
        return record;
    }

    public RemoteTexture RemoveMosaic(RemoteTexture record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.State != RemoteTextureState.FullyLoaded)
        {
            return record;
        }

        if (UI.instance.IsAlive() && record.Mosaic.IsAlive())
        {
            UI.instance.removeMosaic(record.Mosaic);
        }

        if (record.MosaicObject.IsAlive())
        {
            Destroy(record.MosaicObject);
        }

        record.State = RemoteTextureState.Closed;
        return record;
    }

    protected override void OnDestroy()
    {
        m_RemoteTextures = null;
        if (ReferenceEquals(manager, this))
        {
            manager = null;
        }
    }
}

using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// The root of the sprite UI kit: the 2D and 3D UI cameras, the named render layers atlases live
/// on, and the list of loaded atlases. World space of the UI is pixel space: x to the right from
/// the left screen edge, y upwards with the top edge at 0.
/// </summary>
public sealed class UI : Behaviour
{
    public const string OBJECT_NAME = "UI";

    public const string CameraBaseName = "UICamera";

    public const float idealDepth = 2000f;

    public const float baseHeight = 768f;

    public const int c_BaseLayerQueue = 2200;

    public const int c_BaseLayer3DQueue = 2100;

    public const int c_OtherLayerQueue = 2000;

    /// <summary>The 2D UI camera's depth.</summary>
    public const int drawDepth = 80;

    /// <summary>The 3D UI camera's depth: below the 2D camera, so the 2D UI is drawn over the 3D UI.</summary>
    public const int draw3DDepth = 40;

    public const float uiCameraNear = -50f;

    public const float uiCamera3DFieldOfView = 21.7f;

    /// <summary>Our choice: the 3D UI camera's near plane.</summary>
    public const float uiCamera3DNear = 0.3f;

    public const string DefaultLayerName = LayerTable.DefaultLayerName;

    public static readonly string[] c_LayerNames =
        ["UIMosaicLayer", "UIMosaicLayer+1", "UIMosaicLayer+2", "UIMosaicLayer+3", "UIMosaicLayer+4"];

    public static readonly string[] c_3DLayerNames =
    [
        "UIMosaic3DLayer", "UIMosaic3DLayer+1", "UIMosaic3DLayer+2", "UIMosaic3DLayer+3", "UIMosaic3DLayer+4",
        "UIMosaic3DLayer+5", "UIMosaic3DLayer+6", "UIMosaic3DLayer+7", "UIMosaic3DLayer+8", "UIMosaic3DLayer+9",
    ];

    private static int[]? _layers;
    private static int[]? _layers3D;
    private static int _defaultLayer;
    private static int _default3DLayer;

    public UIMosaic? firstMosaic;

    public Camera? uiCamera;

    public bool isHD;

    public bool enable3DHitTest = true;

    public bool m_Autograbbed;

    public SceneObject? _uiCameraHolder;

    public Camera? _UICamera3d;

    private readonly List<UIMosaic> _mosaicInstances = new();

    static UI()
    {
        ResetStatics();
        GameStatics.RegisterReset(ResetStatics);
    }

    public static UI? instance { get; private set; }

    public static int Screen_width => Platform.Device.CurrentDevice.Width;

    public static int Screen_height => Platform.Device.CurrentDevice.Height;

    /// <summary>The layer numbers of the 2D layer names, looked up once; a missing name is an error naming it.</summary>
    public static int[] c_Layers
    {
        get
        {
            if (_layers is null)
            {
                LookUpLayers();
            }

            return _layers!;
        }
    }

    /// <summary>The layer numbers of the 3D layer names, looked up once.</summary>
    public static int[] c_3DLayers
    {
        get
        {
            if (_layers3D is null)
            {
                LookUpLayers();
            }

            return _layers3D!;
        }
    }

    /// <summary>"UIMosaicLayer+2": where new UI objects put their clients, and atlases without a layer name.</summary>
    public static int DefaultLayer
    {
        get
        {
            if (_defaultLayer < 0)
            {
                _defaultLayer = c_Layers[c_Layers.Length / 2];
            }

            return _defaultLayer;
        }
    }

    /// <summary>"UIMosaic3DLayer+5".</summary>
    public static int Default3DLayer
    {
        get
        {
            if (_default3DLayer < 0)
            {
                _default3DLayer = c_3DLayers[c_3DLayers.Length / 2];
            }

            return _default3DLayer;
        }
    }

    /// <summary>The atlases in registration order.</summary>
    public IReadOnlyList<UIMosaic> mosaicInstances => _mosaicInstances;

    /// <summary>The 3D UI camera, made on first use; an existing "/UICamera3d" with a camera keeps its own settings.</summary>
    public Camera UICamera3d
    {
        get
        {
            if (_UICamera3d.IsAlive())
            {
                return _UICamera3d;
            }

            var holder = SceneObject.Find("/" + CameraBaseName + "3d") ?? new SceneObject(CameraBaseName + "3d");
            var existing = holder.GetComponent<Camera>();
            if (existing is not null)
            {
                _UICamera3d = existing;
                return existing;
            }

            var cam = holder.AddComponent<Camera>();
            var mask = 0;
            foreach (var l in c_3DLayers)
            {
                mask |= 1 << (l & 31);
            }

            cam.CullingMask = mask;
            cam.ClearFlags = CameraClearFlags.Depth;
            cam.Depth = draw3DDepth;
            cam.Orthographic = false;
            cam.FieldOfView = uiCamera3DFieldOfView;
            cam.Transform.Position = uiCamera.IsAlive() ? uiCamera.Transform.Position : Camera2DPosition();
            cam.NearClipPlane = uiCamera3DNear;
            cam.FarClipPlane = getFarDistance();
            _UICamera3d = cam;
            return cam;
        }
    }

    /// <summary>The next layer of the same list; -1 after the last one or for a layer in neither list.</summary>
    public static int NextLayer(int layer)
    {
        var layers = c_Layers;
        for (var i = 0; i < layers.Length - 1; i++)
        {
            if (layers[i] == layer)
            {
                return layers[i + 1];
            }
        }

        layers = c_3DLayers;
        for (var i = 0; i < layers.Length - 1; i++)
        {
            if (layers[i] == layer)
            {
                return layers[i + 1];
            }
        }

        return -1;
    }

    /// <summary>2200 + index on a 2D layer, 2100 + index on a 3D layer, 2000 otherwise.</summary>
    public static int RenderQueueForLayer(int layer)
    {
        var i = Array.IndexOf(c_Layers, layer);
        if (i >= 0)
        {
            return c_BaseLayerQueue + i;
        }

        i = Array.IndexOf(c_3DLayers, layer);
        return i >= 0 ? c_BaseLayer3DQueue + i : c_OtherLayerQueue;
    }

    /// <summary>At this distance the 3D UI camera sees about one world unit per pixel.</summary>
    public static float getFarDistance() => Screen_height * idealDepth / baseHeight;

    /// <summary>Registers an atlas on the named layer (the default layer when null) and loads it.</summary>
    public void addMosaic(UIMosaic mosaic, string? layerName)
    {
        ArgumentNullException.ThrowIfNull(mosaic);
        Autograb();
        int layer;
        if (layerName is null)
        {
            layer = DefaultLayer;
        }
        else
        {
            layer = World.Layers.NameToLayer(layerName);
            if (layer < 0)
            {
                throw new ArgumentException($"UI.addMosaic: atlas '{mosaic.texturePackerConfigName}' asks for the layer '{layerName}', which the layer table lacks", nameof(layerName));
            }
        }

        mosaic.SceneObject.Layer = layer;
        mosaic.loadTextureAndPrepareForUse();
        _mosaicInstances.Add(mosaic);
        firstMosaic = _mosaicInstances[0];
    }

    /// <summary>Unregisters an atlas: the last one takes its place in the list. The atlas object stays.</summary>
    public void removeMosaic(UIMosaic mosaic)
    {
        var i = _mosaicInstances.IndexOf(mosaic);
        if (i < 0)
        {
            return;
        }

        var last = _mosaicInstances.Count - 1;
        _mosaicInstances[i] = _mosaicInstances[last];
        _mosaicInstances.RemoveAt(last);
        firstMosaic = _mosaicInstances.Count > 0 ? _mosaicInstances[0] : null;
    }

    /// <summary>The first atlas on the layer, or on a later layer of the same list ("Default" counts as "UIMosaic3DLayer").</summary>
    public UIMosaic? getMosaic(int layer) => FindMosaic(null, layer);

    /// <summary>The first atlas holding the frame on the layer or a later layer of the same list.</summary>
    public UIMosaic? getMosaic(string frameName, int layer)
    {
        ArgumentNullException.ThrowIfNull(frameName);
        return FindMosaic(frameName, layer);
    }

    /// <summary>Collects the atlases already placed under the root, once.</summary>
    public void Autograb()
    {
        if (m_Autograbbed)
        {
            return;
        }

        _mosaicInstances.Clear();
        _mosaicInstances.AddRange(SceneObject.GetComponentsInChildren<UIMosaic>());
        firstMosaic = _mosaicInstances.Count > 0 ? _mosaicInstances[0] : null;
        foreach (var mosaic in _mosaicInstances)
        {
            mosaic.loadTextureAndPrepareForUse();
        }

        m_Autograbbed = true;
    }

    /// <summary>How many fingers hold a touchable, over all atlases.</summary>
    public int SpriteSelectedCount()
    {
        var count = 0;
        foreach (var mosaic in _mosaicInstances)
        {
            count += mosaic.SpriteSelectedCount();
        }

        return count;
    }

    protected override void OnCreate()
    {
        instance = this;
        _uiCameraHolder = SceneObject.Find("/" + CameraBaseName) ?? new SceneObject(CameraBaseName);
        uiCamera = _uiCameraHolder.GetComponent<Camera>() ?? _uiCameraHolder.AddComponent<Camera>();
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.NearClipPlane = uiCameraNear;
        uiCamera.FarClipPlane = getFarDistance();
        uiCamera.Depth = drawDepth;
        uiCamera.Rect = new Rect(0f, 0f, 1f, 1f);
        uiCamera.Orthographic = true;
        uiCamera.OrthographicSize = Screen_height / 2;
        uiCamera.Transform.Position = Camera2DPosition();
        var mask = 0;
        foreach (var l in c_Layers)
        {
            mask |= 1 << (l & 31);
        }

        uiCamera.CullingMask = mask;
        UICamera3d.SceneObject.AddComponent<UICameraGO>();
        if (GameManager.ScreenIsHD)
        {
            isHD = true;
        }

        Autograb();
    }

    protected override void OnDestroy()
    {
        // The animations ran as routines of this root and stopped with it; none will unregister itself.
        UIAnimation.ClearRegistry();
        Forget();
    }

    protected override void OnApplicationQuit() => Forget();

    // Integer halves: integer coordinates fall on pixel centres.
    private static Vector3 Camera2DPosition() => new((Screen_width / 2) - 0.5f, -(Screen_height / 2) - 0.5f, -10f);

    private static void LookUpLayers()
    {
        var table = World.Current.Layers;
        _layers = LookUp(table, c_LayerNames);
        _layers3D = LookUp(table, c_3DLayerNames);
    }

    private static int[] LookUp(LayerTable table, string[] names)
    {
        var result = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            result[i] = table.NameToLayer(names[i]);
            if (result[i] < 0)
            {
                throw new InvalidOperationException($"UI: the layer table has no layer named '{names[i]}'; every UI layer must be named");
            }
        }

        return result;
    }

    private UIMosaic? FindMosaic(string? frameName, int layer)
    {
        var defaultLayer = World.Layers.NameToLayer(DefaultLayerName);
        while (layer >= 0)
        {
            if (layer == defaultLayer)
            {
                layer = c_3DLayers[0];
            }

            foreach (var mosaic in _mosaicInstances)
            {
                if (mosaic.IsAlive() && mosaic.SceneObject.Layer == layer
                    && (frameName is null || (mosaic.textureDetails.OrNull()?.ContainsKey(frameName) ?? false)))
                {
                    return mosaic;
                }
            }

            layer = NextLayer(layer);
        }

        return null;
    }

    private void Forget()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        firstMosaic = null;
    }

    private static void ResetStatics()
    {
        instance = null;
        _layers = null;
        _layers3D = null;
        _defaultLayer = -1;
        _default3DLayer = -1;
    }
}

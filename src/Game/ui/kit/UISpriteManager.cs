using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// One atlas made drawable: its texture and frame table (both registered under the atlas name),
/// one material and one mesh. Every sprite of the atlas is a quad of that mesh; sprites write
/// straight into the shared arrays and set flags, and the mesh is uploaded late in the frame,
/// only the channels that changed unless slots grew or multi-sprite quads were renumbered.
/// </summary>
public abstract class UISpriteManager : Behaviour
{
    public enum UISpriteWindowOrder
    {
        CCW = 0,
        CW = 1,
    }

    /// <summary>The blended atlas shader.</summary>
    public const string ALPHA_SHADER = "UIMosaic/Alpha Enabled (Default)";

    /// <summary>The opaque atlas shader.</summary>
    public const string OPAQUE_SHADER = "UIMosaic/No Alpha";

    /// <summary>The material's texture property.</summary>
    public const string MAIN_TEXTURE = Material.MainTextureProperty;

    /// <summary>A downloaded one-image atlas larger than this on a side is refused.</summary>
    public const int MAX_OVERRIDE_TEXTURE_SIDE = 4096;

    private const int INITIAL_MULTI_SPRITE_SLOTS = 20;

    private int[] _drawOrder = [];
    private float[] _quadDepth = [];
    private int[] _drawTriangles = [];

    /// <summary>The frame name an override texture is registered under.</summary>
    public string overrideName = string.Empty;

    /// <summary>When set, the atlas is this one texture shown as a single frame.</summary>
    public Texture2D? overrideTexture;

    /// <summary>The atlas name: texture and frame table are registered under it.</summary>
    public string texturePackerConfigName = string.Empty;

    /// <summary>Set by the creator before registration; replaced by this atlas's own copies.</summary>
    public Material? material;

    /// <summary>The z of the atlas object.</summary>
    public int layer;

    public Vector2 textureSize;

    public UITextureAsset? textureDetails;

    public Mesh? _mesh;

    public bool vertsChanged;

    public Vector3[] vertices = [];

    public bool vertCountChanged;

    public bool uvsChanged;

    public Vector2[] UVs = [];

    public bool updateBounds;

    public int[] triIndices = [];

    public int multiSpriteQuadCount;

    public bool multiSpriteDataDirty;

    public bool multiSpriteCountDirty;

    public bool meshIsDirty;

    public bool materialDuplicated;

    public bool colorsChanged;

    public Color[] colors = [];

    public UISprite?[] _sprites = [];

    public UIMultiSprite?[] _multisprites = new UIMultiSprite?[INITIAL_MULTI_SPRITE_SLOTS];

    public MeshRenderer? _meshRenderer;

    public MeshFilter? _meshFilter;

    public UISpriteWindowOrder winding = UISpriteWindowOrder.CCW;

    /// <summary>A new material for atlases, with the blended or the opaque atlas shader.</summary>
    public static Material NewMaterial(bool alphaEnabled)
    {
        var name = alphaEnabled ? ALPHA_SHADER : OPAQUE_SHADER;
        var shader = Shader.Find(name) ?? throw new InvalidOperationException($"The atlas shader '{name}' is not registered");
        return new Material(shader);
    }

    // ---- frame table --------------------------------------------------------------------------

    public bool textureDetailsLoaded() => textureDetails is not null;

    public UITextureInfo textureInfoForFilename(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        var details = textureDetails.OrNull()
            ?? throw new InvalidOperationException($"Atlas '{texturePackerConfigName}' has no frame table loaded (asked for frame '{filename}')");
        return details[filename];
    }

    public Rect frameForFilename(string filename) => textureInfoForFilename(filename).frame;

    public UIUVRect uvRectForFilename(string filename) => textureInfoForFilename(filename).uvRect;

    /// <summary>The frame table registered under the atlas name, or null when there is none.</summary>
    public static UITextureAsset? loadTexturesFromTexturePackerJSON(string name, Vector2 textureSize)
    {
        _ = textureSize;
        return ResourceManager.load<UITextureAsset>(name);
    }

    /// <summary>A one-frame table covering a whole texture.</summary>
    public static UITextureAsset fakeTextureInfo(Texture2D texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(name);
        var size = new Vector2(texture.Width, texture.Height);
        var table = new UITextureAsset(name);
        table.Add(name, new UITextureInfo
        {
            frame = new Rect(0f, 0f, texture.Width, texture.Height),
            textureSize = size,
            spriteSourceSize = new Rect(0f, 0f, texture.Width, texture.Height),
            sourceSize = size,
        });
        return table;
    }

    /// <summary>
    /// Builds a frame table, named like the text asset, from the texture packer's JSON hash export.
    /// Malformed text or a repeated frame name fails with a <see cref="UITextureImportException"/>.
    /// </summary>
    public static UITextureAsset preloadTexturesFromTexturePackerJSON(TextAsset textAsset)
    {
        ArgumentNullException.ThrowIfNull(textAsset);
        var log = textAsset.World.Log;
        var infos = TexturePackerImport.Read(textAsset.Name, textAsset.Text, log.Warning);
        var table = new UITextureAsset(textAsset.World, textAsset.Name) { m_Infos = infos.ToArray() };
        AssetReleaser.UnloadUnusedAssets();
        return table;
    }

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>Loads the texture and frame table, prepares material, mesh holder and renderer, and the render queue.</summary>
    public void loadTextureAndPrepareForUse()
    {
        if (!overrideTexture.IsAlive())
        {
            var texture = ResourceManager.load<Texture2D>(texturePackerConfigName).OrNull()
                ?? throw new InvalidOperationException($"Atlas '{texturePackerConfigName}': no texture is registered under that name");
            LookUpMeshComponents();
            material = new Material(CurrentMaterial());
            material.SetTexture(MAIN_TEXTURE, texture);
            AddMissingMeshComponents();
            textureSize = TextureSizeOf(material);
            textureDetails = loadTexturesFromTexturePackerJSON(texturePackerConfigName, textureSize).OrNull()
                ?? throw new InvalidOperationException($"Atlas '{texturePackerConfigName}': no frame table is registered under that name");
            WarnOnSizeMismatch();
        }
        else
        {
            var texture = overrideTexture;
            if (texture.Width > MAX_OVERRIDE_TEXTURE_SIDE || texture.Height > MAX_OVERRIDE_TEXTURE_SIDE)
            {
                throw new InvalidOperationException(
                    $"Atlas '{overrideName}': the image is {texture.Width}x{texture.Height}; at most {MAX_OVERRIDE_TEXTURE_SIDE} pixels a side are taken");
            }

            LookUpMeshComponents();
            DuplicateMaterial();
            material!.SetTexture(MAIN_TEXTURE, texture);
            textureDetails = fakeTextureInfo(texture, overrideName);
            AddMissingMeshComponents();
            textureSize = TextureSizeOf(material);
            expandMaxSpriteLimit(1);
        }

        // A renderer that was already there keeps whatever it was given; hand it the textured material.
        _meshRenderer!.SharedMaterial = material;
        material.RenderQueue = UI.RenderQueueForLayer(SceneObject.Layer);
    }

    public void DuplicateMaterial()
    {
        if (materialDuplicated)
        {
            return;
        }

        material = new Material(CurrentMaterial());
        materialDuplicated = true;
    }

    // ---- sprites ------------------------------------------------------------------------------

    public UISprite addSprite(string name, int xPos, int yPos) => addSprite(name, xPos, yPos, 1, false);

    public UISprite addSprite(string name, int xPos, int yPos, int depth) => addSprite(name, xPos, yPos, depth, false);

    /// <summary>A new sprite with the frame's size at (x, y) pixels from the top-left.</summary>
    public UISprite addSprite(string name, int xPos, int yPos, int depth, bool gameObjectOriginInCenter)
    {
        // Looked up first, so a missing frame changes nothing.
        var info = textureInfoForFilename(name);
        return addSprite(new Rect(xPos, yPos, info.frame.width, info.frame.height), info.uvRect, depth, gameObjectOriginInCenter);
    }

    public UISprite addSprite(Rect frame, UIUVRect uvFrame, int depth, bool gameObjectOriginInCenter)
    {
        var sprite = new UISprite(frame, depth, uvFrame, gameObjectOriginInCenter);
        addSprite(sprite);
        return sprite;
    }

    public void addSprite(UISprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var i = Array.IndexOf(_sprites, null);
        if (i < 0)
        {
            i = expandMaxSpriteLimit(Math.Max(5, _sprites.Length / 2));
            multiSpriteCountDirty = true;
        }

        _sprites[i] = sprite;
        sprite.index = i;
        sprite.manager = Mosaic;
        sprite.parent = Transform;
        sprite.setBuffers(vertices, UVs);
        sprite.vertexIndices.initializeVertsWithIndex(i);
        sprite.initializeSize();
        sprite.color = Color.white;
        meshIsDirty = true;
        vertsChanged = true;
        uvsChanged = true;
        refreshMultiSprites();
    }

    public void addSprite(UIMultiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var j = Array.IndexOf(_multisprites, null);
        if (j < 0)
        {
            j = expandMaxMultiSpriteLimit(Math.Max(5, _multisprites.Length / 2));
        }

        _multisprites[j] = sprite;
        sprite.index = j;
        sprite.manager = Mosaic;
        sprite.parent = Transform;
        sprite.setBuffers(vertices, UVs);
        sprite.color = Color.white;
        meshIsDirty = true;
        vertsChanged = true;
        uvsChanged = true;
        refreshMultiSprites();
    }

    /// <summary>Frees the sprite's slot and zeroes its quad; the slot goes to the next sprite added.</summary>
    public void removeSprite(UISprite sprite, bool destroyClient)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ZeroQuad(sprite.vertexIndices);
        if (sprite.index >= 0 && sprite.index < _sprites.Length && ReferenceEquals(_sprites[sprite.index], sprite))
        {
            _sprites[sprite.index] = null;
        }

        sprite.parentUIObject = null;
        if (destroyClient)
        {
            DestroyClient(sprite);
        }

        meshIsDirty = true;
        vertsChanged = true;
    }

    /// <summary>Frees the multi-sprite's slot and zeroes its quads; they stay allocated until the next renumbering.</summary>
    public void removeSprite(UIMultiSprite sprite, bool destroyClient)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        for (var k = 0; k < sprite.Count; k++)
        {
            ZeroQuad(sprite._sprites[k].vertexIndices);
        }

        if (sprite.index >= 0 && sprite.index < _multisprites.Length && ReferenceEquals(_multisprites[sprite.index], sprite))
        {
            _multisprites[sprite.index] = null;
        }

        sprite.parentUIObject = null;
        if (destroyClient)
        {
            DestroyClient(sprite);
        }

        meshIsDirty = true;
        vertsChanged = true;
    }

    public void hideSprite(UISprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprite.hiddenFlag = true;
        ZeroQuad(sprite.vertexIndices);
        meshIsDirty = true;
        vertsChanged = true;
    }

    public void showSprite(UISprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!sprite.hiddenFlag)
        {
            return;
        }

        sprite.hiddenFlag = false;
        sprite.updateTransform();
    }

    public void hideSprite(UIMultiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprite.hiddenFlag = true;
        for (var k = 0; k < sprite.Count; k++)
        {
            ZeroQuad(sprite._sprites[k].vertexIndices);
        }

        meshIsDirty = true;
        vertsChanged = true;
    }

    public void showSprite(UIMultiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!sprite.hiddenFlag)
        {
            return;
        }

        sprite.hiddenFlag = false;
        sprite.updateTransform();
    }

    public void updateUV(UISprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        WriteUV(sprite.vertexIndices.uv, sprite.uvFrame);
        uvsChanged = true;
        meshIsDirty = true;
    }

    public void updateUV(int index, UIMultiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ref var quad = ref sprite._sprites[index];
        WriteUV(quad.vertexIndices.uv, quad._uvFrame);
        uvsChanged = true;
        meshIsDirty = true;
    }

    public void updateUV(UIMultiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        for (var k = 0; k < sprite.Count; k++)
        {
            ref var quad = ref sprite._sprites[k];
            WriteUV(quad.vertexIndices.uv, quad._uvFrame);
        }

        uvsChanged = true;
        meshIsDirty = true;
    }

    public void updateColors(UISprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        WriteColor(sprite.vertexIndices.cv, sprite.color);
        meshIsDirty = true;
        colorsChanged = true;
    }

    public void updateColors(UIMultiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var c = sprite.color;
        for (var k = 0; k < sprite.Count; k++)
        {
            WriteColor(sprite._sprites[k].vertexIndices.cv, c);
        }

        meshIsDirty = true;
        colorsChanged = true;
    }

    public void updatePositions()
    {
        vertsChanged = true;
        meshIsDirty = true;
    }

    public void MultiSpriteCountChanged()
    {
        multiSpriteCountDirty = true;
        refreshMultiSprites();
    }

    /// <summary>When a multi-sprite changed its count: renumbers all multi-sprite quads behind the sprite slots.</summary>
    public void refreshMultiSprites()
    {
        if (!multiSpriteCountDirty)
        {
            return;
        }

        var total = 0;
        foreach (var multi in _multisprites)
        {
            if (multi is not null)
            {
                total += multi.HeldCount;
            }
        }

        multiSpriteQuadCount = total;
        expandMaxSpriteLimit(0);
        var q = _sprites.Length;
        foreach (var multi in _multisprites)
        {
            if (multi is null)
            {
                continue;
            }

            for (var k = 0; k < multi.HeldCount; k++)
            {
                multi._sprites[k].vertexIndices.initializeVertsWithIndex(q);
                q++;
            }
        }

        multiSpriteCountDirty = false;
        multiSpriteDataDirty = true;
        vertsChanged = true;
        uvsChanged = true;
        meshIsDirty = true;
    }

    private bool _headroomGiven;

    /// <summary>
    /// Makes room for this many more quads now (a text keeping glyph quads while its screen loads), with
    /// the headroom a growth gives: the texts first shown later (a level complete's) find room made at
    /// the load, as they would have after a growth in play. The whole mesh is rebuilt at the next flush.
    /// </summary>
    public void addQuadCapacity(int quads)
    {
        if (quads <= 0)
        {
            return;
        }

        var old = vertices.Length / 4;
        var needed = old + quads;

        // only the first reservation brings the headroom; later ones add only themselves
        var capacity = _headroomGiven ? needed : needed + Math.Max(20, needed * 2 / 5);
        _headroomGiven = true;
        ResizeMesh(capacity);
        for (var q = old; q < capacity; q++)
        {
            WriteTriangles(q);
        }

        vertsChanged = true;
        uvsChanged = true;
        colorsChanged = true;
        vertCountChanged = true;
        meshIsDirty = true;
    }

    /// <summary>The mesh arrays at room for this many quads, every sprite pointed at the new ones.</summary>
    private void ResizeMesh(int capacity)
    {
        Array.Resize(ref vertices, capacity * 4);
        Array.Resize(ref UVs, capacity * 4);
        Array.Resize(ref colors, capacity * 4);
        Array.Resize(ref triIndices, capacity * 6);
        foreach (var sprite in _sprites)
        {
            sprite?.setBuffers(vertices, UVs);
        }

        foreach (var multi in _multisprites)
        {
            multi?.setBuffers(vertices, UVs);
        }
    }

    public int expandMaxMultiSpriteLimit(int count)
    {
        var old = _multisprites.Length;
        Array.Resize(ref _multisprites, old + count);
        return old;
    }

    /// <summary>
    /// Grows the sprite slots by <paramref name="count"/> and the mesh arrays when the quads no
    /// longer fit; every call asks for a whole-mesh rebuild. Returns the first new slot.
    /// </summary>
    public int expandMaxSpriteLimit(int count)
    {
        var old = _sprites.Length;
        if (count > 0)
        {
            Array.Resize(ref _sprites, old + count);
        }

        var quads = _sprites.Length + multiSpriteQuadCount;
        if (vertices.Length < quads * 4)
        {
            var capacity = quads + Math.Max(20, quads * 2 / 5);
            ResizeMesh(capacity);
            for (var q = old; q < capacity; q++)
            {
                ZeroQuad(q);
                WriteTriangles(q);
            }
        }
        else
        {
            // The new slots' quads may still hold multi-sprite quads that are about to move behind them.
            for (var q = old; q < _sprites.Length; q++)
            {
                ZeroQuad(q);
            }
        }

        vertsChanged = true;
        uvsChanged = true;
        colorsChanged = true;
        vertCountChanged = true;
        meshIsDirty = true;
        return old;
    }

    /// <summary>The flush: uploads what changed since the last one (the late per-frame step).</summary>
    public void updateMeshProperties()
    {
        if (multiSpriteDataDirty)
        {
            Array.Clear(vertices, 4 * _sprites.Length, vertices.Length - (4 * _sprites.Length));
            foreach (var multi in _multisprites)
            {
                if (multi is null)
                {
                    continue;
                }

                if (!multi.hidden)
                {
                    multi.updateVertPositions();
                }

                multi.updateTransform();
                updateColors(multi);
                updateUV(multi);
            }

            multiSpriteDataDirty = false;
        }

        var mesh = MeshOrNull();
        if (mesh is null)
        {
            return;
        }

        if (vertCountChanged)
        {
            vertCountChanged = false;
            colorsChanged = false;
            vertsChanged = false;
            uvsChanged = false;
            updateBounds = false;
            mesh.Clear();
            mesh.Vertices = vertices;
            mesh.Uv = UVs;
            mesh.Colors = colors;
            OrderQuadsByDepth(rebuilt: true);
            mesh.Triangles = _drawTriangles;
            return;
        }

        if (vertsChanged)
        {
            vertsChanged = false;
            mesh.Vertices = vertices;
            updateBounds = true;
            if (OrderQuadsByDepth(rebuilt: false))
            {
                mesh.Triangles = _drawTriangles;
            }
        }

        if (updateBounds)
        {
            // Uploading the positions already measured the mesh.
            updateBounds = false;
        }

        if (colorsChanged)
        {
            colorsChanged = false;
            mesh.Colors = colors;
        }

        if (uvsChanged)
        {
            uvsChanged = false;
            mesh.Uv = UVs;
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        LookUpMeshComponents();
        DuplicateMaterial();
        AddMissingMeshComponents();
        _mesh = _meshFilter!.Mesh;
        Transform.Position = new Vector3(0f, 0f, layer);
        Transform.Rotation = Quaternion.identity;
    }

    // ---- helpers ------------------------------------------------------------------------------

    internal void ZeroQuad(UIVertexIndices indices)
    {
        var mv = indices.mv;
        if (mv.one == mv.four)
        {
            // Not placed in the arrays yet.
            return;
        }

        vertices[mv.one] = default;
        vertices[mv.two] = default;
        vertices[mv.three] = default;
        vertices[mv.four] = default;
    }

    private void ZeroQuad(int q)
    {
        var v = 4 * q;
        vertices[v] = default;
        vertices[v + 1] = default;
        vertices[v + 2] = default;
        vertices[v + 3] = default;
    }

    private void WriteTriangles(int q)
    {
        int t = 6 * q, v = 4 * q;
        if (winding == UISpriteWindowOrder.CCW)
        {
            triIndices[t] = v;
            triIndices[t + 1] = v + 1;
            triIndices[t + 2] = v + 3;
            triIndices[t + 3] = v + 3;
            triIndices[t + 4] = v + 1;
            triIndices[t + 5] = v + 2;
        }
        else
        {
            triIndices[t] = v;
            triIndices[t + 1] = v + 3;
            triIndices[t + 2] = v + 1;
            triIndices[t + 3] = v + 3;
            triIndices[t + 4] = v + 2;
            triIndices[t + 5] = v + 1;
        }
    }

    private void WriteUV(UIVertexIndex corners, UIUVRect r)
    {
        if (corners.one == corners.four)
        {
            return;
        }

        UVs[corners.one] = r.lowerLeftUV + new Vector2(0f, r.uvDimensions.y);
        UVs[corners.two] = r.lowerLeftUV;
        UVs[corners.three] = r.lowerLeftUV + new Vector2(r.uvDimensions.x, 0f);
        UVs[corners.four] = r.lowerLeftUV + r.uvDimensions;
    }

    private void WriteColor(UIVertexIndex corners, Color c)
    {
        if (corners.one == corners.four)
        {
            return;
        }

        colors[corners.one] = c;
        colors[corners.two] = c;
        colors[corners.three] = c;
        colors[corners.four] = c;
    }

    private static void DestroyClient(UIObject sprite)
    {
        var client = sprite.client;
        if (client.IsAlive())
        {
            Destroy(client);
        }

        sprite.clientTransform = null;
    }

    // The UI camera clears depth and the blended shader writes none, so the mesh's triangle order is
    // its paint order: quads go back to front by depth (larger z is farther), equal depths in quad
    // order. triIndices keeps the per-quad layout; the mesh gets the ordered copy. Returns whether
    // the order changed since the last upload.
    private bool OrderQuadsByDepth(bool rebuilt)
    {
        var quads = triIndices.Length / 6;
        var changed = rebuilt;
        if (_drawOrder.Length != quads)
        {
            _drawOrder = new int[quads];
            _quadDepth = new float[quads];
            _drawTriangles = new int[quads * 6];
            for (var q = 0; q < quads; q++)
            {
                _drawOrder[q] = q;
            }

            changed = true;
        }

        for (var q = 0; q < quads; q++)
        {
            // A quad that shows nothing keeps its place, so hiding a sprite moves no triangles.
            var v = 4 * q;
            if (vertices[v] != Vector3.zero || vertices[v + 1] != Vector3.zero || vertices[v + 2] != Vector3.zero || vertices[v + 3] != Vector3.zero)
            {
                _quadDepth[q] = vertices[v].z + vertices[v + 1].z + vertices[v + 2].z + vertices[v + 3].z;
            }
        }

        // Insertion sort: stable, allocation-free and quick on last frame's nearly sorted order.
        for (var i = 1; i < quads; i++)
        {
            var q = _drawOrder[i];
            var j = i - 1;
            while (j >= 0 && DrawsBefore(q, _drawOrder[j]))
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }

            if (j + 1 != i)
            {
                _drawOrder[j + 1] = q;
                changed = true;
            }
        }

        if (changed)
        {
            for (var i = 0; i < quads; i++)
            {
                Array.Copy(triIndices, 6 * _drawOrder[i], _drawTriangles, 6 * i, 6);
            }
        }

        return changed;
    }

    private bool DrawsBefore(int a, int b) => _quadDepth[a] > _quadDepth[b] || (_quadDepth[a] == _quadDepth[b] && a < b);

    private Mesh? MeshOrNull()
    {
        if (!_mesh.IsAlive())
        {
            if (!_meshFilter.IsAlive())
            {
                return null;
            }

            _mesh = _meshFilter.Mesh;
        }

        return _mesh;
    }

    private UIMosaic Mosaic => this is UIMosaic mosaic ? mosaic : throw new InvalidOperationException($"Atlas '{texturePackerConfigName}' is not a UIMosaic");

    private Material CurrentMaterial() => material.IsAlive() ? material : NewMaterial(alphaEnabled: true);

    private void LookUpMeshComponents()
    {
        _meshFilter = GetComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>();
    }

    private void AddMissingMeshComponents()
    {
        if (!_meshFilter.IsAlive())
        {
            _meshFilter = SceneObject.AddComponent<MeshFilter>();
        }

        if (!_meshRenderer.IsAlive())
        {
            _meshRenderer = SceneObject.AddComponent<MeshRenderer>();
            _meshRenderer.SharedMaterial = material;
        }
    }

    private static Vector2 TextureSizeOf(Material m)
    {
        var texture = m.GetTexture(MAIN_TEXTURE);
        return texture.IsAlive() ? new Vector2(texture.Width, texture.Height) : Vector2.zero;
    }

    private void WarnOnSizeMismatch()
    {
        if (textureDetails.OrNull() is { m_Infos.Length: > 0 } details && details.m_Infos[0].textureSize != textureSize)
        {
            var recorded = details.m_Infos[0].textureSize;
            World.Log.Warning(
                $"Atlas '{texturePackerConfigName}': the frame table was made for a {recorded.x}x{recorded.y} texture, the texture is {textureSize.x}x{textureSize.y}");
        }
    }
}

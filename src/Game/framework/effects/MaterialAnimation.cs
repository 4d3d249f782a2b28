using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Gives its renderer a material of its own, so later changes touch this object only.</summary>
public class AnimatedMaterial : Behaviour
{
    protected override void OnStart()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer.IsAlive() && renderer.SharedMaterial is not null)
        {
            renderer.SharedMaterial = new Material(renderer.SharedMaterial);
        }
    }
}

/// <summary>Turns about its local vertical axis.</summary>
public class AnimatedSkybox : Behaviour
{
    public float m_RotationRate = 0.4f;

    protected override void OnUpdate() =>
        Transform.LocalRotation *= Quaternion.AngleAxis(m_RotationRate * Clock.DeltaTime, new Vector3(0f, 1f, 0f));
}

/// <summary>Steps through the cells of a sprite sheet (rows counted from the top) on its own material.</summary>
public class AnimatedTextureUV : Behaviour
{
    public int colCount = 4;
    public int rowCount = 4;
    public int rowNumber;
    public int colNumber;
    public int totalCells = 4;
    public int fps = 10;
    public float startTimeOffset;
    public float timeStart;

    private bool _warned;

    /// <summary>The texture offset and scale of a cell of a sheet.</summary>
    public static (Vector2 Offset, Vector2 Size) Cell(int index, int colCount, int rowCount, int rowNumber, int colNumber)
    {
        var size = new Vector2(1f / colCount, 1f / rowCount);
        var u = index % colCount;
        var v = index / colCount;
        return (new Vector2((u + colNumber) * size.x, (1f - size.y) - ((v + rowNumber) * size.y)), size);
    }

    /// <summary>Shows cell <paramref name="startIndex"/> at once.</summary>
    public void Init(int colCount, int rowCount, int totalCells, int fps, int startIndex, float startTimeOffset)
    {
        this.colCount = colCount;
        this.rowCount = rowCount;
        this.totalCells = totalCells;
        this.fps = fps;
        rowNumber = 0;
        colNumber = 0;
        timeStart = Clock.Time - ((float)startIndex / fps) + startTimeOffset;
    }

    /// <summary>The cell index for the current time.</summary>
    public int CurrentIndex() => (int)(fps * (Clock.Time - timeStart)) % totalCells;

    public void SetSpriteAnimation(int colCount, int rowCount, int rowNumber, int colNumber, int totalCells, int fps)
    {
        var index = (int)(fps * (Clock.Time - timeStart)) % totalCells;
        var (offset, size) = Cell(index, colCount, rowCount, rowNumber, colNumber);
        var material = GetComponent<Renderer>()?.Material;
        if (material is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.Warning($"AnimatedTextureUV '{Name}': no renderer material to animate");
            }

            return;
        }

        material.SetTextureOffset(Material.MainTextureProperty, offset);
        material.SetTextureScale(Material.MainTextureProperty, size);
    }

    protected override void OnStart() => Init(colCount, rowCount, totalCells, fps, 0, startTimeOffset);

    protected override void OnUpdate() => SetSpriteAnimation(colCount, rowCount, rowNumber, colNumber, totalCells, fps);
}

/// <summary>Holds a material for scripts that read it.</summary>
public class MaterialHolder : Behaviour
{
    public Material? m_Material;

    protected override void OnDestroy() => m_Material = null;
}

public class HierarchicalColor : Behaviour
{
}

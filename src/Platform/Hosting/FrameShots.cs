using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Rendering;

namespace Platform.Hosting;

/// <summary>
/// Writes drawn frames as PNG files into one folder: chosen frame numbers as "frame-000120.png",
/// and named moments (<see cref="Graphics.RequestShot"/>) as "name.png". Attach it to the
/// renderer the host installs. Shot names are checked so that no name can leave the folder.
/// </summary>
public sealed partial class FrameShots
{
    private readonly HashSet<int> _frames;
    private readonly HashSet<string> _usedNames = new(StringComparer.Ordinal);
    private readonly List<string> _written = new();

    public FrameShots(string directory, IEnumerable<int>? frames = null, int every = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfNegative(every);
        Directory = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
        _frames = frames is null ? new HashSet<int>() : new HashSet<int>(frames);
        Every = every;
    }

    public string Directory { get; }

    /// <summary>Also write every frame whose number is a multiple of this; 0 for none.</summary>
    public int Every { get; }

    /// <summary>Full paths of the files written so far, in order.</summary>
    public IReadOnlyList<string> Written => _written;

    public void Attach(SoftwareRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.FrameRendered += OnFrameRendered;
    }

    /// <summary>
    /// Writes a frame under a name now (the host's closing shot, say); false when the name is refused.
    /// A file that cannot be written throws <see cref="Storage.StorageFailureException"/>.
    /// </summary>
    public bool Write(FrameBuffer frame, string name)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(name);
        if (!ShotName().IsMatch(name))
        {
            return false;
        }

        // a name asked for twice keeps both pictures
        var fileName = _usedNames.Add(name) ? name : $"{name}-{_written.Count.ToString(CultureInfo.InvariantCulture)}";
        _usedNames.Add(fileName);
        var path = Path.Combine(Directory, fileName + ".png");
        try
        {
            File.WriteAllBytes(path, frame.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Storage.StorageFailureException($"the shot '{path}' could not be written: {e.Message}", e);
        }

        _written.Add(path);
        return true;
    }

    private void OnFrameRendered(object? sender, FrameRenderedEventArgs e)
    {
        int n = e.FrameNumber;
        if (_frames.Contains(n) || (Every > 0 && n % Every == 0))
        {
            Write(e.Frame, "frame-" + n.ToString("D6", CultureInfo.InvariantCulture));
        }

        foreach (var name in e.ShotNames)
        {
            if (!Write(e.Frame, name))
            {
                e.World.Log.Warning($"Shot name '{name}' refused: use letters, digits, '-', '_' and '.', starting with a letter or digit.");
            }
        }
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,99}$")]
    private static partial Regex ShotName();
}

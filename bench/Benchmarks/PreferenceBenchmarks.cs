using BenchmarkDotNet.Attributes;
using Platform.Scene;
using Platform.Storage;

namespace Benchmarks;

/// <summary>
/// One preference write (an integer set on a store of a few dozen keys: serialise, temp file,
/// flush to disk, rename) against a plain write of a file of the same size.
/// </summary>
[MemoryDiagnoser]
public class PreferenceBenchmarks
{
    private string _folder = "";
    private string _plainPath = "";
    private string _sameSizeText = "";
    private FilePreferences? _prefs;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "football-bench", Path.GetRandomFileName());
        Directory.CreateDirectory(_folder);
        _prefs = new FilePreferences(_folder, new WorldLog());
        for (var i = 0; i < 12; i++)
        {
            _prefs.SetInt($"Achievement {i}", i);
            _prefs.SetFloat($"Volume {i}", i / 12f);
            _prefs.SetString($"PX_Combo_Unlocked_{i}", "true");
        }

        _prefs.SetInt("XP", 0);
        _sameSizeText = new string('x', (int)new FileInfo(_prefs.FilePath).Length);
        _plainPath = Path.Combine(_folder, "plain.txt");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainWriteAllText() => File.WriteAllText(_plainPath, _sameSizeText);

    [Benchmark]
    public void PreferenceSetInt() => _prefs!.SetInt("XP", ++_value);
}

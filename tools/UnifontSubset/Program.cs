/*
 * Cuts two font files down to the glyphs the game's texts need and writes them back beside those
 * texts. The string tables yield two character sets, and each set is matched against its own
 * source font, whose matching lines are copied unchanged under a licence header. Exit code 2 means
 * the repository or a source font was not found, 1 that some character has no glyph, and 0 that
 * all were found.
 */
using System.IO.Compression;
using System.Text;
using Content;

// Writes the two subsets of GNU Unifont the game ships (src/Content/data/unifont.hex and
// unifont_jp.hex): the glyphs of every character its texts use that its own pixel font does not draw.
// Run it after changing a text: dotnet run --project tools/UnifontSubset [-- UNIFONT_FOLDER]
var fontFolder = args.Length > 0 ? args[0] : "/usr/share/unifont";
var root = RepositoryRoot();
if (root is null)
{
    Console.Error.WriteLine("Run the tool inside the repository: no folder above this one holds Football.slnx.");
    return 2;
}

var data = Path.Combine(root, "src", "Content", "data");
var csv = File.ReadAllText(Path.Combine(data, "strings.csv"));
var tsv = File.ReadAllText(Path.Combine(data, "overlay_texts.tsv"));
var (japanese, main) = TextCoverage.WideCharacters(csv, tsv);
var version = PackageVersion();
var missing = 0;
foreach (var (characters, source, target) in new[] { (japanese, "unifont_jp.hex", "unifont_jp.hex"), (main, "unifont.hex", "unifont.hex") })
{
    var sourcePath = Path.Combine(fontFolder, source);
    // The check runs once per font, so a missing second font ends the run with the first subset
    // already rewritten.
    if (!File.Exists(sourcePath))
    {
        Console.Error.WriteLine($"{sourcePath} is missing: install Debian's unifont package, or name the folder that holds {source}.");
        return 2;
    }

    // Sorting by character keeps the output order independent of the source's order; if a
    // character occurs twice, its last line wins.
    var glyphs = new SortedDictionary<char, string>();
    foreach (var line in File.ReadLines(sourcePath))
    {
        if (UnifontGlyphs.TryParseLine(line, out var c, out _) && characters.Contains(c))
        {
            glyphs[c] = line;
        }
    }

    // A missing glyph is reported and counted but does not stop the run: the subset is still
    // written without it, and only the exit code tells.
    foreach (var c in characters.Where(c => !glyphs.ContainsKey(c)))
    {
        Console.Error.WriteLine($"U+{(int)c:X4} '{c}' is in the texts and not in {source}");
        missing++;
    }

    var text = new StringBuilder();
    text.Append("# A subset of GNU Unifont").Append(version).Append(", from ").Append(source).Append(": the glyphs the game's texts\n");
    text.Append("# use that its own pixel font does not draw. GNU Unifont is free software under the GNU General\n");
    text.Append("# Public License, version 2 or later, with the GNU font embedding exception. Written by\n");
    text.Append("# tools/UnifontSubset from the texts in this folder: change a text and run it again.\n");
    foreach (var line in glyphs.Values)
    {
        text.Append(line).Append('\n');
    }

    File.WriteAllText(Path.Combine(data, target), text.ToString(), new UTF8Encoding(false));
    Console.WriteLine($"{target}: {glyphs.Count} glyphs");
}

return missing == 0 ? 0 : 1;

static string? RepositoryRoot()
{
    // The search climbs from the current directory, so the tool works from any subfolder of the
    // repository.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Football.slnx")))
        {
            return dir.FullName;
        }
    }

    return null;
}

// " 15.0.01" from the package's change log, when the package documents it.
static string PackageVersion()
{
    const string changelog = "/usr/share/doc/unifont/changelog.Debian.gz";
    if (!File.Exists(changelog))
    {
        return string.Empty;
    }

    using var reader = new StreamReader(new GZipStream(File.OpenRead(changelog), CompressionMode.Decompress));
    var first = reader.ReadLine() ?? string.Empty;
    var open = first.IndexOf('(', StringComparison.Ordinal);
    var close = first.IndexOf(')', StringComparison.Ordinal);
    if (open < 0 || close < open)
    {
        return string.Empty;
    }

    var version = first[(open + 1)..close];
    var epoch = version.IndexOf(':', StringComparison.Ordinal);
    var revision = version.LastIndexOf('-');
    // Drops the epoch and the package revision: "1:15.0.01-2" has its colon at 1 and last hyphen
    // at 9, so [2..9] gives "15.0.01". With no colon epoch is -1 and the slice starts at 0; with
    // no hyphen after it, the slice runs to the end.
    return " " + version[(epoch + 1)..(revision > epoch ? revision : version.Length)];
}

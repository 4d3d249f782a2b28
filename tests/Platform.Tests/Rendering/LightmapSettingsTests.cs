/*
 * Checks who owns the lightmap list: the settings keep their own copy of what is assigned, and a
 * second Install on the same world returns the settings already there.
 */
using Platform.Hosting;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class LightmapSettingsTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_list_is_copied_on_assignment_and_can_be_emptied()
    {
        var settings = LightmapSettings.Install(_h.World);
        var maps = new List<LightmapEntry> { new("Lightmap-0_comp_light"), new("Lightmap-1_comp_light", "Lightmap-1_comp_dir") };

        settings.Lightmaps = maps;
        // Emptying the caller's list must leave the two assigned entries in place.
        maps.Clear();

        Assert.Equal(2, settings.Lightmaps.Count);
        Assert.Same(settings, LightmapSettings.Install(_h.World));

        settings.Lightmaps = [];
        Assert.Empty(settings.Lightmaps);
        Assert.Throws<ArgumentException>(() => settings.Lightmaps = [null!]);
    }
}

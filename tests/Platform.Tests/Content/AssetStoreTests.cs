/*
 * Checks the named asset registry and the decoding of text assets. Assets go in through the static
 * registry and are looked up by name together with exact type, so one name can serve several
 * types. A fresh harness per test, disposed afterwards, surrounds the static calls.
 */
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Content;

public sealed class AssetStoreTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private class Tuning(string name) : Asset(name)
    {
        public float Gravity { get; set; } = 9.81f;
    }

    /// <summary>
    /// Derives from a registered type so that a lookup by the base type has something it could
    /// wrongly return.
    /// </summary>
    private sealed class SpecialTuning(string name) : Tuning(name);

    [Fact]
    public void AnAssetIsFoundByNameAndExactTypeNeverByABaseType()
    {
        var tuning = new Tuning("common");
        var text = new TextAsset("common", "a,b");
        var special = new SpecialTuning("special");
        Assert.True(Assets.Register(tuning));
        Assert.True(Assets.Register(text));
        Assert.True(Assets.Register(special));

        Assert.Same(tuning, Assets.Find<Tuning>("common"));
        Assert.Same(text, Assets.Find<TextAsset>("common"));
        // Two assets are called "common", yet asking for their shared base type finds neither.
        Assert.Null(Assets.Find<Asset>("common"));
        Assert.Null(Assets.Find<Tuning>("special"));
        Assert.Same(special, Assets.Find<SpecialTuning>("special"));
        // Names are compared with regard to case.
        Assert.Null(Assets.Find<Tuning>("Common"));
        Assert.Equal([tuning], Assets.FindAll<Tuning>());
    }

    [Fact]
    public void TheFirstOfANameAndTypeStaysAndOnlyItsOwnerUnregistersIt()
    {
        var first = new TextAsset("strings", "one");
        var second = new TextAsset("strings", "two");
        Assert.True(Assets.Register(first));
        Assert.False(Assets.Register(second));
        Assert.Same(first, Assets.Find<TextAsset>("strings"));

        // The refused asset has the same name and type, but unregistering it must not remove the
        // one that holds the entry.
        Assert.False(Assets.Unregister(second));
        // Renaming after registration must not strand the entry: unregistering still works and the
        // old name no longer resolves.
        first.Name = "renamed";
        Assert.True(Assets.Unregister(first));
        Assert.Null(Assets.Find<TextAsset>("strings"));

        Assert.True(Assets.Register(second));
        _h.World.DestroyImmediate(second);
        Assert.Null(Assets.Find<TextAsset>("strings"));
        Assert.Empty(Assets.FindAll<TextAsset>());
    }

    [Fact]
    public void ATextAssetReadsItsBytesAsUtf8WithoutTheByteOrderMark()
    {
        // Three mark bytes, one for h and two for é make six bytes but two characters.
        var asset = new TextAsset("font", [0xEF, 0xBB, 0xBF, (byte)'h', 0xC3, 0xA9]);
        Assert.Equal("hé", asset.Text);
        Assert.Equal(6, asset.Bytes.Length);
        // Writing into the returned array must not reach the asset, so the next read still gives
        // h.
        asset.Bytes[3] = 0;
        Assert.Equal((byte)'h', asset.Bytes[3]);
    }
}

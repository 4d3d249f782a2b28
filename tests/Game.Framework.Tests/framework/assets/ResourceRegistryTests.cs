/*
 * Checks the registry that finds loaded assets by name and exact type, and the scene components
 * that fill it. The first tests call ResourceManager directly with small asset classes:
 * registrations are counted, and a lookup gives the earliest asset still registered. The later
 * ones build scene objects with a ResourceList and a NameFix, which cleans the asset names before
 * the list registers them, and destroy those objects to see the registrations go.
 */
using Platform.Content;
using Platform.Scene;

namespace Game.Tests.framework.assets;

public sealed class ResourceRegistryTests : IDisposable
{
    /// <summary>
    /// A new world for each test case, so registrations of one case do not show up in the next.
    /// </summary>
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A texture-like asset; a subclass shows that lookups never match a base type.</summary>
    private class Picture(string name) : Asset(name);

    private sealed class Photo(string name) : Picture(name);

    /// <summary>
    /// Register (+) and unregister (-) sequences of two pictures A and B that share the name "tex",
    /// with each call's answer, the picture a lookup then finds ("-" for none) and the entry's count
    /// (-1: the entry is gone). Two lists registering one asset ("+A +A") and two assets of one name
    /// keep the earliest still registered: the first stays.
    /// </summary>
    [Theory]
    [InlineData("+A", "T", "A", 1)]
    [InlineData("+A +B", "TF", "A", 2)]
    [InlineData("+A +B -A", "TFT", "B", 1)]
    [InlineData("+A +B -A -B", "TFTT", "-", -1)]
    [InlineData("+A +B -B", "TFT", "A", 1)]
    [InlineData("+A +A -A", "TFT", "A", 1)]
    [InlineData("+A +A -A -A", "TFTT", "-", -1)]
    [InlineData("+A +B +A -A", "TFFT", "A", 2)]
    [InlineData("+A +B -A +A", "TFTF", "B", 2)]
    [InlineData("+A -B", "TF", "A", 1)]
    [InlineData("-A", "F", "-", -1)]
    [InlineData("+A -A -A", "TTF", "-", -1)]
    public void RegistrationsAreCountedPerAssetAndTheFirstStays(string steps, string answers, string found, int count)
    {
        // Two separate objects under one name, so only the reference can tell which of them a
        // lookup returned.
        var assets = new Dictionary<char, Picture> { ['A'] = new("tex"), ['B'] = new("tex") };
        // Concat walks the steps in order and runs each call once, so the registry is in its final
        // state before the lookup below.
        var given = string.Concat(steps.Split(' ').Select(step =>
        {
            var asset = assets[step[1]];
            // Register answers T only if no asset of that name and type was there. In "+A +B -A
            // +A" the count goes 1, 2, 1, 2: the last +A gives F because B is still registered,
            // and B, now the earliest, is what a lookup finds.
            return (step[0] == '+' ? ResourceManager.register(asset) : ResourceManager.unregister(asset)) ? "T" : "F";
        }));

        Assert.Equal(answers, given);
        var lookup = ResourceManager.load("tex", typeof(Picture));
        Assert.Equal(found, lookup is null ? "-" : assets.Single(a => ReferenceEquals(a.Value, lookup)).Key.ToString());
        Assert.Equal(count, ResourceManager.getItem("tex")?.getCount() ?? -1);
    }

    [Fact]
    public void OneNameCarriesAssetsOfSeveralTypesEachFoundByItsExactType()
    {
        var picture = new Picture("logo");
        var text = new TextAsset("logo", "words");
        var photo = new Photo("logo");
        Assert.True(ResourceManager.register(picture));
        Assert.True(ResourceManager.register(text));

        Assert.Same(picture, ResourceManager.load<Picture>("logo"));
        Assert.Same(text, ResourceManager.load<TextAsset>("logo"));
        // A Photo of this name exists but was not registered; the registered Picture, its base
        // type, must not be returned in its place.
        Assert.Null(ResourceManager.load<Photo>("logo"));
        Assert.Null(ResourceManager.load("logo", typeof(Asset)));
        Assert.Null(ResourceManager.load<Picture>("Logo"));
        // The name is known, but this object was never registered, so the entry and its count stay
        // as they are.
        Assert.False(ResourceManager.unregister(photo));

        Assert.True(ResourceManager.unregister(picture));
        // The entry is shared by the types: taking out the picture leaves the text, and the entry
        // goes only with the last asset.
        Assert.Equal(1, ResourceManager.getItem("logo")!.getCount());
        Assert.True(ResourceManager.unregister(text));
        Assert.Null(ResourceManager.getItem("logo"));
    }

    [Fact]
    public void AnAssetIsKeyedByItsNameWhenRegisteredAndADestroyedOneIsNeverFound()
    {
        var picture = new Picture("before");
        ResourceManager.register(picture);
        picture.Name = "after";
        Assert.Same(picture, ResourceManager.load<Picture>("before"));
        Assert.Null(ResourceManager.load<Picture>("after"));
        Assert.False(ResourceManager.unregister(picture)); // looked for under its name now

        var gone = new Picture("gone");
        var kept = new Picture("gone");
        ResourceManager.register(gone);
        ResourceManager.register(kept);
        // Destroying does not unregister: a lookup skips the destroyed asset, but it still counts
        // in the entry until it is unregistered, which brings the count from 2 to 1.
        _w.World.DestroyImmediate(gone);
        Assert.Same(kept, ResourceManager.load<Picture>("gone"));
        Assert.True(ResourceManager.unregister(gone));
        Assert.Equal(1, ResourceManager.getItem("gone")!.getCount());
    }

    /// <summary>
    /// Only the first closing bracket counts: in "[ui]btn]play" it is the one after "ui", so
    /// "btn]play" is left. A name without a bracket is unchanged, and one that ends with its first
    /// bracket becomes empty.
    /// </summary>
    [Theory]
    [InlineData("[ui]btn]play", "btn]play")]
    [InlineData("plain", "plain")]
    [InlineData("trailing]", "")]
    [InlineData("]lead", "lead")]
    [InlineData("", "")]
    public void CleanNameKeepsWhatFollowsTheFirstBracket(string name, string cleaned) =>
        Assert.Equal(cleaned, NameFix.CleanName(name));

    /// <summary>An asset list made like a scene makes it: switched off, filled, then switched on.</summary>
    private ResourceList MakeList(bool nameFixFirst, params EngineObject[] assets)
    {
        var o = _w.Spawn("Resources");
        // Components added to an active object would start at once, before resourceList is set and
        // before the second component is there.
        o.SetActive(false);
        ResourceList list;
        if (nameFixFirst)
        {
            o.AddComponent<NameFix>();
            list = o.AddComponent<NonAssetBundleResourceList>();
        }
        else
        {
            list = o.AddComponent<ResourceList>();
            o.AddComponent<NameFix>();
        }

        list.resourceList = assets;
        o.SetActive(true);
        return list;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AListRegistersCleanedNamesWhicheverComponentComesFirstAndOnlyOnce(bool nameFixFirst)
    {
        // Two closing brackets show how often the name is cleaned: once gives "menu]atlas", a
        // second time would give "atlas".
        var atlas = new Picture("[export]menu]atlas");
        // The null entry stands for an empty slot in the list, which has to be passed over without
        // stopping the registration.
        var list = MakeList(nameFixFirst, atlas, null!);

        Assert.True(list.m_Registered);
        Assert.Equal("menu]atlas", atlas.Name);
        Assert.Same(atlas, ResourceManager.load<Picture>("menu]atlas"));
        // The list is already registered, so this call must change nothing; a second registration
        // would make the count 2.
        list.Register();
        Assert.Equal(1, ResourceManager.getItem("menu]atlas")!.getCount());
        Assert.True(list.HasResources());
    }

    [Fact]
    public void TwoListsOfOneAssetKeepItFoundUntilTheLastGoes()
    {
        var sheet = new Picture("sheet");
        var first = MakeList(true, sheet);
        var second = MakeList(true, sheet);
        Assert.Equal(2, ResourceManager.getItem("sheet")!.getCount());

        // Destroying the object takes back only this list's one registration, so the count falls
        // from 2 to 1 and the asset is still found.
        _w.World.DestroyImmediate(first.SceneObject);
        Assert.Same(sheet, ResourceManager.load<Picture>("sheet"));
        Assert.Empty(first.resourceList);
        Assert.Empty(ResourceList.m_BasePaths);

        _w.World.DestroyImmediate(second.SceneObject);
        Assert.Null(ResourceManager.getItem("sheet"));
    }
}

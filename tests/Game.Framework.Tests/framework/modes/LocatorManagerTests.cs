/*
 * Checks how LocatorManager finds scene objects named "Locator_" plus a key. A lookup builds the
 * table from the scene when needed and picks among the anchors of that key, whereas Exists only
 * reads what is already there. The tests also cover rebuilding after an anchor is destroyed or
 * appears late, and a table stored ahead of time.
 */
using Platform.Scene;

namespace Game.Tests.framework.modes;

public sealed class LocatorManagerTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly LocatorManager _locators;

    public LocatorManagerTests()
    {
        _locators = _w.Spawn("Locators").AddComponent<LocatorManager>();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AnAnchorIsFoundByTheNameAfterItsPrefixAndExistsNeverBuildsTheTable()
    {
        var cam = _w.Spawn("Locator_Cam1", _w.Spawn("Level"));
        var hidden = _w.Spawn("Hidden");
        _w.Spawn("Locator_Cam1", hidden);
        // An anchor below an inactive parent is left out, so the list for "Cam1" holds only the
        // nested but active one.
        hidden.SetActive(false);

        Assert.False(_locators.Exists("Cam1"));
        Assert.Same(cam, _locators.GetLocator("Cam1"));
        Assert.True(_locators.Exists("Cam1"));
        Assert.Equal([cam], _locators.GetLocatorList("Cam1", false));
        Assert.Throws<ArgumentException>(() => _locators.AddLocator(_w.Spawn("Anchor_Cam1")));
    }

    [Fact]
    public void SeveralAnchorsOfOneKeyArePickedAboutEquallyOften()
    {
        var anchors = Enumerable.Range(0, 3).Select(_ => _w.Spawn("Locator_Spawn")).ToArray();
        var counts = anchors.ToDictionary(a => a, _ => 0);
        for (var i = 0; i < 3000; i++)
        {
            counts[_locators.GetLocator("Spawn")!]++;
        }

        // An even pick gives about 1000 of 3000 draws per anchor, with a standard deviation near
        // 26, so the band of 100 either way leaves room for chance.
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
    }

    [Fact]
    public void AKeyNobodyCarriesGivesNullAlsoAfterItsEmptyListWasStored()
    {
        Assert.Null(_locators.GetLocator("Ghost"));

        var list = _locators.GetLocatorList("Ghost", false);
        Assert.Empty(list);
        // Exists reports that the key has a list, even an empty one, not that an anchor can be
        // found.
        Assert.True(_locators.Exists("Ghost"));
        Assert.Null(_locators.GetLocator("Ghost"));

        // An anchor that appears later is found by the rebuild the empty list sets off.
        var late = _w.Spawn("Locator_Ghost");
        Assert.Same(late, _locators.GetLocator("Ghost"));
    }

    [Fact]
    public void ADestroyedAnchorIsNeverPickedAndItsListIsRebuilt()
    {
        var gone = _w.Spawn("Locator_Spot");
        var kept = _w.Spawn("Locator_Spot");
        Assert.Equal(2, _locators.GetLocatorList("Spot", false).Count);

        // The list already holds both anchors, so a pick that trusted it blindly could return the
        // destroyed one.
        EngineObject.DestroyImmediate(gone);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Same(kept, _locators.GetLocator("Spot")));
        Assert.Equal([kept], _locators.GetLocatorList("Spot", false));
    }

    [Fact]
    public void AStoredTableIsTakenWhenTheManagerStarts()
    {
        var anchor = _w.Spawn("Locator_Goal");
        var builder = _w.Spawn("Built").AddComponent<LocatorManager>();
        builder.StoreLocatorTable();
        // Storing fills only m_SavedDictionary. The first frame moves it into the live table and
        // sets the field to null.
        Assert.False(builder.Exists("Goal"));
        Assert.Equal(["Goal"], builder.m_SavedDictionary!.Select(e => e.Key));

        _w.Step();

        Assert.True(builder.Exists("Goal"));
        Assert.Null(builder.m_SavedDictionary);
        Assert.Same(anchor, builder.GetLocator("Goal"));
    }
}

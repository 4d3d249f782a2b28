/*
 * Checks how UIArray clones its template, when it tells each clone its place, and what becomes of
 * the template. Each test fills in the array's fields on an inactive holder and then activates it,
 * because activation runs the first reset. ItemProbe sits on the template, so the clones carry it
 * too and record each InitArrayItem call with its frame and receiver. That record is static and
 * outlives a world, so the tests clear it before they start.
 */
using Platform.Maths;
using Platform.Scene;
using Xunit;

namespace Game.Tests.ui.scene;

public sealed class UIArrayTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void Items_are_told_their_place_two_frames_after_the_reset(int count, bool templateAnchored)
    {
        using var game = new GameWorld();
        ItemProbe.Received.Clear();
        var list = game.Spawn("List");
        var template = game.Spawn("Item", list);
        template.Transform.LocalPosition = new Vector3(5f, 6f, 0f);
        template.AddComponent<ItemProbe>();
        if (templateAnchored)
        {
            template.AddComponent<UIAnchor>();
        }

        var holder = game.Spawn("Holder");
        holder.SetActive(false);
        var array = holder.AddComponent<UIArray>();
        array.itemTemplate = template;
        array.itemCount = count;
        var start = game.Frame;
        holder.SetActive(true); // created: the first reset runs now
        Assert.Equal(count, array.items!.Length);
        game.Step();
        Assert.Empty(ItemProbe.Received);
        game.Step();
        if (count > 0)
        {
            // The template carries a probe as well, so its own calls are left out. With the reset
            // in frame N, the clones must be told in N + 2.
            var clones = ItemProbe.Received.Where(r => r.Frame == start + 2 && !ReferenceEquals(r.On, template)).ToList();
            Assert.Equal([(0, 3), (1, 3), (2, 3)], clones.Select(r => (r.Item.index, r.Item.count)));
            Assert.All(array.items!, c => Assert.Same(list.Transform, c.Transform.Parent));
            // Clones keep the template's local position only if it has a UIAnchor; otherwise they
            // lie at zero.
            var expected = templateAnchored ? new Vector3(5f, 6f, 0f) : Vector3.zero;
            Assert.All(array.items!, c => Assert.Equal(expected, c.Transform.LocalPosition));
        }

        else
        {
            // Nothing to tell: done in the third frame counting the reset's.
            Assert.True(array.arrayInited);
            return;
        }

        // With items, the frame that tells them is not yet the last: arrayInited turns true one
        // step later, at start + 3.
        Assert.False(array.arrayInited);
        game.Step();
        Assert.True(array.arrayInited);
    }

    // The template is a pattern: drawn, it would sit under the first item.
    [Fact]
    public void TheTemplateIsSwitchedOffOnceClonedAndALaterResetStillGivesLiveItems()
    {
        using var game = new GameWorld();
        ItemProbe.Received.Clear();
        var list = game.Spawn("List");
        var template = game.Spawn("Item", list);
        template.AddComponent<ItemProbe>();
        var element = template.AddComponent<UIElementGO>();
        element.Hide(false);
        var holder = game.Spawn("Holder");
        holder.SetActive(false);
        var array = holder.AddComponent<UIArray>();
        (array.itemTemplate, array.itemCount) = (template, 2);
        holder.SetActive(true);
        Assert.False(template.ActiveSelf);
        Assert.True(element.hidden);
        Assert.False(element.wasHidden);

        // This reset clones a template that is already inactive, so the clones must be switched on
        // by themselves.
        array.Reset();
        game.Step(4);
        Assert.True(array.arrayInited);
        Assert.All(array.items!, c => Assert.True(c.ActiveInHierarchy));
        // Clones of the first reset are filtered out by looking only at the current items.
        Assert.Equal([0, 1], ItemProbe.Received.Where(r => array.items!.Contains(r.On)).Select(r => r.Item.index));
        Assert.DoesNotContain(ItemProbe.Received, r => ReferenceEquals(r.On, template));
    }
}

public sealed class ItemProbe : Behaviour
{
    public static readonly List<(UIArray.UIItem Item, int Frame, SceneObject On)> Received = new();

    public void InitArrayItem(UIArray.UIItem item) => Received.Add((item, World.Current.Time.FrameCount, SceneObject));
}

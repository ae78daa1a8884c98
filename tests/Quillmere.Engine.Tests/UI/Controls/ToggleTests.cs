/*
 * Checks Toggle on a headless KitHost by clicking its background box: the value, the change
 * events, the checkmark's alpha, and the exclusive choice within a group. MakeToggle builds the
 * box, checkmark and toggle used by both tests.
 */
using System.Numerics;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;

namespace Quillmere.Engine.Tests.UI.Controls;

public sealed class ToggleTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The toggle sits on the box's own object, so a click on the box reaches it. The default group
    /// 0 sets no exclusivity rule: such a toggle can be switched off by a second click.
    /// </summary>
    private (Box Box, Toggle Toggle) MakeToggle(float y, int group = 0)
    {
        var box = _kit.Add(new Box(), new Vector2(540, y), new Vector2(100, 100));
        var check = _kit.Add(new Box(), new Vector2(540, y), new Vector2(60, 60), parent: box.SceneObject);
        var toggle = box.SceneObject.AddComponent(new Toggle { Group = group, Checkmark = check, Background = box });
        _kit.Headless.Step();
        return (box, toggle);
    }

    [Fact]
    public void A_click_flips_the_value_notifies_and_shows_the_checkmark()
    {
        var (box, toggle) = MakeToggle(500);
        var changes = new List<bool>();
        toggle.OnChange.Add(t => changes.Add(t.Value));
        Assert.Equal(0, toggle.Checkmark!.Alpha);

        _kit.Click(box);
        // Lets half a second pass before alpha and colour are compared, so that they have reached
        // their final values.
        _kit.Headless.Advance(0.5);
        Assert.True(toggle.Value);
        Assert.Equal(1, toggle.Checkmark.Alpha);
        Assert.Equal(toggle.OnColor, box.Color);

        _kit.Click(box);
        _kit.Headless.Advance(0.5);
        Assert.Equal([true, false], changes);
        Assert.Equal(0, toggle.Checkmark.Alpha);

        // The value is set without an event, so the list keeps its two entries from the clicks.
        toggle.Set(true, notify: false);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive_and_keep_one_on()
    {
        var (boxA, a) = MakeToggle(300, group: 1);
        var (boxB, b) = MakeToggle(500, group: 1);
        var (_, loner) = MakeToggle(700, group: 2);
        // Staying on through all the clicks below, this one shows that exclusivity goes by group
        // number and doesn't reach across groups.
        loner.Value = true;

        _kit.Click(boxA);
        Assert.Equal((true, false, true), (a.Value, b.Value, loner.Value));

        _kit.Click(boxB);
        Assert.Equal((false, true, true), (a.Value, b.Value, loner.Value));

        // Clicking the one that is on keeps it on, unless the group may be left empty.
        _kit.Click(boxB);
        Assert.True(b.Value);
        // Setting this on the toggle being clicked is enough; the other member of the group keeps
        // its default.
        b.AllowNone = true;
        _kit.Click(boxB);
        Assert.Equal((false, false), (a.Value, b.Value));
    }
}

/*
 * Checks the thirty-day pass at three levels: the properties written for a grant, the days left
 * with their label, and the clean-up of expired passes in the backend inventory. Dates travel as
 * decimal tick strings and are compared with the host's clock. The day counts are tested by
 * handing hand-built inventory views straight to the inventory manager, whereas the clean-up test
 * adds real items through the inventory service and counts the PUT requests that follow.
 */
using System.Globalization;
using Components.Misc;
using Core.Hosting;
using Core.Platform.SDK.Inventory;
using Managers.Inventory;
using Managers.Inventory.Items;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Commerce;

/// <summary>
/// The thirty-day pass on the host's clock: the properties a grant writes, the days left and their label, and which
/// passes of the backend inventory count, which are deleted and how often.
/// </summary>
public sealed class PassTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Items are added, refreshed and looked up under this one key, so the hand-built views must
    /// use it too.
    /// </summary>
    private const string Scope = InventoryManager.ThirtyDayPassScope;

    /// <summary>
    /// A tick is 100 ns: 30 days are 2,592,000 s times 10,000,000, and five minutes are 300 s times
    /// 10,000,000.
    /// </summary>
    [Theory]
    [InlineData(false, 25_920_000_000_000L)]
    [InlineData(true, 3_000_000_000L)]
    public void A_grant_writes_its_expiry_thirty_days_or_five_minutes_after_its_creation(bool test, long ticks)
    {
        var properties = new ThirtyDayPass().GetPropertiesForGranting(test);
        long created = long.Parse(properties[ThirtyDayPass.PropCreatedDate], CultureInfo.InvariantCulture);
        long expires = long.Parse(properties[ThirtyDayPass.PropExpirationDate], CultureInfo.InvariantCulture);
        Assert.Equal(ticks, expires - created);
    }

    [Fact]
    public void The_days_left_count_whole_days_and_the_label_counts_today()
    {
        using var rig = new PlatformAppRig(service);
        var inventory = rig.Controller.InventoryManager!;
        var pass = rig.Controller.PassManager!;
        // The text is a template. It is overwritten by the first update, yet later cases still
        // format correctly, so the component has to keep its own copy.
        var label = rig.App.Headless.Host.CreateObject("Days").AddComponent(new Label { Text = "{0} days" });
        var days = label.SceneObject.AddComponent(new PassDaysRemainingLabel());
        rig.App.Headless.Step();

        (TimeSpan? Left, int Days, string Label)[] cases =
        [
            (TimeSpan.FromDays(29) + TimeSpan.FromHours(23), 29, "30 days"),
            (TimeSpan.FromHours(2), 0, "1 days"),
            (null, -1, "0 days"),
            (-TimeSpan.FromHours(1), -1, "0 days"),
        ];
        // The label is the whole days plus one: 29 days 23 hours gives 29 and "30 days", two hours
        // give 0 and "1 days". A missing or expired pass gives -1, hence "0 days".
        foreach (var (left, expectedDays, expectedLabel) in cases)
        {
            DateTime now = HostServices.UtcNow;
            // A null time left stands for an inventory without any pass.
            inventory.OnInventoryUpdatedThirtyDayPass(View(left is { } l ? [Item(1, now - TimeSpan.FromDays(1), now + l)] : []));
            Assert.Equal(expectedDays, pass.PassDaysRemaining());
            days.UpdateDaysRemainingText();
            Assert.Equal(expectedLabel, label.Text);
        }

        // A pass without an expiry never runs out.
        inventory.OnInventoryUpdatedThirtyDayPass(View([new ItemView { id = "7", properties = { [ThirtyDayPass.PropCreatedDate] = "1" } }]));
        Assert.True(pass.HasActiveThirtyDayPass());
    }

    /// <summary>
    /// A pass with an unreadable expiry is neither counted nor deleted, so "a bad property then
    /// valid" leaves two in the backend.
    /// </summary>
    public static TheoryData<string, string[], bool, int, int> Inventories => new()
    {
        // name, the passes in the backend's order (hours left, or "bad" for a property that is no decimal), active, deletes, passes left
        { "expired then valid", ["-2", "48"], true, 1, 1 },
        { "two expired", ["-2", "-30"], false, 2, 0 },
        { "a bad property then valid", ["bad", "48"], true, 0, 2 },
        { "valid only", ["700"], true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Inventories))]
    public void Any_unexpired_pass_counts_and_each_expired_one_is_deleted_once(string name, string[] passes, bool active, int deletes, int left)
    {
        using var rig = new PlatformAppRig(service);
        var facade = rig.Facade;
        var inventory = rig.Controller.InventoryManager!;
        var pass = rig.Controller.PassManager!;
        // Baseline taken before seeding, because start-up may already have written to the
        // inventory.
        int writes = rig.RequestsTo("PUT", "/object/inventory/");
        DateTime now = HostServices.UtcNow;
        foreach (string hours in passes)
        {
            // All passes share a creation date 20 days back, so the expiry alone decides the
            // outcome.
            var properties = new Dictionary<string, string>
            {
                [ThirtyDayPass.PropCreatedDate] = (now - TimeSpan.FromDays(20)).Ticks.ToString(CultureInfo.InvariantCulture),
                [ThirtyDayPass.PropExpirationDate] = hours == "bad" ? "soon" : (now + TimeSpan.FromHours(double.Parse(hours, CultureInfo.InvariantCulture))).Ticks.ToString(CultureInfo.InvariantCulture),
            };
            rig.Value(facade.InventoryService.AddItem(Scope, properties));
        }

        // Every write comes back as an update, and the pass manager checks the passes on each: an expired pass is
        // seen several times before its delete comes back, and is deleted once all the same.
        rig.Value(facade.InventoryService.Refresh(Scope));
        // Adding a pass costs one PUT, and so does a delete. "Expired then valid" therefore ends
        // at the baseline plus two plus one.
        int seeded = writes + passes.Length;
        // The manager's list leaves out unreadable passes, so their number is subtracted from
        // those left in the backend.
        Assert.True(rig.App.RunUntil(() => rig.RequestsTo("PUT", "/object/inventory/") == seeded + deletes && inventory.ThirtyDayPasses.Count == left - Bad(passes)), name);
        Assert.Equal(active, pass.HasActiveThirtyDayPass());
        // Asked twice on purpose: asking must not change the answer.
        Assert.Equal(active, pass.HasActiveThirtyDayPass());
        // Another refresh and a few frames would bring out a repeated delete as an extra PUT.
        rig.Value(facade.InventoryService.Refresh(Scope));
        rig.App.Headless.RunFrames(5);
        Assert.Equal(active, pass.HasActiveThirtyDayPass());
        Assert.Equal(seeded + deletes, rig.RequestsTo("PUT", "/object/inventory/"));
        Assert.Equal(active, pass.GetFastAnalyticHasactivePass());
        Assert.Equal(Bad(passes) > 0, rig.App.Log.Entries.Any(e => e.Message.StartsWith("Skipped inventory item", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Counts the passes seeded with an expiry that does not parse.
    /// </summary>
    private static int Bad(string[] passes) => passes.Count(p => p == "bad");

    private static ItemView Item(long id, DateTime created, DateTime expires) => new()
    {
        id = id.ToString(CultureInfo.InvariantCulture),
        properties =
        {
            [ThirtyDayPass.PropCreatedDate] = created.Ticks.ToString(CultureInfo.InvariantCulture),
            [ThirtyDayPass.PropExpirationDate] = expires.Ticks.ToString(CultureInfo.InvariantCulture),
        },
    };

    /// <summary>
    /// With no items the scope's key stays absent, rather than mapping to an empty list.
    /// </summary>
    private static InventoryView View(List<ItemView> items)
    {
        var view = new InventoryView();
        if (items.Count > 0)
        {
            view.items[Scope] = items;
        }

        return view;
    }
}

/*
 * Drives NavBreadcrumbMediator against an in-memory store and checks both the trail it reports and
 * the writes it makes. Trail builds a mediator whose three delegates load, save and clear _stored,
 * while _saves logs the content after each write. The tests call GetBreadcrumb first, so the trail
 * starts from the store, then change it and compare the log.
 */
using Mediators;

namespace Quillmere.Tests.Screens.Bonus;

/// <summary>The trail over a recording store.</summary>
public sealed class NavBreadcrumbTests
{
    private readonly List<string> _stored = [];
    private readonly List<string> _saves = [];

    /// <summary>
    /// Loading hands out a copy, so a save can empty _stored before refilling it without emptying
    /// the list that was loaded. Saving an empty list and clearing both log "".
    /// </summary>
    private NavBreadcrumbMediator Trail() => new(() => [.. _stored], list => { _stored.Clear(); _stored.AddRange(list); _saves.Add(string.Join(',', list)); }, () => { _stored.Clear(); _saves.Add(""); });

    [Fact]
    public void The_same_entry_twice_is_kept_once_and_stored_once()
    {
        NavBreadcrumbMediator trail = Trail();
        trail.GetBreadcrumb();
        trail.AddBreadcrumb("grand-tour", true);
        trail.AddBreadcrumb("garden-grids", false);
        trail.AddBreadcrumb("grand-tour", true);
        trail.AddBreadcrumb("garden-grids", true);
        Assert.Equal(["grand-tour:1", "garden-grids:0", "garden-grids:1"], trail.Entries);
        // Four adds give three saves: the third repeats an entry that is not the last one, while
        // the fourth differs from its neighbour in the flag alone and counts as new.
        Assert.Equal(["grand-tour:1", "grand-tour:1,garden-grids:0", "grand-tour:1,garden-grids:0,garden-grids:1"], _saves);
        Assert.Equal(("garden-grids", true), (trail.GetCollectionInfo().collectionID, trail.GetCollectionInfo().IsSubCollection));
    }

    [Fact]
    public void Removing_from_an_empty_trail_stores_an_empty_trail()
    {
        NavBreadcrumbMediator trail = Trail();
        trail.GetBreadcrumb();
        trail.RemoveBreadcrumb();
        Assert.Equal(0, trail.GetCount());
        Assert.Equal([""], _saves);

        _stored.Add("classic-grids:0");
        trail.GetBreadcrumb();
        trail.RemoveBreadcrumb();
        trail.RemoveBreadcrumb();
        // One "" from the empty trail, one from removing the sole entry, one from removing again.
        Assert.Equal(["", "", ""], _saves);
    }

    [Theory]
    [InlineData("grand-tour:1", "grand-tour", true)]
    [InlineData("classic-grids:0", "classic-grids", false)]
    [InlineData("odd:1:0", "odd", true)]
    [InlineData("bare", "bare", false)]
    public void An_entry_reads_as_its_id_and_flag(string entry, string id, bool isSub)
    {
        var info = new NavBreadcrumbMediator.CollectionInfoData(entry);
        Assert.Equal((id, isSub), (info.collectionID, info.IsSubCollection));
    }
}

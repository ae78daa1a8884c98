using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Bonus;

/// <summary>The bonus screen over the shipped catalogue, against the local publisher service.</summary>
[Collection(HostCollection.Name)]
public sealed class BonusScreenTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// A stored trail of the parent set (sub-collections shown) then its first part (puzzles shown) reopens that
    /// part's grid; Back shows the set's parts; Back again the top level with the toggle, and an empty trail.
    /// </summary>
    [Fact]
    public void A_stored_trail_reopens_its_last_grid_and_Back_walks_it_to_the_top()
    {
        using var rig = new BonusRig(service, r =>
        {
            r.Manager.UnlockCollection("grand-tour");
            BonusRig.StoreTrail("grand-tour:1,garden-grids:0");
        });

        Assert.Equal(BonusSceneMediator.BonusView.PuzzleGrid, rig.Screen.CurrentView);
        Assert.Equal("Garden Grids", rig.Title);
        Assert.Equal(["Puzzle 1", "Puzzle 2", "Puzzle 3"], rig.Tiles.Select(t => t.Title!.Text));
        Assert.Equal("grand-tour:1,garden-grids:0", BonusRig.StoredTrail);
        Assert.True(rig.Screen.BackToButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Screen.ShowAllToggleButton!.SceneObject.ActiveSelf);

        rig.Back();
        Assert.Equal(BonusSceneMediator.BonusView.SubCollections, rig.Screen.CurrentView);
        Assert.Equal("The Grand Tour", rig.Title);
        Assert.Equal(["garden-grids", "harbour-lights"], rig.Rows.Select(r => r.Listing!.CollectionId).Order());
        Assert.Equal("grand-tour:1", BonusRig.StoredTrail);

        rig.Back();
        Assert.Equal(BonusSceneMediator.BonusView.TopLevel, rig.Screen.CurrentView);
        Assert.Equal(BonusSceneMediator.TITLE_ALL_PUZZLES, rig.Title);
        Assert.False(rig.Screen.BackToButton.SceneObject.ActiveSelf);
        Assert.True(rig.Screen.ShowAllToggleButton.SceneObject.ActiveSelf);
        Assert.Equal("", BonusRig.StoredTrail);
    }
}

/*
 * Attaches each script to a scene object in a small window rig, feeds it input and reads the
 * visible result. The score script answers directly, while the popup script needs a frame stepped
 * after each change of its flag.
 */
using Components.Windows;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;
using Test;

namespace Quillmere.Tests.DevTools;

/// <summary>The small scripts of the developer test scenes.</summary>
public sealed class TestScriptsTests
{
    /// <summary>
    /// In the third row the text that is not a number leaves the earlier 7 in place instead of
    /// clearing the score.
    /// </summary>
    [Theory]
    [InlineData(new[] { "7" }, "7 POINTS")]
    [InlineData(new[] { "7", "12" }, "12 POINTS")]
    [InlineData(new[] { "7", "lots" }, "7 POINTS")]
    [InlineData(new[] { "" }, "0 POINTS")]
    public void A_received_stat_value_becomes_the_score_and_its_label(string[] values, string label)
    {
        using var rig = new WindowsRig();
        var text = rig.Screen.SceneObject.CreateChild("Score").AddComponent(new Label());
        var logic = rig.Screen.SceneObject.AddComponent(new DumbGameLogic { Text = text });
        foreach (string value in values)
        {
            logic.ReceiveScore(value);
        }

        Assert.Equal(label, text.Text);
    }

    [Fact]
    public void Flipping_the_designers_flag_opens_and_closes_the_popup()
    {
        using var rig = new WindowsRig();
        ListOfBestWindowDisplay window = rig.Windows.OpenListOfBest();
        rig.Headless.RunFrames(60);
        // The popup opened above is hidden first, so that the script's flag has a closed window to
        // open.
        window.ShowPanel = false;
        rig.Headless.RunFrames(60);
        var script = rig.Screen.SceneObject.AddComponent(new DesignProductionScript { TestWindow = window });

        script.OpenWindow = true;
        rig.Headless.Step();
        Assert.True(window.ShowPanel);

        script.OpenWindow = false;
        rig.Headless.Step();
        Assert.False(window.ShowPanel);
    }
}

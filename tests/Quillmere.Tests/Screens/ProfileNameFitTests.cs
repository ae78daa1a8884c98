/*
 * Opens the profile as a guest once for each window shape and tries a set of names in both layouts
 * of the description block, with and without a streak. After each name Faults measures the label
 * as laid out and yields a sentence for each rule it breaks. The test gathers these over all names
 * and both modes and asserts only at the end, so one run reports each failing combination for that
 * shape.
 */
using Components;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens;

/// <summary>
/// The profile's name, short or long, in every window shape: one line inside its block, clear of the picture and
/// the coins, never under the readable floor; what does not fit keeps its start and ends with "…".
/// </summary>
public sealed class ProfileNameFitTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// These cover a name that must not shrink, a mail address, long words without a space to break
    /// at, and a long name with spaces that could wrap onto a second line.
    /// </summary>
    private static readonly string[] Names =
    [
        "Sam",
        "sam-4d61943a@example.test",
        "QuietlyRelentlessCrosswordSolver",
        "Pneumonoultramicroscopicsilicovolcanoconiosisandsomemoreletters",
        "The Tireless Midnight Solver of Every Sunday Puzzle",
    ];

    [Theory]
    [MemberData(nameof(WindowShapes.Offered), MemberType = typeof(WindowShapes))]
    public void A_name_of_any_length_keeps_to_one_readable_line_inside_its_block(string shape, int width, int height)
    {
        // The service is shared by the cases of this class, so each one starts by clearing what
        // the last left there.
        service.Reset();
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, width: width, height: height);
        rig.Start();
        Assert.True(rig.ReachHomeAsGuest(), string.Join(" | ", rig.Errors));
        rig.SkipTutorial();
        rig.Controller.LoadNewScene(GameController.PROFILE_SCENE);
        Assert.True(rig.WaitForScreen(GameController.PROFILE_SCENE), string.Join(" | ", rig.Errors));
        rig.Headless.Advance(HeadlessAppRig.Settle);
        ProfileDescriptionControl block = rig.Find<ProfileSceneMediator>().ProfileDescriptControl!;

        var faults = new List<string>();
        foreach (bool streak in (ReadOnlySpan<bool>)[false, true])
        {
            block.IsInStreakMode = streak;
            // The two modes draw the name in different labels, so the one measured has to match
            // the mode just set.
            Label label = streak ? block.NameStreakLabel! : block.NameLabel!;
            foreach (string name in Names)
            {
                block.PlayerName = name;
                // Time must pass before measuring, so that the label is laid out with the new name
                // and not the previous one. AddRange then runs the lazy Faults to its end before
                // the name changes again.
                rig.Headless.Advance(1);
                faults.AddRange(Faults(rig, block, label, name).Select(f => $"[{shape}{(streak ? ", streak" : "")}] '{name}': {f}"));
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Yields nothing when the name fits. The checks are independent, so one name can give several
    /// faults.
    /// </summary>
    private static IEnumerable<string> Faults(AppRig rig, ProfileDescriptionControl block, Label label, string name)
    {
        string line = label.Lines.Count == 1 ? label.Lines[0] : string.Join(" / ", label.Lines);
        if (label.Lines.Count != 1)
        {
            // A single line may be the whole name or a true start of it followed by "…":
            // "Quietly…" passes for "QuietlyRelentlessCrosswordSolver", but a cut without the "…"
            // is a fault.
            yield return $"drawn on {label.Lines.Count} lines: '{line}'";
        }
        else if (line != name && !(line.EndsWith('…') && name.StartsWith(line[..^1], StringComparison.Ordinal)))
        {
            yield return $"reads '{line}'";
        }

        // Among the names only "Sam" is this short. It has room at full size, so any shrinking is
        // a fault in the fitting.
        if (name.Length <= 3 && label.FinalFontSize < label.FontSize)
        {
            yield return $"a short name shrank to {label.FinalFontSize} from {label.FontSize}";
        }

        // Single throws when the label is not among those shown, so a hidden name fails the test
        // instead of passing unmeasured.
        WalkedWidget walked = LayoutWalker.ShownLabels(rig.Host).Single(w => w.Widget == label);
        if (walked.TextPixels < LayoutWalker.ReadablePixels - 0.01f)
        {
            yield return $"drawn at {walked.TextPixels:0.#} px";
        }

        // Half a unit of slack keeps rounding in the text layout from counting as overflow.
        var text = label.Layout.Size;
        if (text.X > label.Width + 0.5f || text.Y > label.Height + 0.5f)
        {
            yield return $"its text {text.X:0}x{text.Y:0} leaves its box {label.Width:0}x{label.Height:0}";
        }

        RectF box = label.WorldRect;
        RectF card = block.SceneObject.GetComponent<Box>()!.WorldRect;
        if (box.Left < card.Left || box.Top < card.Top || box.Right > card.Right || box.Bottom > card.Bottom)
        {
            yield return $"its box {box} leaves the block {card}";
        }

        foreach ((string what, RectF other) in (IEnumerable<(string, RectF)>)
            [("the picture", block.ProfilePic!.SceneObject.GetComponent<Box>()!.WorldRect), ("the coin", block.SceneObject.Find("Coin")!.GetComponent<Widget>()!.WorldRect), ("the coin count", block.CoinsLabel!.WorldRect)])
        {
            // Two boxes overlap only if they do so on both axes. The comparisons are strict, so
            // boxes that merely touch are accepted.
            if (box.Left < other.Right && box.Right > other.Left && box.Top < other.Bottom && box.Bottom > other.Top)
            {
                yield return $"its box {box} runs into {what} {other}";
            }
        }
    }
}

using Managers;
using Mediators;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Testing;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// The solving screen's menu bar, keyboard and clue bar come from a kept picture: drawn again when what they show
/// changes, shown as kept otherwise, and every frame the same as drawing them would be.
/// </summary>
public sealed class KeptChromeTests : IClassFixture<LocalPublisher>, IDisposable
{
    private readonly SolvingAppDriver _app;
    private readonly KeepingRecordingRenderer _keeping = new();

    public KeptChromeTests(LocalPublisher service) => _app = new SolvingAppDriver(service);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Draws the frame plainly and through the keeping renderer; answers whether the kept chrome was drawn anew. The
    /// grid's camera keeps its picture too: the frame's calls compare it as well.
    /// </summary>
    private bool Frame(string name)
    {
        var plain = new RecordingRenderer();
        _app.Rig.Headless.Render(plain);
        _keeping.BeginFrame();
        _app.Rig.Headless.Render(_keeping);
        Assert.True(plain.Calls.SequenceEqual(_keeping.Calls), $"{name}: the frame shows what drawing it would");
        return _keeping.RedrawnBy[_app.Screen.uiRoot!.Camera.Picture];
    }

    private static System.Numerics.Vector2 ScreenPoint(Widget widget) =>
        widget.SceneObject.GetComponentInParent<UIRoot>()!.UIToScreen(widget.WorldRect.Center);

    [Fact]
    public void The_kept_chrome_is_drawn_again_for_a_key_a_new_selection_a_hint_and_a_resize_and_only_then()
    {
        SolvingSceneMediator screen = _app.Open("PANG...................");
        Assert.True(screen.uiRoot!.Camera.KeepsPicture && screen.puzzleCamera!.KeepsPicture);
        System.Numerics.Vector2 atQ = ScreenPoint(screen.CurKeyboard!.SceneObject.Find("Q")!.GetComponent<Widget>()!);

        // Null where the chrome may or may not change: the frame must still be the drawn one.
        (string Case, Action Change, bool? Redrawn)[] steps =
        [
            ("the first frame", () => { }, true),
            ("a steady frame", () => _app.Rig.Headless.Step(), false),
            ("a key held down on the on-screen keyboard", () => _app.Rig.Headless.PointerDown(atQ), true),
            ("the key let go, its letter typed", () => _app.Rig.Headless.PointerUp(atQ), true),
            ("a steady frame after it", () => _app.Rig.Headless.Advance(1), false),
            ("the selection moved to another word", () =>
            {
                string clue = screen.clueLabel!.Text;
                _app.ClickSquare(21);
                Assert.NotEqual(clue, screen.clueLabel.Text);
            }, true),
            ("the reveal-word hint held down", () => _app.Rig.Headless.PointerDown(ScreenPoint(screen.menuBar!.revealWord!.Target!)), true),
            ("the hint let go, its window open", () =>
            {
                _app.Rig.Headless.PointerUp(ScreenPoint(screen.menuBar!.revealWord!.Target!));
                _app.Rig.Headless.Advance(1);
                Assert.True(SystemWindowManager.HelperWindow!.ShowPanel);
            }, true),
            ("the hint's window confirmed: the word revealed in the grid", () => _app.Press(SystemWindowManager.HelperWindow!.ContinueButton!), null),
            ("a steady frame after the hint", () => _app.Rig.Headless.Advance(1), false),
            ("a resize to a tablet window", () => { _app.Rig.Headless.Resize(1536, 2048); _app.Rig.Headless.Step(); }, true),
        ];
        foreach (var (name, change, redrawn) in steps)
        {
            change();
            bool drawnAnew = Frame(name);
            Assert.True(redrawn is null || redrawn == drawnAnew, $"{name}: drawn anew should be {redrawn}");
        }
    }
}

/*
 * Checks CameraPicture, which records one frame of draw calls between Begin and End, tells whether
 * they differ from the frame before, replays them, and reports the rows they cover. Frame issues a
 * fixed set of calls whose arguments can be varied one at a time, and ChangedAfter records two
 * frames and returns the verdict on the second. The last test goes through real cameras and
 * compares a renderer that keeps pictures with one that does not, which must end up with equal
 * calls.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Testing;

namespace Quillmere.Engine.Tests.Core;

public sealed class CameraPictureTests : IDisposable
{
    private static readonly RectF Window = new(0, 0, 400, 800);
    private static readonly Color Paper = Color.FromRgb(250, 248, 240);

    private readonly HeadlessHost _headless = new(width: 400, height: 800);

    public void Dispose() => _headless.Dispose();

    /// <summary>A frame of calls: a background, a bar with a label glyph, and a picture.</summary>
    private static void Frame(IRenderer r, Color bar, int letter = 'A', float left = 10, Texture? picture = null, float scale = 1)
    {
        r.View = new ViewTransform(Vector2.Zero, scale, Vector2.Zero);
        r.PushClip(Window);
        r.FillRect(Window, Paper);
        r.FillRoundedRect(new RectF(left, 700, 380, 80), 8, bar);
        r.DrawGlyph(Font, letter, new Vector2(20, 750), 24, Color.Black);
        if (picture is not null)
        {
            r.DrawTexture(picture, new RectF(0, 0, 2, 2), new RectF(0, 0, 40, 40), Color.White);
        }

        r.PopClip();
    }

    /// <summary>
    /// Loaded once for the class, so glyph calls in different frames name the same font object and
    /// cannot differ by it.
    /// </summary>
    private static readonly FontFace Font = FontFace.Load(new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")), "Fonts/NotoSans-Regular.ttf");

    private static bool ChangedAfter(Action<IRenderer> first, Action<IRenderer> second)
    {
        // A new picture for each case, so one case's frames are not compared with those of
        // another.
        var picture = new CameraPicture();
        picture.Begin(Window);
        first(picture);
        picture.End();
        Assert.True(picture.Changed); // the first frame always draws
        picture.Begin(Window);
        second(picture);
        picture.End();
        return picture.Changed;
    }

    [Fact]
    public void A_picture_is_out_of_date_exactly_when_a_call_differs_from_the_frame_before()
    {
        // Two by two pixels at four bytes each. Every case shares this texture, so it adds no
        // difference unless a case leaves it out.
        var texture = Texture.FromPixels(2, 2, new byte[16]);
        (string Case, Action<IRenderer> Second, bool Changed)[] cases =
        [
            ("the same calls", r => Frame(r, Color.White, picture: texture), false),
            ("another colour (a pressed key, a theme)", r => Frame(r, Color.Black, picture: texture), true),
            ("another letter (a new clue)", r => Frame(r, Color.White, letter: 'B', picture: texture), true),
            ("a widget moved", r => Frame(r, Color.White, left: 12, picture: texture), true),
            ("another view (a resize)", r => Frame(r, Color.White, picture: texture, scale: 0.5f), true),
            ("one call fewer", r => Frame(r, Color.White), true),
        ];
        // The first frame is the same white, full-scale frame with the picture in each case, so
        // the second frame's one altered argument decides the result.
        foreach (var (name, second, changed) in cases)
        {
            Assert.True(changed == ChangedAfter(r => Frame(r, Color.White, picture: texture), second), name);
        }

        // New pixels in a texture drawn with the very same call.
        var picture = new CameraPicture();
        picture.Begin(Window);
        Frame(picture, Color.White, picture: texture);
        picture.End();
        // These bytes equal the old ones, so it is the act of setting pixels that makes the
        // picture out of date, not a comparison of their contents.
        texture.SetPixels(new byte[16]);
        picture.Begin(Window);
        Frame(picture, Color.White, picture: texture);
        picture.End();
        Assert.True(picture.Changed, "a texture's new pixels");

        // Another viewport with the same calls.
        picture.Begin(Window with { Height = 700 });
        Frame(picture, Color.White, picture: texture);
        picture.End();
        Assert.True(picture.Changed, "another viewport");
    }

    [Fact]
    public void A_replayed_picture_draws_what_the_calls_drew_and_its_bands_skip_the_background()
    {
        var direct = new RecordingRenderer();
        Frame(direct, Color.White);
        var picture = new CameraPicture();
        picture.Begin(Window);
        Frame(picture, Color.White);
        picture.End();
        var replayed = new RecordingRenderer();
        picture.Replay(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);

        // The background fill adds no rows; the bar and its glyph make one band around them, inside the window.
        var bands = picture.Bands(Paper, Window);
        (float top, float bottom) = Assert.Single(bands);
        // The bar spans rows 700 to 780. The ranges allow the band some margin around it, but not
        // as far as the window's bottom edge being passed.
        Assert.InRange(top, 690, 700);
        Assert.InRange(bottom, 780, 800);
        // Against black, the paper-coloured fill no longer counts as background, so the band
        // covers all 800 rows.
        Assert.Equal([(0f, 800f)], picture.Bands(Color.Black, Window));

        // A background drawn as a rounded box (as a screen's background widget draws) adds no rows either.
        picture.Begin(Window);
        picture.FillRoundedRect(Window, 0, Paper);
        picture.FillRect(new RectF(0, 100, 400, 50), Color.White);
        picture.End();
        // The white fill covers rows 100 to 150, and the band is one unit wider on each side,
        // giving 99 to 151.
        Assert.Equal([(99f, 151f)], picture.Bands(Paper, Window));
    }

    [Fact]
    public void Only_a_camera_that_keeps_its_picture_gives_it_to_a_renderer_that_keeps_pictures_and_the_frame_shows_the_same()
    {
        var chrome = UIRoot.Create(_headless.Host, "Chrome", cameraDepth: 10);
        // Its own layer keeps the badge out of the chrome camera's picture, and this camera is
        // left without KeepsPicture for contrast.
        var top = UIRoot.Create(_headless.Host, "Top", cameraDepth: 20, layer: 5);
        chrome.Camera.KeepsPicture = true;
        var bar = chrome.SceneObject.CreateChild("Bar").AddComponent(new Box { Size = new Vector2(300, 100), Color = Color.White });
        top.SceneObject.CreateChild("Badge").AddComponent(new Box { Size = new Vector2(50), Color = Color.Black });
        // Lets the new widgets start before the first frame is rendered.
        _headless.Step();

        // One renderer serves all the frames, since it has to hold the picture from one frame to
        // the next.
        var keeping = new KeepingRecordingRenderer();
        (string Case, Action Change, bool Redrawn)[] frames =
        [
            ("the first frame", () => { }, true),
            ("a frame with nothing changed", () => { }, false),
            ("the bar recoloured", () => bar.Color = Color.FromRgb(10, 20, 30), true),
            ("the next frame", () => { }, false),
            ("a resize", () => _headless.Resize(500, 800), true),
        ];
        // The order matters: each frame is judged against the one before it. The second recolours
        // nothing and reuses the first, and the fourth reuses what the recolouring drew.
        foreach (var (name, change, redrawn) in frames)
        {
            change();
            _headless.Step();
            // A fresh plain renderer draws the same state without keeping anything, which gives
            // the calls the keeping one must match.
            var plain = new RecordingRenderer();
            _headless.Render(plain);
            keeping.BeginFrame();
            _headless.Render(keeping);
            // Exactly one entry is expected per frame, because only the chrome camera keeps its
            // picture; the top camera must not appear here.
            Assert.True(keeping.Redrawn.SequenceEqual([redrawn]), name);
            Assert.Equal(plain.Calls, keeping.Calls);
        }

        // A renderer that keeps nothing gets every call, as before.
        var recording = new RecordingRenderer();
        _headless.Render(recording);
        // One box for the bar and one for the badge, even though the bar's camera keeps its
        // picture.
        Assert.Equal(2, recording.Calls.Count(c => c.Kind == "FillRoundedRect" || c.Kind == "FillRect"));
    }
}

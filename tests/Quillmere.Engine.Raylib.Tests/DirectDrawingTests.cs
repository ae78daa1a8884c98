/*
 * Renders one stepped scene twice, through a bare recorder and through DirectDrawing wrapped round
 * a second recorder, and expects both to have received the same calls.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class DirectDrawingTests : IDisposable
{
    private readonly HeadlessHost _headless = new(width: 400, height: 800);

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void A_frame_drawn_through_it_draws_what_a_plain_frame_draws_and_leaves_kept_pictures_for_the_next_frame()
    {
        var chrome = UIRoot.Create(_headless.Host, "Chrome", cameraDepth: 10);
        chrome.Camera.KeepsPicture = true;
        chrome.SceneObject.CreateChild("Bar").AddComponent(new Box { Size = new Vector2(300, 100), Color = Color.FromRgb(10, 20, 30) });
        _headless.Step();

        var plain = new RecordingRenderer();
        _headless.Render(plain);
        var direct = new RecordingRenderer();
        _headless.Render(new DirectDrawing(direct));

        Assert.Equal(plain.Calls, direct.Calls);
        // The camera keeps its picture, yet the version is still 0 after both renders: neither
        // counted as drawing the kept picture.
        Assert.Equal(0, chrome.Camera.Picture.Version);
    }
}

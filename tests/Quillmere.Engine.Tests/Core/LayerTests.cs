/*
 * Checks that layers separate two UI roots in both drawing and hit testing. A red box under one
 * root and a smaller blue box under the other share one position, so a camera that ignored layers
 * would draw or hit both. Results are read from the recorded calls and from the hit list.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.Core;

public sealed class LayerTests : IDisposable
{
    private readonly HeadlessHost _headless = new(width: 1080, height: 2160);

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Two_ui_roots_on_their_own_layers_each_draw_and_hit_only_their_own_widgets()
    {
        var screen = UIRoot.Create(_headless.Host, "Screen", cameraDepth: 10);
        var popups = UIRoot.Create(_headless.Host, "Popups", cameraDepth: 20, layer: 5);
        var below = screen.SceneObject.CreateChild("Below");
        var above = popups.SceneObject.CreateChild("Above").CreateChild("Deeper");
        below.AddComponent(new Box { Size = new Vector2(200), Color = Color.FromHex("FF0000")!.Value });
        above.AddComponent(new Box { Size = new Vector2(100), Color = Color.FromHex("0000FF")!.Value });
        above.AddComponent(new WidgetCollider());
        below.AddComponent(new WidgetCollider());
        below.Position = above.Position = new Vector2(540, 1080);
        _headless.Step();

        Assert.Equal(5, above.Layer); // children start on their parent's layer
        Assert.Equal(0, below.Layer);

        var renderer = new RecordingRenderer();
        _headless.Render(renderer);
        // One call per box. If each camera drew both layers there would be four.
        Assert.Equal(["FillRoundedRect", "FillRoundedRect"], renderer.Calls.Select(c => c.Kind));

        var hits = _headless.Host.Colliders.HitTestAll(new Vector2(540, 1080));
        // The camera with depth 20 is in front of the one with depth 10, so its widget comes first
        // in the hits.
        Assert.Equal(["Deeper", "Below"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([popups.Camera, screen.Camera], hits.Select(h => h.Camera));
    }
}

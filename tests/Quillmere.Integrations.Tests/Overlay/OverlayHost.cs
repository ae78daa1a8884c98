using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Tests.Overlay;

/// <summary>A headless host of one window size with the shipped resources and the SDK overlay layer.</summary>
internal sealed class OverlayHost : IDisposable
{
    public OverlayHost(int width, int height)
    {
        Services = PlatformServices.CreateInMemory(resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
        Headless = new HeadlessHost(Services, width: width, height: height);
        Layer = new SdkOverlayLayer(Headless.Host);
        Headless.Step();
    }

    public PlatformServices Services { get; }

    public HeadlessHost Headless { get; }

    public SdkOverlayLayer Layer { get; }

    public GameHost Host => Headless.Host;

    public UIRoot Root => Layer.Root;

    public MemoryLogger Log => Headless.Log!;

    /// <summary>Clicks the middle of a widget through the pointer, as a player would.</summary>
    public void Click(Widget widget) => Headless.Click(Root.UIToScreen(widget.WorldRect.Center));

    /// <summary>Every shown label under <paramref name="obj"/>: its rectangle in window pixels and its drawn text height in pixels.</summary>
    public IEnumerable<(Label Label, RectF Pixels, float FontPixels)> Labels(SceneObject obj) =>
        obj.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<Label>())
            .Where(l => l.Text.Length > 0)
            .Select(l => (l, Pixels(l), l.FinalFontSize * Root.PixelsPerUnit));

    public RectF Pixels(Widget widget)
    {
        var rect = widget.WorldRect;
        Vector2 a = Root.UIToScreen(rect.Position), b = Root.UIToScreen(rect.Position + rect.Size);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    public void Dispose()
    {
        Headless.Dispose();
        Services.Dispose();
    }
}

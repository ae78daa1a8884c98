using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Desktop;

/// <summary>What the window shows until the app shell takes over the base scene: a camera, the wordmark and, given a publisher link, whether it answers.</summary>
internal static class SplashScene
{
    /// <summary>Half the design height (2160) of the portrait layout, in world units.</summary>
    public const float CameraSize = 1080f;

    public static readonly Color Paper = Theme.Palette.Paper;
    public static readonly Color Ink = Theme.Palette.Ink;
    public static readonly Color Accent = Theme.Palette.Accent;
    public static readonly Color Cell = Theme.Palette.Surface;

    public static void Build(GameHost host, PublisherLink? publisher = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var scene = host.Scenes.BaseScene;
        scene.Instantiate("Main Camera", o =>
        {
            var camera = o.AddComponent<Camera>();
            camera.OrthographicSize = CameraSize;
            camera.ClearColor = Paper;
        });
        scene.Instantiate("Splash", o => o.AddComponent<SplashMark>());
        if (publisher is not null)
        {
            scene.Instantiate("Connection Status", o => o.AddComponent(new ConnectionStatus(publisher)));
        }
    }
}

/// <summary>The wordmark in the shipped bold face under a small crossword emblem, centred in the camera's view.</summary>
internal sealed class SplashMark : Component, IDrawable
{
    public const string Wordmark = "Quillmere";

    private FontFace? _font;

    public int DrawOrder => 0;

    protected override void Awake()
    {
        try
        {
            _font = FontLibrary.For(Host.Services.Resources).Text.Bold;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            Logger.Warning("The shipped fonts could not be read; the splash shows its emblem only", e);
        }
    }

    public void Draw(IRenderer renderer, Camera camera)
    {
        RectF view = camera.WorldBounds;
        Vector2 centre = view.Center;
        float unit = MathF.Min(view.Width, view.Height);

        // Emblem: a 3×3 grid of cells with one dark square, a crossword in miniature.
        float cell = unit * 0.075f;
        float gap = cell * 0.12f;
        float grid = (3 * cell) + (2 * gap);
        var gridTopLeft = new Vector2(centre.X - (grid / 2), centre.Y - grid - (unit * 0.04f));
        renderer.FillRoundedRect(new RectF(gridTopLeft.X - gap, gridTopLeft.Y - gap, grid + (2 * gap), grid + (2 * gap)), cell * 0.22f, SplashScene.Ink);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var rect = new RectF(gridTopLeft.X + (col * (cell + gap)), gridTopLeft.Y + (row * (cell + gap)), cell, cell);
                renderer.FillRoundedRect(rect, cell * 0.14f, (row, col) == (0, 2) ? SplashScene.Ink : (row, col) == (1, 1) ? SplashScene.Accent : SplashScene.Cell);
            }
        }

        if (_font is not { } font)
        {
            return;
        }

        float widthAtOne = Measure(font, 1f);
        float size = MathF.Min(view.Width * 0.7f / widthAtOne, view.Height * 0.12f);
        float width = widthAtOne * size;
        float baseline = centre.Y + (unit * 0.05f) + font.Ascent(size);
        float x = centre.X - (width / 2);
        int previous = 0;
        foreach (char c in Wordmark)
        {
            if (previous != 0)
            {
                x += font.Kerning(previous, c, size);
            }

            renderer.DrawGlyph(font, c, new Vector2(x, baseline), size, SplashScene.Ink);
            x += font.Advance(c, size);
            previous = c;
        }

        float rule = width * 0.18f;
        float ruleY = baseline + (font.Descent(size) * 0.9f);
        renderer.Line(new Vector2(centre.X - (rule / 2), ruleY), new Vector2(centre.X + (rule / 2), ruleY), size * 0.05f, SplashScene.Accent);
    }

    internal static float Measure(FontFace font, float size)
    {
        float width = 0;
        int previous = 0;
        foreach (char c in Wordmark)
        {
            width += font.Advance(c, size) + (previous != 0 ? font.Kerning(previous, c, size) : 0);
            previous = c;
        }

        return width;
    }
}

/// <summary>
/// A quiet line at the foot of the splash: whether the publisher service answers the client's connectivity probe,
/// sent once the service is up.
/// </summary>
internal sealed class ConnectionStatus(PublisherLink publisher) : Component, IDrawable
{
    public const string Connecting = "Connecting\u2026";
    public const string ConnectedLocal = "Connected to the local service";
    public const string ConnectedRemote = "Connected to the publisher service";
    public const string Offline = "Offline";

    private FontFace? _font;
    private Task<HttpResponse>? _probe;
    private bool _watchingStart;
    private string _text = Connecting;

    public string Text
    {
        get => _text;
        private set
        {
            _text = value;
            Host.RequestRedraw();
        }
    }

    /// <summary>Whether the probe got an answer (of any status); false while it is pending and when offline.</summary>
    public bool IsConnected { get; private set; }

    public int DrawOrder => 1;

    protected override void Awake()
    {
        try
        {
            _font = FontLibrary.For(Host.Services.Resources).Text.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            Logger.Warning("The shipped fonts could not be read; the connection status stays hidden", e);
        }
    }

    protected override void Update()
    {
        if (Text != Connecting)
        {
            return;
        }

        // The window runs no frames while nothing moves: each task wakes it when it ends.
        if (_probe is null)
        {
            publisher.Poll();
            if (publisher.Settings is { } settings)
            {
                _probe = Host.Services.Http.SendAsync(MWApiManager.ProbeRequest(settings));
                Host.RequestFrameWhenDone(_probe);
            }
            else if (publisher.Failed)
            {
                Text = Offline;
            }
            else if (!_watchingStart)
            {
                _watchingStart = true;
                Host.RequestFrameWhenDone(publisher.Starting);
            }

            return;
        }

        if (_probe.IsCompleted)
        {
            // Any reply counts, a refusal included: the probe asks only whether the service can be reached.
            IsConnected = _probe.IsCompletedSuccessfully && !_probe.Result.IsNetworkError;
            Text = !IsConnected ? Offline : publisher.IsEmbedded ? ConnectedLocal : ConnectedRemote;
        }
    }

    public void Draw(IRenderer renderer, Camera camera)
    {
        if (_font is not { } font)
        {
            return;
        }

        RectF view = camera.WorldBounds;
        float size = Theme.Type.Caption;
        float dot = size * 0.3f;
        float gap = size * 0.3f;
        float width = dot + gap + Measure(font, Text, size);
        float baseline = view.Bottom - (MathF.Min(view.Width, view.Height) * 0.08f);
        float x = view.Center.X - (width / 2);

        // The dot sits on the middle of the lower-case letters; green only once the service has answered.
        float middle = baseline - (font.Ascent(size) * 0.38f);
        renderer.FillRoundedRect(new RectF(x, middle - (dot / 2), dot, dot), dot / 2, IsConnected ? Theme.Palette.Success : Theme.Palette.InkFaint);
        x += dot + gap;
        int previous = 0;
        foreach (char c in Text)
        {
            if (previous != 0)
            {
                x += font.Kerning(previous, c, size);
            }

            renderer.DrawGlyph(font, c, new Vector2(x, baseline), size, Theme.Palette.InkMuted);
            x += font.Advance(c, size);
            previous = c;
        }
    }

    private static float Measure(FontFace font, string text, float size)
    {
        float width = 0;
        int previous = 0;
        foreach (char c in text)
        {
            width += font.Advance(c, size) + (previous != 0 ? font.Kerning(previous, c, size) : 0);
            previous = c;
        }

        return width;
    }
}

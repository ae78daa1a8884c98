using Quillmere.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>The window-sized render texture a camera's picture is kept in, and the picture version it holds.</summary>
internal sealed class KeptPicture
{
    public KeptPicture(Raylib_cs.RenderTexture2D target, int width, int height)
    {
        Target = target;
        Width = width;
        Height = height;
        Gpu = new GpuTexture(new WeakReference<Texture>(null!), 0) { Texture = target.Texture, Loaded = false };
    }

    public Raylib_cs.RenderTexture2D Target { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The texture as the batch draws it; it is not the texture cache's, which never unloads it.</summary>
    public GpuTexture Gpu { get; }

    /// <summary>The picture version drawn into it; 0 before the first.</summary>
    public int Version { get; set; }

    /// <summary>Whether a frame drew it since the last end of frame.</summary>
    public bool Used { get; set; }

    public void Unload() => RL.UnloadRenderTexture(Target);
}

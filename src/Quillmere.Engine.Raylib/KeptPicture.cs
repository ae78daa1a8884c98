using Quillmere.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture = Quillmere.Engine.Rendering.Texture;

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

    /// <summary>
    /// A colour-only render texture: pictures are drawn in 2D without a depth test, so the depth buffer the
    /// library's own render textures carry (as large as the colour one) would be memory spent for nothing.
    /// </summary>
    public static unsafe KeptPicture Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return new KeptPicture(target, width, height);
    }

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

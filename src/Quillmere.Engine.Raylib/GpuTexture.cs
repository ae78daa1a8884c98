using EngineTexture = Quillmere.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quillmere.Engine.Raylib;

/// <summary>The GPU copy of an engine texture, with the pixel version it was last given.</summary>
internal sealed class GpuTexture(WeakReference<EngineTexture> owner, int version)
{
    public WeakReference<EngineTexture> Owner { get; } = owner;

    public int Version { get; set; } = version;

    public Raylib_cs.Texture2D Texture { get; set; }

    public bool Loaded { get; set; }

    public bool Failed { get; set; }

    /// <summary>Whether the texture's pixels changed since they were uploaded.</summary>
    public bool IsOutOfDate(EngineTexture texture) => Version != texture.Version && !Failed;

    /// <summary>Uploads the texture's current pixels in place.</summary>
    public void Refresh(EngineTexture texture)
    {
        // The batch may hold quads that must show the old pixels.
        Rlgl.DrawRenderBatchActive();
        RL.UpdateTexture(Texture, texture.Pixels);
        Version = texture.Version;
    }

    public void Unload()
    {
        if (Loaded)
        {
            RL.UnloadTexture(Texture);
            Loaded = false;
        }
    }
}

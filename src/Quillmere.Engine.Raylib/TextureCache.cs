using System.Runtime.CompilerServices;
using Quillmere.Engine.Platform;
using EngineTexture = Quillmere.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The GPU copies of engine textures, uploaded on first use and kept while their texture lives: a texture no one
/// holds any more is let go at the next sweep.
/// </summary>
internal sealed class TextureCache(ILogger logger) : IDisposable
{
    private const int SweepInterval = 600;

    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> _textures = [];
    private readonly List<GpuTexture> _uploaded = [];
    private long _frame;

    /// <summary>
    /// The texture's GPU copy, uploaded when it has none; an earlier copy may hold older pixels
    /// (<see cref="GpuTexture.IsOutOfDate"/>).
    /// </summary>
    public GpuTexture For(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            return gpu;
        }

        gpu = Create(texture);
        _textures.Add(texture, gpu);
        _uploaded.Add(gpu);
        return gpu;
    }

    /// <summary>Called after each drawn frame: every so often lets go of the copies of textures no one holds.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepInterval == 0)
        {
            Sweep();
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded)
        {
            gpu.Unload();
        }

        _uploaded.Clear();
    }

    private unsafe GpuTexture Create(EngineTexture texture)
    {
        var gpu = new GpuTexture(new WeakReference<EngineTexture>(texture), texture.Version);
        if (texture.EncodedBytes is { } encoded)
        {
            var image = RL.LoadImageFromMemory(".png", encoded);
            if (image.Data is null)
            {
                logger.Error($"Could not decode the image '{texture.ResourcePath}'");
                gpu.Failed = true;
                return gpu;
            }

            gpu.Texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
        }
        else if (texture.HasPixels)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = RL.LoadTextureFromImage(image);
            }
        }

        if (!RL.IsTextureValid(gpu.Texture))
        {
            logger.Error($"Could not upload a {texture.Width}×{texture.Height} texture");
            gpu.Failed = true;
            return gpu;
        }

        RL.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        gpu.Loaded = true;
        return gpu;
    }

    private void Sweep()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                _uploaded[i].Unload();
                _uploaded.RemoveAt(i);
            }
        }
    }
}

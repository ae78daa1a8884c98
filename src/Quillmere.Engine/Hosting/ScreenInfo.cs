namespace Quillmere.Engine.Hosting;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The window's facts: size in pixels, DPI (0 when unknown) and the orientation its shape implies.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1;

    public int Height { get; private set; } = 1;

    /// <summary>Dots per inch, 0 when the platform does not say.</summary>
    public float Dpi { get; private set; }

    /// <summary>How many pixels make one layout pixel on this display (1 on a standard display).</summary>
    public float ContentScale { get; private set; } = 1;

    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public bool IsLandscape => Orientation == ScreenOrientation.Landscape;

    public float AspectRatio => (float)Width / Height;

    /// <summary>Raised after the size or DPI changed.</summary>
    public event Action? Changed;

    public void Update(int width, int height, float dpi = 0, float contentScale = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height && dpi.Equals(Dpi) && contentScale.Equals(ContentScale))
        {
            return;
        }

        Width = width;
        Height = height;
        Dpi = dpi;
        ContentScale = contentScale > 0 ? contentScale : 1;
        Changed?.Invoke();
    }
}

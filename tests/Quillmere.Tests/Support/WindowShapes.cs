namespace Quillmere.Tests.Support;

/// <summary>The window shapes the desktop program offers, and two odd sizes a player may drag it to.</summary>
public static class WindowShapes
{
    /// <summary>Name, width and height in window pixels.</summary>
    public static TheoryData<string, int, int> Offered => new()
    {
        { "phone", 450, 800 },
        { "tall", 360, 780 },
        { "tablet", 768, 1024 },
        { "landscape", 1280, 720 },
        { "small", 800, 600 },
        { "wide", 1000, 560 },
    };
}

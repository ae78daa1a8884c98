namespace Quillmere.Engine.Rendering;

/// <summary>Draws another host's frame where it is never shown (the window host offers it while it runs).</summary>
public interface IOffscreenDrawing
{
    /// <summary>Draws <paramref name="host"/>'s frame, leaving nothing the window shows. Main thread, between the window's frames.</summary>
    void DrawOffscreen(GameHost host);
}

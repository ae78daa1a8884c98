namespace Quillmere.Engine.Rendering;

/// <summary>Draws another host's frame where it is never shown (the window host offers it while it runs).</summary>
public interface IOffscreenDrawing
{
    /// <summary>Draws <paramref name="host"/>'s frame, leaving nothing the window shows. Main thread, between the window's frames.</summary>
    void DrawOffscreen(GameHost host);

    /// <summary>
    /// Completes one glyph atlas the frames so far made with just the glyphs they drew, so that a later screen's
    /// first frame finds every glyph of its sizes; answers false when none is left. Main thread, between frames.
    /// </summary>
    bool CompleteOneGlyphAtlas();
}

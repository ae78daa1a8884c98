namespace Quillmere.Engine.Rendering;

/// <summary>Draws another host's frame where it is never shown (the window host offers it while it runs).</summary>
public interface IOffscreenDrawing
{
    /// <summary>
    /// Draws a frame of <paramref name="host"/>, leaving nothing the window shows; called again on the unchanged host,
    /// a steady frame. Main thread, between the window's frames.
    /// </summary>
    void DrawOffscreen(GameHost host);

    /// <summary>
    /// Makes what a first frame of <paramref name="host"/> would make before it draws (its glyph atlases), drawing
    /// nothing: that first frame then costs less. Kept pictures are left as they were. Main thread, between frames.
    /// </summary>
    void PrepareOffscreen(GameHost host);

    /// <summary>
    /// Completes one glyph atlas the frames so far made with just the glyphs they drew, so that a later screen's
    /// first frame finds every glyph of its sizes; answers false when none is left. Main thread, between frames.
    /// </summary>
    bool CompleteOneGlyphAtlas();
}

namespace Quillmere.Engine.Rendering;

/// <summary>A renderer that can keep a camera's picture as an image and show it again while the picture is unchanged.</summary>
public interface IPictureRenderer : IRenderer
{
    /// <summary>
    /// Shows <paramref name="picture"/> over its pixels: from the image kept for it while its calls stay unchanged,
    /// else by drawing its calls. The image stands on the window's clear colour: where the camera draws nothing, the
    /// cameras below it must show only that colour.
    /// </summary>
    void DrawPicture(CameraPicture picture);
}

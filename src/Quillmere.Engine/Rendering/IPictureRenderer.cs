namespace Quillmere.Engine.Rendering;

/// <summary>A renderer that can keep a camera's picture as an image and show it again while the picture is unchanged.</summary>
public interface IPictureRenderer : IRenderer
{
    /// <summary>
    /// Shows <paramref name="picture"/> over its pixels: from the image kept for it when its calls are unchanged, else
    /// by drawing its calls into a new image first. The picture is opaque: its camera covers its viewport.
    /// </summary>
    void DrawPicture(CameraPicture picture);
}

namespace Quillmere.Engine.Rendering;

/// <summary>The renderer call a <see cref="PictureCall"/> stands for.</summary>
public enum PictureCallKind
{
    FillRect,
    FillRoundedRect,
    StrokeRoundedRect,
    Line,
    FillCircle,
    Texture,
    Glyph,
    PushClip,
    PopClip,
}

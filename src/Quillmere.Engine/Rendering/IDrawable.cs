using Quillmere.Engine.Cameras;

namespace Quillmere.Engine.Rendering;

/// <summary>A component that draws. The draw pass calls it once per camera that sees its layer, in <see cref="DrawOrder"/> then hierarchy order.</summary>
public interface IDrawable
{
    int DrawOrder { get; }

    void Draw(IRenderer renderer, Camera camera);
}

using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Images;

/// <summary>Draws a whole texture, or the part of it that <see cref="UVRect"/> names, tinted by the widget's colour.</summary>
public class TextureWidget : Widget
{
    private Texture? _texture;
    private RectF _uv = new(0, 0, 1, 1);
    private int _drawnVersion = -1;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            _drawnVersion = value?.Version ?? -1;
            Changed();
        }
    }

    /// <summary>The shown part of the texture in 0–1 coordinates from its top-left.</summary>
    public RectF UVRect
    {
        get => _uv;
        set
        {
            _uv = value;
            Changed();
        }
    }

    /// <summary>Sizes the widget to the texture's pixels (one pixel per UI unit).</summary>
    public void MakePixelPerfect()
    {
        if (_texture is not null)
        {
            Size = new(_texture.Width * _uv.Width, _texture.Height * _uv.Height);
        }
    }

    protected internal override void Update()
    {
        base.Update();

        // Pixels changed in place (a texture made in code): the picture is out of date.
        if (_texture is not null && _texture.Version != _drawnVersion)
        {
            _drawnVersion = _texture.Version;
            Changed();
        }
    }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        if (_texture is null)
        {
            return;
        }

        var source = new RectF(_uv.X * _texture.Width, _uv.Y * _texture.Height, _uv.Width * _texture.Width, _uv.Height * _texture.Height);
        renderer.DrawTexture(_texture, source, WorldRect, Color.MultiplyAlpha(alpha));
    }
}

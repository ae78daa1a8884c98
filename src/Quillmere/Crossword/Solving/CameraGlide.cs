namespace Crossword.Solving;

/// <summary>The short glide of the grid camera to a worked-out view: linear, four times the frame time per frame, about a quarter second.</summary>
public sealed class CameraGlide
{
    private GridView _before;
    private GridView _after;
    private float _t;

    public bool IsGliding { get; private set; }

    public void Begin(GridView before, GridView after)
    {
        _before = before;
        _after = after;
        _t = 0;
        IsGliding = true;
    }

    public void Stop() => IsGliding = false;

    /// <summary>The view for this frame; the last frame lands exactly on the target and ends the glide.</summary>
    public GridView Step(float deltaTime)
    {
        if (!IsGliding)
        {
            return _after;
        }

        if (_t >= 1)
        {
            IsGliding = false;
            return _after;
        }

        GridView view = new(
            System.Numerics.Vector2.Lerp(_before.Center, _after.Center, _t),
            _before.Size + ((_after.Size - _before.Size) * _t),
            _after.Aspect);
        _t += 4 * deltaTime;
        return view;
    }
}

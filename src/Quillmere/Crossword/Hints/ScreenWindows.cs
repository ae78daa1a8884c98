using Quillmere.Engine;

namespace Crossword.Hints;

/// <summary>
/// Windows a screen builds in the popup layer, which outlives screens: they go when the screen's object goes, so
/// none of them calls back into a screen that is gone.
/// </summary>
public sealed class ScreenWindows : Component
{
    private readonly List<SceneObject> _windows = [];

    public T Own<T>(T window)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(window);
        _windows.Add(window.SceneObject);
        return window;
    }

    protected override void OnDestroy()
    {
        foreach (SceneObject window in _windows.Where(w => !w.IsDestroyed))
        {
            window.Destroy();
        }

        _windows.Clear();
    }
}

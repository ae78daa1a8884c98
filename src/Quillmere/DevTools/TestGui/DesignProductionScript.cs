using Components.Windows;
using Quillmere.Engine;

namespace Test;

/// <summary>Opens and closes a popup with its own animation whenever a test scene flips <see cref="OpenWindow"/>.</summary>
public sealed class DesignProductionScript : Component
{
    private bool _currentOpenWindow;

    public ModalWindowPanel? TestWindow { get; set; }

    public bool OpenWindow { get; set; }

    protected override void Update()
    {
        if (OpenWindow != _currentOpenWindow && TestWindow is { } window)
        {
            window.ShowPanel = OpenWindow;
            _currentOpenWindow = OpenWindow;
        }
    }
}

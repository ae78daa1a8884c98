using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;

namespace Core.Platform.SDK.Menus;

/// <summary>A button that closes every page of its menu controller.</summary>
public sealed class CloseButtonBehaviour : Component
{
    public MenuManagementBehaviour? MenuManager { get; set; }

    public void Close() => MenuManager?.CloseAll();

    protected override void Start() => ListenClick(SceneObject.GetComponent<Button>(), Close);
}

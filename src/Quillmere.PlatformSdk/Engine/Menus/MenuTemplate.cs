using Quillmere.Engine;

namespace Core.Platform.SDK.Menus;

/// <summary>A page the menu controller can show: its type and the builder that makes it under the controller's root.</summary>
public sealed class MenuTemplate
{
    private MenuTemplate(Type pageType, Func<SceneObject, MenuBase> build)
    {
        PageType = pageType;
        Build = build;
    }

    public Type PageType { get; }

    /// <summary>Builds the page under the given parent and returns it.</summary>
    public Func<SceneObject, MenuBase> Build { get; }

    public static MenuTemplate For<T>(Func<SceneObject, T> build)
        where T : MenuBase
    {
        ArgumentNullException.ThrowIfNull(build);
        return new MenuTemplate(typeof(T), parent => build(parent));
    }
}

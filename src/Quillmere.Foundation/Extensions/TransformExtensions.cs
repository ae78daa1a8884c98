using Quillmere.Engine;

namespace Core.Extensions;

public static class TransformExtensions
{
    /// <summary>Sets the active state of each direct child; deeper descendants follow their parents.</summary>
    public static void SetActiveAllChildren(this SceneObject node, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (SceneObject child in node.Children.ToArray())
        {
            child.SetActive(isActive);
        }
    }

    /// <summary>The object's component T, added when missing.</summary>
    public static T FindOrCreate<T>(this SceneObject sceneObject)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
    }
}

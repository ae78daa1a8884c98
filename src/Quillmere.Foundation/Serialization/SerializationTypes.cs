using System.Collections;

namespace Core.Serialization;

/// <summary>Type questions the streams ask about fields and elements.</summary>
internal static class SerializationTypes
{
    public static bool IsRecord(Type type) => typeof(JsonSerializable.ISerializable).IsAssignableFrom(type);

    public static bool IsIdentifiable(Type type) => typeof(JsonSerializable.ISerializeIdentifiable).IsAssignableFrom(type);

    public static bool IsList(Type type) => typeof(IList).IsAssignableFrom(type);

    /// <summary>The element type of an array, else the first generic argument of a list type, else object.</summary>
    public static Type ElementType(Type listType)
    {
        if (listType.IsArray)
        {
            return listType.GetElementType()!;
        }

        if (listType.IsGenericType)
        {
            return listType.GetGenericArguments()[0];
        }

        Type? generic = Array.Find(listType.GetInterfaces(), i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    public static string Name(Type? type) => type?.Name ?? "null";
}

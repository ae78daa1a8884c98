namespace MWUtils;

/// <summary>Arrays as JSON, wrapped in an object with one member "Items".</summary>
public static class JsonHelper
{
    public static T[]? FromJson<T>(string json) => PlainRecordJson.FromJson<Wrapper<T>>(json)?.Items;

    public static string ToJson<T>(T[] array) => PlainRecordJson.ToJson(new Wrapper<T> { Items = array });

    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}

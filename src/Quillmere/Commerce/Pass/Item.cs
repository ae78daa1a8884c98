using System.Globalization;

namespace Core.Platform.SDK.Inventory;

/// <summary>The app's side of one kind of inventory item: its content id, what it is granted with, and its backend id once read.</summary>
public abstract class Item
{
    /// <summary>The id of an item not granted yet.</summary>
    public const long NoInstanceId = long.MinValue;

    public long InstanceId { get; protected set; } = NoInstanceId;

    public abstract string ArchetypeContentId { get; set; }

    public abstract Dictionary<string, string> GetPropertiesForGranting(bool test);

    /// <summary>Reads the item's backend id; an id that is no 64-bit decimal throws <see cref="FormatException"/>.</summary>
    public virtual void InitFromItemView(ItemView? view)
    {
        if (view is null)
        {
            return;
        }

        InstanceId = long.TryParse(view.id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id)
            ? id
            : throw new FormatException("the item id '" + view.id + "' is not a 64-bit decimal");
    }
}

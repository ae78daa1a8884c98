using System.Globalization;
using Core.Hosting;
using Core.Platform.SDK.Inventory;

namespace Managers.Inventory.Items;

/// <summary>
/// One thirty-day pass as the inventory holds it: its grant and expiry times are item properties, written as UTC
/// tick counts. A pass without an expiry never expires.
/// </summary>
public sealed class ThirtyDayPass : Item
{
    public const double ExpirationDayLength = 30.0;
    public const string PropCreatedDate = "propCreatedDate";
    public const string PropExpirationDate = "propExpirationDate";

    /// <summary>How long a pass granted for testing lasts.</summary>
    public static readonly TimeSpan TestPassLength = TimeSpan.FromMinutes(5);

    public ThirtyDayPass()
    {
    }

    /// <summary>Reads a delivered item; a property that is no decimal tick count throws <see cref="FormatException"/>.</summary>
    public ThirtyDayPass(ItemView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        InitFromItemView(view);
    }

    public override string ArchetypeContentId { get; set; } = "items.ThirtyDayPass";

    public DateTime CreatedDate { get; private set; } = DateTime.MaxValue;

    public DateTime ExpirationDate { get; private set; } = DateTime.MaxValue;

    public override void InitFromItemView(ItemView? view)
    {
        base.InitFromItemView(view);
        if (view is null)
        {
            return;
        }

        if (view.properties.TryGetValue(PropCreatedDate, out string? created))
        {
            CreatedDate = FromTicks(PropCreatedDate, created);
        }

        if (view.properties.TryGetValue(PropExpirationDate, out string? expires))
        {
            ExpirationDate = FromTicks(PropExpirationDate, expires);
        }
    }

    public override Dictionary<string, string> GetPropertiesForGranting(bool test)
    {
        DateTime now = HostServices.UtcNow;
        DateTime expires = test ? now + TestPassLength : now.AddDays(ExpirationDayLength);
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PropCreatedDate] = now.Ticks.ToString(CultureInfo.InvariantCulture),
            [PropExpirationDate] = expires.Ticks.ToString(CultureInfo.InvariantCulture),
        };
    }

    public bool IsExpired() => IsExpired(HostServices.UtcNow);

    public bool IsExpired(DateTime utcNow) => ExpirationDate < utcNow;

    /// <summary>Whole days left, cut toward zero.</summary>
    public int DaysRemaininig() => DaysRemaininig(HostServices.UtcNow);

    public int DaysRemaininig(DateTime utcNow) => (int)Math.Min((ExpirationDate - utcNow).TotalDays, int.MaxValue);

    public override string ToString() =>
        ArchetypeContentId + " " + (InstanceId == NoInstanceId ? "(new)" : InstanceId.ToString(CultureInfo.InvariantCulture))
        + (ExpirationDate == DateTime.MaxValue ? "" : " until " + ExpirationDate.ToString("O", CultureInfo.InvariantCulture));

    private static DateTime FromTicks(string property, string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : throw new FormatException(property + " '" + text + "' is not a decimal tick count");
}

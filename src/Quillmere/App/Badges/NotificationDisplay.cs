using System.Globalization;
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using static Managers.NotificationManager;

namespace Components.Misc;

/// <summary>A badge: a dot with a count over a tab or button, shown while its category's count is above zero.</summary>
public sealed class NotificationDisplay : Component
{
    public const float SIZE = 64;

    private NotificationCategory _notificationCategory;
    private bool _listening;

    public SceneObject? NotificationIndicator { get; init; }

    public Label? NotificationCountLabel { get; init; }

    public NotificationCategory Category => _notificationCategory;

    /// <summary>Builds a hidden badge centred at a point of the target: a fraction of its size plus an offset from its top-left corner.</summary>
    public static NotificationDisplay Build(SceneObject target, string name, Vector2 relative, Vector2 offset, int depth = 20)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = target.CreateChild(name);
        var dot = obj.CreateChild("Indicator");
        var box = dot.AddComponent(new Box { Color = Theme.Palette.Danger, Pill = true, BorderWidth = 4, BorderColor = Theme.Palette.Surface, Depth = depth });
        box.SetAnchor(
            target,
            (relative.X, offset.X - (SIZE / 2)),
            (relative.Y, offset.Y - (SIZE / 2)),
            (relative.X, offset.X + (SIZE / 2)),
            (relative.Y, offset.Y + (SIZE / 2)));
        var label = dot.CreateChild("Count").AddComponent(new Label(Theme.Labels.Badge
            with { FontSize = Theme.Type.Caption * 0.9f, MinFontSize = Theme.Type.Caption * 0.5f })
        {
            Size = new Vector2(SIZE),
            Depth = depth + 1,
        });
        label.SetAnchor(dot);
        dot.SetActive(false);
        return obj.AddComponent(new NotificationDisplay { NotificationIndicator = dot, NotificationCountLabel = label });
    }

    /// <summary>Binds the badge to a category and shows its count at once.</summary>
    public void Init(NotificationCategory category)
    {
        _notificationCategory = category;
        if (!_listening)
        {
            _listening = true;
            NotificationManager badges = NotificationManager.Instance;
            Listen<Action>(h => badges.OnNotificationCountsUpdated += h, h => badges.OnNotificationCountsUpdated -= h, UpdateDisplay);
        }

        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        int count = NotificationManager.Instance.GetNotificationCountForCategory(_notificationCategory);
        NotificationIndicator?.SetActive(count > 0);
        if (NotificationCountLabel is { } label)
        {
            label.SceneObject.SetActive(count > 0);
            label.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/*
 * Shows who the player is: name, picture, id, coins and solve figures, with buttons to copy the
 * ids and manage the account. Build creates the parts at fixed offsets in a 960 by 330 box and
 * attaches the component last, with its references filled. The owning screen then sets the
 * properties, whose setters write straight to the labels. Start attaches the clicks: the account
 * button and both name labels lead to one method, which calls the handler the owner supplied. Two
 * name labels share one place, and IsInStreakMode decides which is visible.
 */
using System.Numerics;
using Core.Hosting;
using Components.TwickExtensions;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components;

/// <summary>
/// The identity block of the profile and scores screens: the player's name, short solver id, coins, solved count and
/// best time, and a button that copies the ids.
/// </summary>
public sealed class ProfileDescriptionControl : Component
{
    public const float WIDTH = 960;
    public const float HEIGHT = 330;
    public const float STREAK_NAME_FONT_SIZE = 38;
    public const float STREAK_ID_FONT_SIZE = 35;

    /// <summary>
    /// The last texts set, kept so that the getters need not read the labels; null is stored as an
    /// empty string.
    /// </summary>
    private string _profileId = "", _solvedPuzzles = "", _totalCoins = "", _bestTime = "";
    private bool _isInStreakMode;

    public Label? NameLabel { get; init; }

    public Label? NameStreakLabel { get; init; }

    public Label? IDLabel { get; init; }

    public Label? SolvedLabel { get; init; }

    public Label? CoinsLabel { get; init; }

    public Label? BestTimesLabel { get; init; }

    public Button? CopyButton { get; init; }

    public Button? ManageAccountsButton { get; init; }

    public Button? ManageAccountsButtonViaName { get; init; }

    public Button? ManageAccountsButtonViaNameStreak { get; init; }

    public TarnforgeProfilePic? ProfilePic { get; init; }

    public TarnforgeProfileName? ProfileName { get; init; }

    /// <summary>
    /// Supplied by the owning screen; while it is null, a click on the account button or the name
    /// only plays the sound.
    /// </summary>
    public Action? ManageAccountsClickHandler { get; set; }

    public bool IsInTallPhoneMode { get; set; }

    public bool TabletMode { get; set; }

    /// <summary>
    /// Swaps the two name labels. The tall-phone flag is read only at this moment, so set
    /// IsInTallPhoneMode first: in streak mode the name then gets size 35 instead of 38. Changing
    /// the flag later has no effect until this is set again.
    /// </summary>
    public bool IsInStreakMode
    {
        get => _isInStreakMode;
        set
        {
            _isInStreakMode = value;
            NameLabel?.SceneObject.SetActive(!value);
            NameStreakLabel?.SceneObject.SetActive(value);
            if (value)
            {
                NameStreakLabel!.FontSize = IsInTallPhoneMode ? STREAK_ID_FONT_SIZE : STREAK_NAME_FONT_SIZE;
                IDLabel!.FontSize = STREAK_ID_FONT_SIZE;
            }
        }
    }

    public string ProfileID
    {
        get => _profileId;
        // The chained assignment turns null into an empty string, stores it, and gives the same
        // text to the label. The label must exist, as it does after Build; the three setters below
        // work the same way.
        set => IDLabel!.Text = _profileId = value ?? "";
    }

    public string SolvedPuzzles
    {
        get => _solvedPuzzles;
        set => SolvedLabel!.Text = _solvedPuzzles = value ?? "";
    }

    public string TotalCoins
    {
        get => _totalCoins;
        set => CoinsLabel!.Text = _totalCoins = value ?? "";
    }

    public string BestTime
    {
        get => _bestTime;
        set => BestTimesLabel!.Text = _bestTime = value ?? "";
    }

    /// <summary>The player's name in both name labels.</summary>
    public string PlayerName
    {
        set
        {
            // With a ProfileName component the text goes through it, and it knows both labels from
            // Build; writing the labels directly is the way for a block made without one.
            if (ProfileName is { } name)
            {
                name.ProfileName = value ?? "";
            }
            else
            {
                NameLabel!.Text = NameStreakLabel!.Text = value ?? "";
            }
        }
    }

    public static ProfileDescriptionControl Build(SceneObject parent, string name = "Profile Description")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        obj.AddComponent(new Box
        {
            Size = new Vector2(WIDTH, HEIGHT),
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            CornerRadius = Theme.Radius.Window,
            Depth = 2,
        });
        Label Line(string labelName, float size, bool bold, Quillmere.Engine.Rendering.Color color, float left, float top, float right, float bottom, TextAlignment align = TextAlignment.Left)
        {
            var label = obj.CreateChild(labelName).AddComponent(new Label(Theme.Labels.Line
                with { FontSize = size, MinFontSize = size * 0.6f, Bold = bold, Color = color, Alignment = align })
            {
                Depth = 3,
            });
            // Each pair is a fraction of the parent's size and an offset from there: (0, left)
            // counts from the left or top edge, while (1, -6) in the picture below means 6 in from
            // the right or bottom edge.
            label.SetAnchor(obj, (0, left), (0, top), (0, right), (0, bottom));
            return label;
        }

        // The text column starts at 48 + 150 + 32 = 230, clear of the picture and its padding.
        const float pad = 48, picture = 150, text = pad + picture + 32;
        var resources = UIResources.For(parent.Host);
        var frame = obj.CreateChild("ProfilePic").AddComponent(new Box { Color = Theme.Palette.Sunken, Pill = true, Depth = 3 });
        frame.SetAnchor(obj, (0, pad), (0, 36), (0, pad + picture), (0, 36 + picture));
        var image = frame.SceneObject.CreateChild("ProfilePicImage").AddComponent(new TextureWidget { Depth = 4 });
        image.SetAnchor(frame.SceneObject, (0, 6), (0, 6), (1, -6), (1, -6));
        var pencilDot = frame.SceneObject.CreateChild("PencilIcon").AddComponent(new Box { Color = Theme.Palette.Accent, Pill = true, Depth = 5 });
        // A dot of 52 by 52 in the picture's lower right corner, at depth 5 so that it covers the
        // image at depth 4.
        pencilDot.SetAnchor(frame.SceneObject, (1, -52), (1, -52), (1, 0), (1, 0));
        var pencil = pencilDot.SceneObject.CreateChild("Pencil").AddComponent(new Label(Theme.Labels.Glyph with { FontSize = Theme.Type.Caption, Color = Theme.Palette.OnAccent })
        {
            Text = "\uE3C9",
            Typeface = resources.IconTypeface,
            Depth = 6,
        });
        pencil.SetAnchor(pencilDot.SceneObject);
        var profilePic = frame.SceneObject.AddComponent(new TarnforgeProfilePic { ProfilePicImage = image, PencilIcon = pencilDot });
        var nameLabel = Line("NameLabel", Theme.Type.Title, true, Theme.Palette.Ink, text, 36, 640, 126);
        var nameStreak = Line("NameStreakLabel", STREAK_NAME_FONT_SIZE, true, Theme.Palette.Ink, text, 36, 640, 126);

        // A long name (an e-mail address) shrinks on its one line down to the readable floor, then ends in "…":
        // its start, the part a player knows, stays.
        nameLabel.MaxLines = nameStreak.MaxLines = 1;
        // Replaces the minimum of 60 percent of the font size that Line gave both labels.
        nameLabel.MinFontSize = nameStreak.MinFontSize = 1;
        // Matches the initial false of the streak mode field, so exactly one name label is visible
        // before the property is first set.
        nameStreak.SceneObject.SetActive(false);
        // Makes a label its own button: the collider and the Button sit on the label's object, and
        // the label is the button's target, so the look's colours apply to the text itself.
        Button NameButton(Label label, string name)
        {
            label.SceneObject.AddComponent(new WidgetCollider());
            var button = label.SceneObject.AddComponent(new Button { Target = label, Look = Theme.Quiet with { Normal = Theme.Palette.Ink, Hover = Theme.Palette.Accent, Pressed = Theme.Palette.AccentPressed } });
            button.SceneObject.Name = name;
            return button;
        }

        var viaName = NameButton(nameLabel, "NameLabel");
        var viaStreak = NameButton(nameStreak, "NameStreakLabel");
        var profileName = obj.AddComponent(new TarnforgeProfileName { NameLabel = nameLabel });
        // Both labels must be known to this component, because PlayerName writes only to it and
        // the streak mode may show either label.
        profileName.AlsoShownOn.Add(nameStreak);
        var id = Line("IDLabel", Theme.Type.Caption, false, Theme.Palette.InkMuted, text, 130, 640, 186);
        var solved = Line("SolvedLabel", Theme.Type.Caption, false, Theme.Palette.InkMuted, pad, 212, 640, 262);
        var best = Line("BestTimesLabel", Theme.Type.Caption, false, Theme.Palette.InkMuted, pad, 266, 640, 316);
        var coin = obj.CreateChild("Coin").AddComponent(new Sprite { Atlas = UIResources.For(parent.Host).Atlas("ui"), SpriteName = "coin", Color = Theme.Palette.Gold, Depth = 3 });
        coin.SetAnchor(obj, (0, 680), (0, 46), (0, 750), (0, 116));
        var coins = Line("CoinsLabel", Theme.Type.Title, true, Theme.Palette.Ink, 760, 36, WIDTH - pad, 126, TextAlignment.Right);
        var copy = ControlBuilder.Button(obj, "Copy IDs", Theme.Subtle, new Vector2(250, 80), depth: 4);
        copy.SceneObject.Name = "CopyButton";
        // Positions count from the block's middle. Here x is 480 - 48 - 125 = 307, which puts the
        // button's right edge 48 inside the block, and y is -165 + 158 = -7. The account button
        // below is 96 further down, which leaves 16 between two buttons of height 80.
        copy.SceneObject.LocalPosition = new Vector2((WIDTH / 2) - pad - 125, -HEIGHT / 2 + 158);
        var manage = ControlBuilder.Button(obj, "Account", Theme.Subtle, new Vector2(250, 80), depth: 4);
        manage.SceneObject.Name = "ManageAccountsButton";
        manage.SceneObject.LocalPosition = new Vector2((WIDTH / 2) - pad - 125, -HEIGHT / 2 + 254);
        return obj.AddComponent(new ProfileDescriptionControl
        {
            NameLabel = nameLabel,
            NameStreakLabel = nameStreak,
            IDLabel = id,
            SolvedLabel = solved,
            CoinsLabel = coins,
            BestTimesLabel = best,
            CopyButton = copy,
            ManageAccountsButton = manage,
            ManageAccountsButtonViaName = viaName,
            ManageAccountsButtonViaNameStreak = viaStreak,
            ProfilePic = profilePic,
            ProfileName = profileName,
        });
    }

    /// <summary>
    /// Puts the identity manager's ids string on the clipboard, not the shortened id the label
    /// shows, then opens a message to confirm it.
    /// </summary>
    public void OnCopyIDsClicked()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        HostServices.Services.Clipboard.SetText(IdentityManager.Instance.GetIdsString());
        GameController.Instance.sysMessageWinMgr?.OpenMessageWindowPopup(GameModel.MESSAGE_PROFILE_IDS_COPIED, "");
    }

    public void OnManageAccountsClicked()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ManageAccountsClickHandler?.Invoke();
    }

    /// <summary>
    /// The two name buttons and the account button share one handler; since only one name label is
    /// active at a time, both must be attached for the name to stay clickable in either mode.
    /// </summary>
    protected override void Start()
    {
        ListenClick(CopyButton, OnCopyIDsClicked);
        ListenClick(ManageAccountsButton, OnManageAccountsClicked);
        ListenClick(ManageAccountsButtonViaName, OnManageAccountsClicked);
        ListenClick(ManageAccountsButtonViaNameStreak, OnManageAccountsClicked);
        ProfilePic?.SetEditable(true);
    }
}

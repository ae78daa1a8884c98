using Core.Hosting;
using Core.Platform.SDK.Avatars;
using Core.Platform.SDK.Stats;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;

namespace Components.TwickExtensions;

/// <summary>The player's avatar on the profile: the platform account's pick, with a pencil as the edit hint where it can be changed.</summary>
public sealed class TarnforgeProfilePic : Component
{
    private Texture? _profileSprite;

    public TextureWidget? ProfilePicImage { get; set; }

    public Widget? PencilIcon { get; set; }

    public Texture? ProfileSprite
    {
        get => _profileSprite;
        set
        {
            _profileSprite = value;
            if (ProfilePicImage is { } image)
            {
                image.Texture = value;
                image.SceneObject.SetActive(value is not null);
            }
        }
    }

    protected override void Start()
    {
        if (IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Twick is TwickIdentityManager { TWAvatarStat: { } avatar })
        {
            var watcher = SceneObject.AddComponent(new StatBehaviour { Stat = avatar, RefreshOnStart = false });
            Listen<Action<string>>(h => watcher.OnStatReceived += h, h => watcher.OnStatReceived -= h, OnAvatarStatValueChanged);
        }

        Init();
    }

    public void SetEditable(bool editable) => PencilIcon?.SceneObject.SetActive(editable);

    /// <summary>Shows the account's avatar once it is known (the default one for a player who picked none).</summary>
    public async void Init()
    {
        bool editable = PencilIcon?.SceneObject.ActiveSelf ?? false;
        PencilIcon?.SceneObject.SetActive(false);
        try
        {
            Texture? picture = IdentityManager.Instance.HasAccounts
                ? await IdentityManager.Instance.Twick.GetAvatar().ConfigureAwait(true)
                : AvatarConfiguration.Instance.Default.Sprite;
            if (!IsDestroyed)
            {
                ProfileSprite = picture;
            }
        }
#pragma warning disable CA1031 // An avatar that cannot be read leaves the picture as it was.
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("The avatar could not be read: " + e.Message);
        }

        if (!IsDestroyed)
        {
            PencilIcon?.SceneObject.SetActive(editable);
        }
    }

    /// <summary>The picture of the configured avatar of that name (the last of several); an unknown name changes nothing.</summary>
    public void OnAvatarStatValueChanged(string statValue)
    {
        foreach (var avatar in AvatarConfiguration.Instance.Avatars)
        {
            if (avatar.Name == statValue)
            {
                ProfileSprite = avatar.Sprite;
            }
        }
    }
}

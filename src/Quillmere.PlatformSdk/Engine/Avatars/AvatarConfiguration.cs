using System.Text.Json;
using Core.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Hosting;

namespace Core.Platform.SDK.Avatars;

/// <summary>
/// The avatars the account screens offer and the one shown for a player who picked none, read once per run from
/// the app's resources: "Platform/Avatars/avatars.json" names the default and the list, each a PNG beside it.
/// </summary>
public sealed class AvatarConfiguration
{
    public const string ConfigurationPath = "Platform/Avatars/avatars.json";
    public const string DefaultName = "default";

    private static readonly RunLocal<AvatarConfiguration?> Loaded = new(RunLifetime.Run);

    public AvatarConfiguration(AccountAvatar @default, IEnumerable<AccountAvatar> avatars)
    {
        Default = @default ?? throw new ArgumentNullException(nameof(@default));
        Avatars = [.. avatars ?? throw new ArgumentNullException(nameof(avatars))];
    }

    public static AvatarConfiguration Instance => Loaded.Value ??= Load();

    public AccountAvatar Default { get; }

    public List<AccountAvatar> Avatars { get; }

    /// <summary>The first avatar of that name, else the default.</summary>
    public AccountAvatar Find(string? name) => Avatars.FirstOrDefault(a => a.Name == name) ?? Default;

    /// <summary>
    /// Reads the configuration. Without it (a host that ships no avatars) there is one unnamed default without a
    /// picture, so a profile still shows its frame.
    /// </summary>
    private static AvatarConfiguration Load()
    {
        var resources = HostServices.Resources;
        string? text = resources.ReadText(ConfigurationPath);
        if (text is null)
        {
            HostServices.Logger.Warning("No avatar configuration at " + ConfigurationPath);
            return new AvatarConfiguration(new AccountAvatar(DefaultName, null), []);
        }

        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        string folder = ConfigurationPath[..(ConfigurationPath.LastIndexOf('/') + 1)];
        AccountAvatar Avatar(string name) => new(name, resources.LoadTexture(folder + name + ".png"));
        string defaultName = root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : DefaultName;
        var names = root.TryGetProperty("avatars", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList()
            : [];
        return new AvatarConfiguration(Avatar(defaultName), names.Select(Avatar));
    }
}

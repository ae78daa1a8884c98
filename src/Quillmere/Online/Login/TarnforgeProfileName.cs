using Core.Hosting;
using Core.Platform.SDK.Stats;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;

namespace Components.TwickExtensions;

/// <summary>The player's alias on the profile: read from the platform account, and again whenever the alias stat is written.</summary>
public sealed class TarnforgeProfileName : Component
{
    private string _profileName = "";

    public Label? NameLabel { get; set; }

    /// <summary>Other labels that show the same name (the profile's streak look has its own).</summary>
    public List<Label> AlsoShownOn { get; } = [];

    public string ProfileName
    {
        get => _profileName;
        set
        {
            _profileName = value ?? "";
            foreach (var label in Labels())
            {
                label.Text = Label.Escape(_profileName);
            }
        }
    }

    protected override void Start()
    {
        if (IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Twick is TwickIdentityManager { MWAliasStat: { } alias })
        {
            var watcher = SceneObject.AddComponent(new StatBehaviour { Stat = alias, RefreshOnStart = false });
            Listen<Action<string>>(h => watcher.OnStatReceived += h, h => watcher.OnStatReceived -= h, OnAliasStatValueChanged);
        }

        Init();
    }

    /// <summary>Shows the account's alias once it arrives; a failed read leaves the label as it is.</summary>
    public async void Init()
    {
        if (!IdentityManager.Instance.HasAccounts)
        {
            return;
        }

        try
        {
            string alias = await IdentityManager.Instance.Twick.GetAlias().ConfigureAwait(true);

            // An account without an alias reads as "Anonymous": a name already shown (its e-mail) says more.
            bool unnamed = alias == IdentityManager.PROFILE_LABEL_ANONYMOUS && _profileName.Length > 0;
            if (!IsDestroyed && alias.Length > 0 && !unnamed)
            {
                ProfileName = alias;
            }
        }
#pragma warning disable CA1031 // An alias that cannot be read leaves the label as it was.
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("The alias could not be read: " + e.Message);
        }
    }

    public async void OnAliasStatValueChanged(string statValue)
    {
        try
        {
            _ = await IdentityManager.Instance.Twick.GetAlias().ConfigureAwait(true);
            if (!IsDestroyed && !string.IsNullOrEmpty(statValue))
            {
                ProfileName = statValue;
            }
        }
#pragma warning disable CA1031 // As in Init: the label stays as it was.
        catch (Exception e)
#pragma warning restore CA1031
        {
            HostServices.Logger.Warning("The alias could not be read: " + e.Message);
        }
    }

    private IEnumerable<Label> Labels()
    {
        if (NameLabel is { } label)
        {
            yield return label;
        }

        foreach (var other in AlsoShownOn)
        {
            yield return other;
        }
    }
}

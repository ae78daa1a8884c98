using Quillmere.Engine;

namespace Core.Platform.SDK.Stats;

/// <summary>
/// Shows one stat of a player: attached to its <see cref="StatObject"/> while enabled, it reads the stat on start
/// when asked and after every write of it, and reports each value it reads.
/// </summary>
public class StatBehaviour : Component
{
    private StatObject? lastStat;
    private StatObject? stat;

    public StatObject? Stat
    {
        get => stat;
        set
        {
            stat = value;
            if (IsActiveAndEnabled)
            {
                AttachTo(value);
            }
        }
    }

    public bool RefreshOnStart { get; set; } = true;

    /// <summary>Raised with every value read, the stat's default when the player has none.</summary>
    public event Action<string>? OnStatReceived;

    public string Value { get; private set; } = string.Empty;

    /// <summary>Whose stat is shown; 0 for the signed-in player.</summary>
    public long DefaultPlayerTwid { get; set; }

    /// <summary>Read again whenever the facade's account changes.</summary>
    public bool RegisterUserCallback { get; set; }

    /// <summary>Writes through the stat; none without one.</summary>
    public Promise<Unit>? Write(string value) => Stat?.Write(value);

    /// <summary>Reads the stat again through the facade; a run that never started the SDK has nothing to read.</summary>
    public void Refresh()
    {
        if (Tarnforge.IsRequested)
        {
            Tarnforge.Instance.Then(Refresh).Error(_ => { });
        }
    }

    public void Refresh(ITarnforge facade)
    {
        ArgumentNullException.ThrowIfNull(facade);
        if (Stat is not { } shown || IsDestroyed)
        {
            return;
        }

        long player = DefaultPlayerTwid != 0 ? DefaultPlayerTwid : facade.User.id;
        facade.Stats.GetStats("client", shown.Access.GetString(), "player", player)
            .Then(stats => Show(stats.TryGetValue(shown.StatKey, out var value) ? value : shown.DefaultValue))
            .Error(_ => { });
    }

    protected override void OnEnable() => AttachTo(Stat);

    protected override void Start()
    {
        if (RefreshOnStart)
        {
            Refresh();
        }

        if (RegisterUserCallback && Tarnforge.IsRequested)
        {
            Tarnforge.Instance.Then(facade =>
            {
                if (!IsDestroyed)
                {
                    Listen<Action<Auth.User>>(h => facade.OnUserChanged += h, h => facade.OnUserChanged -= h, _ => Refresh(facade));
                }
            }).Error(_ => { });
        }
    }

    protected override void OnDisable()
    {
        lastStat?.Detach(this);
        lastStat = null;
    }

    private void AttachTo(StatObject? target)
    {
        if (!ReferenceEquals(lastStat, target))
        {
            lastStat?.Detach(this);
        }

        lastStat = target;
        target?.Attach(this);
    }

    private void Show(string value)
    {
        if (IsDestroyed)
        {
            return;
        }

        Value = value;
        OnStatReceived?.Invoke(value);
    }
}

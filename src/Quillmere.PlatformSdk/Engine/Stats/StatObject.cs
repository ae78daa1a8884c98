using System.Text.Json;
using Core.Hosting;
using Core.Platform.SDK.Chat;

namespace Core.Platform.SDK.Stats;

/// <summary>
/// One stat of the signed-in player as a configuration: its key, who may read it, the value shown while it has
/// none, and whether a text must pass the backend's profanity check before it is stored. Behaviours that show the
/// stat attach themselves and read it again after every write.
/// </summary>
public sealed class StatObject
{
    private readonly List<StatBehaviour> listeners = [];

    public string StatKey { get; init; } = string.Empty;

    public StatAccess Access { get; init; }

    public string DefaultValue { get; init; } = string.Empty;

    public bool ProfanityChecked { get; init; }

    public IReadOnlyList<StatBehaviour> Listeners => listeners;

    /// <summary>
    /// The stat configuration of that name from the app's resources ("Platform/Stats/NAME.json", an object with
    /// "StatKey", "Access" ("public" or "private"), "DefaultValue" and "ProfanityChecked").
    /// </summary>
    public static StatObject Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string path = "Platform/Stats/" + name + ".json";
        string text = HostServices.Resources.ReadText(path) ?? throw new FileNotFoundException("No stat configuration " + path, path);
        using var document = JsonDocument.Parse(text);
        JsonElement root = document.RootElement;
        string Text(string member) => root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
        string key = Text("StatKey");
        if (key.Length == 0)
        {
            throw new InvalidDataException(path + " names no StatKey");
        }

        return new StatObject
        {
            StatKey = key,
            Access = Text("Access") switch
            {
                "public" => StatAccess.Public,
                "private" => StatAccess.Private,
                var other => throw new InvalidDataException(path + ": unknown stat access '" + other + "'"),
            },
            DefaultValue = Text("DefaultValue"),
            ProfanityChecked = root.TryGetProperty(nameof(ProfanityChecked), out var check) && check.ValueKind == JsonValueKind.True,
        };
    }

    /// <summary>Adds the behaviour unless it is attached already.</summary>
    public void Attach(StatBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (!listeners.Contains(behaviour))
        {
            listeners.Add(behaviour);
        }
    }

    public void Detach(StatBehaviour behaviour) => listeners.Remove(behaviour);

    /// <summary>Writes the value through the started facade.</summary>
    public Promise<Unit> Write(string value) => Write(value, Tarnforge.Instance);

    /// <summary>
    /// Writes the value once the facade is ready: the profanity check first when the stat asks for it (a rejected text
    /// fails the write and stores nothing), then the stat itself; the attached behaviours refresh only after a stored
    /// write.
    /// </summary>
    public Promise<Unit> Write(string value, Promise<ITarnforge> facade)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(facade);
        return facade.FlatMap(ready => Checked(ready.ChatService, value)
            .FlatMap(_ => ready.Stats.SetStats(Access.GetString(), new Dictionary<string, string>(StringComparer.Ordinal) { [StatKey] = value }))
            .Map(_ =>
            {
                foreach (var listener in listeners.ToArray())
                {
                    listener.Refresh(ready);
                }

                return PromiseBase.Unit;
            }));
    }

    private Promise<EmptyResponse> Checked(ChatService chat, string value) =>
        ProfanityChecked ? chat.ProfanityAssert(value) : Promise<EmptyResponse>.Successful(new EmptyResponse());
}

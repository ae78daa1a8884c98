/*
 * Gives tests a component that writes each lifecycle call it receives to a list, so that call
 * order can be compared as plain strings. Probes given the same Journal interleave their entries
 * in one sequence; one created without it writes to a list of its own.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Core;

/// <summary>Records its lifecycle calls into a shared journal as "name.Phase".</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; init; } = [];

    public Action<Probe>? OnUpdate { get; init; }

    private void Note(string phase) => Journal.Add($"{Name}.{phase}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        Note("Update");
        // Runs after the note, so whatever the callback adds to the journal follows this probe's
        // own Update entry.
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected internal override void OnApplicationQuit() => Note("Quit");
}

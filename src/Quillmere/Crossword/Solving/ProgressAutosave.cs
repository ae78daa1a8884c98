using System.Collections;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Routines;

namespace Crossword.Solving;

/// <summary>
/// Saves the open puzzle's letters once the player has stopped changing them for <see cref="QUIET_SECONDS"/> of
/// host time, so that a crash or a kill loses at most the last moments of typing. The save itself runs on a worker;
/// the timer is a routine of the screen, so it wakes an idle window and ends with the screen.
/// </summary>
internal sealed class ProgressAutosave
{
    public const float QUIET_SECONDS = 2f;

    private readonly Component _owner;
    private readonly Action _save;
    private BasePuzzleProgress? _watched;
    private int _seenRevision;
    private Routine? _timer;

    public ProgressAutosave(Component owner, Action save)
    {
        _owner = owner;
        _save = save;
    }

    /// <summary>Called every frame with the record on screen: a change of its letters (re)starts the quiet timer.</summary>
    public void Watch(BasePuzzleProgress? progress)
    {
        if (!ReferenceEquals(progress, _watched))
        {
            // The letters a record opens with are already on disk (or the layout's blank list, nothing to keep).
            _watched = progress;
            _seenRevision = progress?.Revision ?? 0;
            return;
        }

        if (progress is null || progress.Revision == _seenRevision)
        {
            return;
        }

        _seenRevision = progress.Revision;
        _timer?.Stop();
        _timer = _owner.StartRoutine(SaveWhenQuiet());
    }

    private IEnumerator SaveWhenQuiet()
    {
        yield return Wait.Realtime(QUIET_SECONDS);
        _timer = null;
        _save();
    }
}

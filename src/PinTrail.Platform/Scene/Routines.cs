using System.Collections;

namespace PinTrail.Platform.Scene;

/// <summary>Something a routine can wait for; the routine resumes on the main thread once it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Runs suspended routines: each is resumed once per frame, after Update, when what it waits for is done.</summary>
public sealed class RoutineRunner
{
    private readonly List<(IEnumerator Routine, Component? Owner)> _routines = new();
    private readonly GameLog _log;

    public RoutineRunner(GameLog log) => _log = log;

    public int Count => _routines.Count;

    /// <summary>What the routines wait for now that is not done yet.</summary>
    internal IEnumerable<IAsyncOperation> Waiting =>
        _routines.Select(r => r.Routine.Current).OfType<IAsyncOperation>().Where(op => !op.IsDone);

    public void Start(IEnumerator routine, Component? owner)
    {
        _routines.Add((routine, owner));
    }

    internal void Advance()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var (routine, owner) = _routines[i];
            bool remove;
            if (owner != null && owner.Destroyed) remove = true;
            else if (routine.Current is IAsyncOperation op && !op.IsDone) remove = false;
            else
            {
                try
                {
                    remove = !routine.MoveNext();
                }
                catch (Exception e)
                {
                    // A failing routine ends with a log line, as the engine reports errors; the game goes on.
                    _log.Write($"Routine failed: {e.GetType().Name}: {e.Message}");
                    remove = true;
                }
            }
            if (remove)
            {
                _routines.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>Routines owned by destroyed behaviours end with them.</summary>
    internal void ClearOwned() => _routines.RemoveAll(r => r.Owner != null && r.Owner.Destroyed);
}

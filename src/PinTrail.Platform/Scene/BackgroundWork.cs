namespace PinTrail.Platform.Scene;

/// <summary>
/// Work on a pool thread that a routine yields, so the frames go on meanwhile; the routine resumes on the main
/// thread with the result, or with the exception that ended the work.
/// </summary>
public abstract class BackgroundWork : IAsyncOperation
{
    private protected abstract Task Task { get; }

    public bool IsDone => Task.IsCompleted;

    public Exception? Error => Task.Exception?.GetBaseException();

    /// <summary>Blocks until the work is done or the limit has passed; true when done. Off the frame loop only.</summary>
    internal bool Wait(TimeSpan limit) => ((IAsyncResult)Task).AsyncWaitHandle.WaitOne(limit);
}

public sealed class BackgroundWork<T>(Func<T> work) : BackgroundWork
{
    private readonly Task<T> _task = Task.Run(work);

    private protected override Task Task => _task;

    /// <summary>The result once done; default when the work threw.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;
}

namespace PinTrail.Platform.Scene;

/// <summary>
/// Work on a pool thread that a routine yields, so the frames go on meanwhile; the routine resumes on the main
/// thread with the result, or with the exception that ended the work.
/// </summary>
public sealed class BackgroundWork<T> : IAsyncOperation
{
    private readonly Task<T> _task;

    public BackgroundWork(Func<T> work) => _task = Task.Run(work);

    public bool IsDone => _task.IsCompleted;

    /// <summary>The result once done; default when the work threw.</summary>
    public T? Result => _task.IsCompletedSuccessfully ? _task.Result : default;

    public Exception? Error => _task.Exception?.GetBaseException();
}

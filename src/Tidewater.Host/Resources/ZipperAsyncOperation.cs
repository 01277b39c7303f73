namespace Tidewater.Host.Resources;

/// <summary>The handle of one background extraction.</summary>
public class ZipperAsyncOperation
{
    private readonly Action _run;
    private Task? _task;

    public ZipperAsyncOperation(Action run) => _run = run;

    internal void Begin() => _task = Task.Run(_run);

    /// <summary>Whether the background run has finished.</summary>
    public bool IsCompleted() => _task is null || _task.IsCompleted;

    /// <summary>Waits for the background run to finish; an error escaping it is raised here.</summary>
    public void EndInvode() => _task?.GetAwaiter().GetResult();
}

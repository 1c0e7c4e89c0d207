namespace Miravex.Platform.Catalogue;

public enum CatalogueOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// A catalogue request that completes later on the main thread, never inside the call that started it (within
/// the same frame or a later one): poll <see cref="IsDone"/> and <see cref="PercentComplete"/> once per frame,
/// handle <see cref="Completed"/>, or await <see cref="Task"/>.
/// </summary>
public sealed class CatalogueOperation<T>
{
    private readonly TaskCompletionSource<T?> _tcs = new(TaskCreationOptions.None);

    internal CatalogueOperation()
    {
    }

    public bool IsDone { get; private set; }
    public CatalogueOperationStatus Status { get; private set; }

    /// <summary>0 when started, 1 when done (successfully or not).</summary>
    public float PercentComplete { get; internal set; }

    /// <summary>The result when the operation succeeded; default otherwise.</summary>
    public T? Result { get; private set; }

    /// <summary>Why the operation failed; null when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes with the result (default on failure); never faults.</summary>
    public Task<T?> Task => _tcs.Task;

    public event Action<CatalogueOperation<T>>? Completed;

    internal void Succeed(T result) => Finish(CatalogueOperationStatus.Succeeded, result, null);

    internal void Fail(string error) => Finish(CatalogueOperationStatus.Failed, default, error);

    private void Finish(CatalogueOperationStatus status, T? result, string? error)
    {
        if (IsDone) return;
        Status = status;
        Result = result;
        Error = error;
        PercentComplete = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Failure("CatalogueOperation.Completed", ex); }
        _tcs.TrySetResult(result);
    }
}

/// <summary>Where one catalogue entry lives: its key and the label it was asked for by.</summary>
public sealed class CatalogueLocation
{
    public CatalogueLocation(string key, string label)
    {
        Key = key;
        Label = label;
    }

    public string Key { get; }
    public string Label { get; }

    public override string ToString() => Label + ":" + Key;
}

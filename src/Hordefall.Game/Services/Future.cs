#pragma warning disable IDE1006 // the service library keeps its own field names
#pragma warning disable CA1716 // "Future" is the library's name for it

namespace Corvel;

public enum FutureState
{
    Pending = 0,
    Processing = 1,
    Success = 2,
    Error = 3,
}

public delegate void FutureCallback<T>(IFuture<T> future);

/// <summary>The read side of a <see cref="Future{T}"/>.</summary>
public interface IFuture<T>
{
    FutureState state { get; }
    T value { get; }
    Exception error { get; }
    IFuture<T> OnSuccess(FutureCallback<T> callback);
    IFuture<T> OnError(FutureCallback<T> callback);
    IFuture<T> OnComplete(FutureCallback<T> callback);
}

/// <summary>
/// A value computed on a worker thread (or assigned from outside). Callbacks run on the main thread
/// through the <see cref="Dispatcher"/>; an error is carried to the error callbacks, never dropped.
/// </summary>
public sealed class Future<T> : IFuture<T>
{
    int _state = (int)FutureState.Pending;
    T _value = default!;
    Exception? _error;
    readonly List<FutureCallback<T>> _successCallbacks = new();
    readonly List<FutureCallback<T>> _errorCallbacks = new();
    readonly object callbackGate = new();

    public FutureState state => (FutureState)Volatile.Read(ref _state);

    public T value => state == FutureState.Success ? _value : throw new InvalidOperationException("value is not available unless state is Success.");

    public Exception error => state == FutureState.Error ? _error! : throw new InvalidOperationException("error is not available unless state is Error.");

    public IFuture<T> OnSuccess(FutureCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (callbackGate)
        {
            var s = state;
            if (s == FutureState.Success) { Run(callback); return this; }
            if (s != FutureState.Error && !_successCallbacks.Contains(callback)) _successCallbacks.Add(callback);
        }
        return this;
    }

    public IFuture<T> OnError(FutureCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (callbackGate)
        {
            var s = state;
            if (s == FutureState.Error) { Run(callback); return this; }
            if (s != FutureState.Success && !_errorCallbacks.Contains(callback)) _errorCallbacks.Add(callback);
        }
        return this;
    }

    public IFuture<T> OnComplete(FutureCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (callbackGate)
        {
            var s = state;
            if (s is FutureState.Success or FutureState.Error) { Run(callback); return this; }
            if (!_successCallbacks.Contains(callback)) _successCallbacks.Add(callback);
            if (!_errorCallbacks.Contains(callback)) _errorCallbacks.Add(callback);
        }
        return this;
    }

    /// <summary>Computes the value on a worker thread: a return assigns it, a throw fails the future with what was thrown.</summary>
    public IFuture<T> Process(Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (Interlocked.CompareExchange(ref _state, (int)FutureState.Processing, (int)FutureState.Pending) != (int)FutureState.Pending)
            throw new InvalidOperationException("Cannot process a future that isn't in the Pending state.");
        ThreadPool.QueueUserWorkItem(_ =>
        {
            T result;
            try { result = func(); }
            catch (Exception e)
            {
                Complete(default!, e, FutureState.Processing);
                return;
            }
            Complete(result, null, FutureState.Processing);
        });
        return this;
    }

    /// <summary>Completes a pending future with a value.</summary>
    public void Assign(T value)
    {
        if (state != FutureState.Pending || !Complete(value, null, FutureState.Pending))
            throw new InvalidOperationException("Cannot assign a value to a future that isn't in the Pending state.");
    }

    /// <summary>Completes a pending future with an error.</summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (state != FutureState.Pending || !Complete(default!, error, FutureState.Pending))
            throw new InvalidOperationException("Cannot fail future that isn't in the Pending state.");
    }

    // Stores the result, then publishes the state (release), then queues the flush for the main thread.
    bool Complete(T value, Exception? error, FutureState from)
    {
        lock (callbackGate)
        {
            if (state != from) return false;
            _value = value;
            _error = error;
            Volatile.Write(ref _state, (int)(error == null ? FutureState.Success : FutureState.Error));
        }
        if (error == null) Dispatcher.InvokeAsync(FlushSuccess);
        else Dispatcher.InvokeAsync(FlushError);
        return true;
    }

    void FlushSuccess() => Flush(_successCallbacks);

    void FlushError() => Flush(_errorCallbacks);

    // A callback that throws stops the flush with the lists as they are; the error goes to the caller.
    void Flush(List<FutureCallback<T>> callbacks)
    {
        FutureCallback<T>[] run;
        lock (callbackGate) run = callbacks.ToArray();
        foreach (var c in run) c(this);
        lock (callbackGate)
        {
            _successCallbacks.Clear();
            _errorCallbacks.Clear();
        }
    }

    void Run(FutureCallback<T> callback)
    {
        if (Dispatcher.isMainThread) callback(this);
        else Dispatcher.InvokeAsync(() => callback(this));
    }
}

using Coilfall.Engine.Diagnostics;

namespace Coilfall.Engine.Assets.Addressables;

/// <summary>
/// One addressable load. It completes on a frame after the one it was asked for, on the loop's
/// thread; a successful handle holds one reference to its address until it is released.
/// </summary>
public abstract class AssetLoadHandle
{
    private protected AssetLoadHandle(string address, Type assetType, long requestedFrame)
    {
        Address = address;
        AssetType = assetType;
        RequestedFrame = requestedFrame;
    }

    public string Address { get; }

    public Type AssetType { get; }

    public AssetLoadStatus Status { get; private set; }

    public bool IsDone => Status != AssetLoadStatus.Pending;

    /// <summary>Why the load failed or was cancelled; null otherwise.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The loaded asset as an object (null unless the load succeeded).</summary>
    public abstract object? ResultObject { get; }

    internal long RequestedFrame { get; }

    /// <summary>Set once the reference this handle holds has been given back.</summary>
    internal bool Released { get; set; }

    internal void Succeed(object asset)
    {
        SetResult(asset);
        Status = AssetLoadStatus.Succeeded;
        Finish();
    }

    internal void Fail(Exception error, AssetLoadStatus status = AssetLoadStatus.Failed)
    {
        Error = error;
        Status = status;
        Finish();
    }

    private protected abstract void SetResult(object asset);

    private protected abstract void Finish();

    private protected static void Notify(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // One faulty listener must not stop the other loads of the frame.
            EngineLog.Exception(e);
        }
    }
}

/// <summary>A load of an asset of type <typeparamref name="T"/>: poll it, await it or listen for <see cref="Completed"/>.</summary>
public sealed class AssetLoadHandle<T> : AssetLoadHandle where T : class
{
    // Made on first use, so a failure that nobody awaits is not reported again as an unobserved task error.
    private TaskCompletionSource<T>? completion;
    private Action<AssetLoadHandle<T>>? completed;

    internal AssetLoadHandle(string address, long requestedFrame)
        : base(address, typeof(T), requestedFrame)
    {
    }

    /// <summary>The loaded asset; null until the load has succeeded.</summary>
    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>Completes with the asset, or fails with <see cref="AssetLoadHandle.Error"/>.</summary>
    public Task<T> Task
    {
        get
        {
            if (completion is null)
            {
                completion = new TaskCompletionSource<T>(TaskCreationOptions.None);
                if (IsDone)
                {
                    SettleTask();
                }
            }
            return completion.Task;
        }
    }

    /// <summary>Raised once when the load ends; a listener added after that is called at once.</summary>
    public event Action<AssetLoadHandle<T>>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }
            if (IsDone)
            {
                Notify(() => value(this));
                return;
            }
            completed += value;
        }
        remove => completed -= value;
    }

    public System.Runtime.CompilerServices.TaskAwaiter<T> GetAwaiter() => Task.GetAwaiter();

    private protected override void SetResult(object asset) => Result = (T)asset;

    private protected override void Finish()
    {
        Action<AssetLoadHandle<T>>? listeners = completed;
        completed = null;
        if (listeners is not null)
        {
            foreach (Delegate listener in listeners.GetInvocationList())
            {
                var each = (Action<AssetLoadHandle<T>>)listener;
                Notify(() => each(this));
            }
        }
        if (completion is not null)
        {
            SettleTask();
        }
    }

    private void SettleTask()
    {
        if (Status == AssetLoadStatus.Succeeded)
        {
            completion!.TrySetResult(Result!);
        }
        else if (Status == AssetLoadStatus.Canceled)
        {
            completion!.TrySetCanceled(Error is OperationCanceledException oce ? oce.CancellationToken : default);
        }
        else
        {
            completion!.TrySetException(Error!);
        }
    }
}

using R3;

namespace Coilfall.Engine.Reactive;

/// <summary>
/// A frame provider ticked by the loop: once per frame (after the components' Update) or once per
/// physics step. Items registered during a tick run from the next tick on. An item that throws is
/// dropped and its exception goes to the reactive library's unhandled-exception handler.
/// </summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly Func<long> frameCount;
    private IFrameRunnerWorkItem?[] items = new IFrameRunnerWorkItem?[32];
    private int count;
    private readonly List<IFrameRunnerWorkItem> incoming = new();
    private readonly object gate = new();

    public LoopFrameProvider(Func<long> frameCount)
    {
        this.frameCount = frameCount;
    }

    public int ItemCount => count + incoming.Count;

    public override long GetFrameCount() => frameCount();

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (gate)
        {
            incoming.Add(callback);
        }
    }

    /// <summary>
    /// Runs every registered item once; items that report completion are removed. Items registered
    /// before this tick take part in it; items registered while it runs wait for the next one.
    /// </summary>
    public void Tick()
    {
        lock (gate)
        {
            if (incoming.Count > 0)
            {
                if (count + incoming.Count > items.Length)
                {
                    Array.Resize(ref items, Math.Max(items.Length * 2, count + incoming.Count));
                }
                foreach (IFrameRunnerWorkItem item in incoming)
                {
                    items[count++] = item;
                }
                incoming.Clear();
            }
        }
        long frame = frameCount();
        int live = 0;
        int total = count;
        for (int i = 0; i < total; i++)
        {
            IFrameRunnerWorkItem? item = items[i];
            items[i] = null;
            if (item is null)
            {
                continue;
            }
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                ObservableSystem.GetUnhandledExceptionHandler().Invoke(e);
                keep = false;
            }
            if (keep)
            {
                items[live++] = item;
            }
        }
        count = live;
    }
}

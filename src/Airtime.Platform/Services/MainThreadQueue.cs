using System.Collections.Concurrent;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Services;

/// <summary>Actions handed over from other threads, run on the main thread early in the next frame.</summary>
/// <remarks>
/// Callbacks of outside services (ad networks, the analytics start-up check, the operating system's network events)
/// may arrive on worker threads; they post here instead of touching the game. One queue per launch.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>The queue of a launch, made on first use.</summary>
    public static MainThreadQueue Of(Runtime runtime) => runtime.GetService(static _ => new MainThreadQueue());

    /// <summary>How many actions wait for the next frame.</summary>
    public int Count => _pending.Count;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call, in order; an action that throws is logged and skipped.</summary>
    /// <remarks>Actions posted while running wait for the next frame, so a callback that posts again cannot spin.</remarks>
    public void RunPending(Log log)
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error($"A queued action failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

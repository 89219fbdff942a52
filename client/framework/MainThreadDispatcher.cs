using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// Runs on the main thread what other threads hand over. Any thread may <see cref="Enqueue"/>; once per frame the queue
/// is drained in order, and actions enqueued during the drain (also by the actions themselves) run in the same frame.
/// </summary>
public sealed class MainThreadDispatcher : Singleton<MainThreadDispatcher>
{
    private readonly Queue<Action> m_actions = new();
    private readonly Lock m_lock = new();

    /// <summary>Actions waiting for the next drain.</summary>
    public int Count
    {
        get
        {
            lock (m_lock)
                return m_actions.Count;
        }
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_lock)
            m_actions.Enqueue(action);
    }

    protected override void Update() => Drain();

    /// <summary>Runs queued actions until the queue is empty. A failing action is logged and the rest still run.</summary>
    public void Drain()
    {
        while (true)
        {
            Action action;
            lock (m_lock)
            {
                if (!m_actions.TryDequeue(out action!))
                    return;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"MainThreadDispatcher: an action failed: {e}");
            }
        }
    }
}

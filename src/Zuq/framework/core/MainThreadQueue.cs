using System.Collections.Concurrent;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Work handed to the main thread from anywhere: a worker posts an action, and the root drains the
/// queue once every frame on the main thread, in the order the actions were posted. An action that
/// throws is logged and the ones after it still run.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> m_actions = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_actions.Enqueue(action);
    }

    public bool IsEmpty => m_actions.IsEmpty;

    /// <summary>
    /// Runs what was posted before the call; actions that those post wait for the next drain, so one
    /// drain always ends. Main thread only. Answers how many ran.
    /// </summary>
    public int Drain()
    {
        int count = m_actions.Count;
        int ran = 0;
        for (int i = 0; i < count && m_actions.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception("Main thread queue", e);
            }
        }
        return ran;
    }
}

namespace Quibly.Engine;

/// <summary>
/// A close asked for from outside the window (the system ending the process, Ctrl+C in a terminal).
/// Any thread may raise it; the frame loop picks it up on its next pass and asks the game to close,
/// as a window close does, so the game saves before it goes.
/// </summary>
public sealed class CloseSignal
{
    int m_requests;

    /// <summary>Raises the signal; the number of times it was raised, counting this one.</summary>
    public int Request() => Interlocked.Increment(ref m_requests);

    public bool IsRequested => Volatile.Read(ref m_requests) > 0;
}

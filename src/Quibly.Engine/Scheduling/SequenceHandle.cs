namespace Quibly.Engine;

/// <summary>
/// Names one run of a sequence. Records are reused, so a handle carries the generation of its
/// run: once that run has ended the handle reports not running and stopping it does nothing,
/// whatever runs in the record later. The default handle is not running.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal SequenceRecord? Record { get; }
    internal int Generation { get; }

    internal SequenceHandle(SequenceRecord? record, int generation)
    {
        Record = record;
        Generation = generation;
    }

    public bool IsRunning => Record != null && Record.Generation == Generation && Record.Alive;

    /// <summary>The name given at start (or taken from the iterator), while running; else null.</summary>
    public string? Name => IsRunning ? Record!.DisplayName : null;

    /// <summary>
    /// Ends the sequence. Called from inside the sequence itself, it ends at its next yield and
    /// never resumes. Harmless on an ended or empty handle.
    /// </summary>
    public void Stop()
    {
        if (IsRunning)
            Record!.Scheduler.Stop(Record, Generation);
    }

    public bool Equals(SequenceHandle other) => Record == other.Record && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Record, Generation);
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}

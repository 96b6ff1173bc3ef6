namespace Quibly.Engine;

public abstract partial class Component
{
    /// <summary>Starts a sequence owned by this component's object (it stops when the object goes inactive).</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine, string? name = null,
        SequenceSegment segment = SequenceSegment.Frame) =>
        Scene.Scheduler.Start(routine, name, SceneObject, segment);

    /// <summary>Stops every sequence owned by this component's object.</summary>
    public void StopAllSequences() => Scene.Scheduler.StopAll(SceneObject);
}

namespace Quibly.Engine;

/// <summary>Stores a private or protected field of a record (public fields are stored anyway).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SavedAttribute : Attribute
{
}

/// <summary>Keeps a field out of the record's JSON: it only lives while the game runs.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class RunTimeAttribute : Attribute
{
}

/// <summary>
/// Optional calls a record gets around serialisation: <see cref="OnBeforeWrite"/> just before its
/// fields are written, <see cref="OnAfterRead"/> once its fields have been read (or populated).
/// Nested records get their own calls.
/// </summary>
public interface IRecordHooks
{
    void OnBeforeWrite();
    void OnAfterRead();
}

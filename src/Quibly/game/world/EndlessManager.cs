using Quibly.Engine;

namespace Quibly;

// STUB: the endless work fills it in.

/// <summary>The design record "endlessManager": the endless layout's tuning.</summary>
public sealed class EndlessManager
{
    public const string RESOURCE_NAME = "endlessManager";
    public static EndlessManager? Load(ResourceRegistry resources) => throw new NotImplementedException();
}

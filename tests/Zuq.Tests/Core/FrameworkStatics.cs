namespace Zuq.Tests.Core;

/// <summary>Tests of the framework's static fronts (their state is process-wide), run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkStatics
{
    public const string Name = "Framework statics";
}

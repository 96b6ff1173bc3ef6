using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

/// <summary>Small fixtures shared by the core tests.</summary>
internal static class TestSupport
{
    /// <summary>A save store over a fresh memory-only preference store.</summary>
    public static GameSave NewSave() => new(new PreferenceStoreAdapter(new PreferenceStore(null)));

    /// <summary>A feature manager that publishes the given store as "save" and reads records from the given texts.</summary>
    public static FeatureManager NewManager(GameSave? save = null, params (string name, string json)[] records)
    {
        var resources = new ResourceRegistry(null);
        foreach (var (name, json) in records)
            resources.SetRecordText(name, json);
        var manager = new FeatureManager(resources);
        if (save != null)
            manager.SetSharedProperty("save", save);
        return manager;
    }

    public static readonly DateTime Noon = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
}

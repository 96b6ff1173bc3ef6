namespace ZUQ;

/// <summary>How a cloud save may change the local one. Nothing loads it on this platform.</summary>
public sealed class CloudSaveSettings : StateSaveFeatureSettings
{
    public const string RESOURCE_PATH = "cloudSettings";

    public enum CloudSaveMode
    {
        RESTORE_ONLY = 0,
        ALLOW_UPDATE_FROM_CLOUD = 1,
    }

    public CloudSaveMode cloudSaveMode;
}

/// <summary>How an emulated cloud sync answers (delay in seconds). Nothing loads it on this platform.</summary>
public sealed class CloudSaveEmulationConfig
{
    public const string RESOURCE_PATH = "cloudSaveEmulationSettings";

    public enum TestMode
    {
        FAIL = 0,
        SUCCESS = 1,
        RANDOM = 2,
    }

    public float cloudDataSyncDelay = 2f;
    public TestMode cloudDataSyncResult = TestMode.SUCCESS;
}

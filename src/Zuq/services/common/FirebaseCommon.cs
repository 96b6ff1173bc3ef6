using Quibly.Engine;

namespace ZUQ;

/// <summary>What the services' dependency check found.</summary>
public enum ServiceDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableOther = 5,
}

/// <summary>
/// The services' dependency check: whatever analytics, remote configuration and crash reports need
/// before any of them runs. It may take its time and may finish on any thread.
/// </summary>
public interface IServiceDependencyCheck
{
    Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>
/// The desktop's check: the services keep their files in the data directory (the analytics log, the
/// crash reports), so it must be there and writable. Runs on a pool thread.
/// </summary>
public sealed class DataDirectoryDependencyCheck : IServiceDependencyCheck
{
    readonly string? m_dataDirectory;

    public DataDirectoryDependencyCheck(string? dataDirectory) => m_dataDirectory = dataDirectory;

    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Check);

    ServiceDependencyStatus Check()
    {
        if (string.IsNullOrEmpty(m_dataDirectory))
            return ServiceDependencyStatus.UnavailableMissing;
        try
        {
            Directory.CreateDirectory(m_dataDirectory);
            string probe = Path.Combine(m_dataDirectory, ".services-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return ServiceDependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return ServiceDependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return ServiceDependencyStatus.UnavailableInvalid;
        }
    }
}

/// <summary>
/// The one-time start of the services that analytics, remote configuration and crash reporting
/// share. The first feature that asks starts the dependency check; features that ask while it runs
/// wait; everyone hears once, on the main thread, whether the services are ready, in the order they
/// asked. A failed start is not retried: later askers hear false at once.
///
/// The game has one for its root (and so one for the process), published as the shared property
/// "serviceInit"; <see cref="For"/> finds or makes it. Its completion reaches the main thread through
/// the root's <see cref="MainThreadQueue"/>.
/// </summary>
public sealed class FirebaseCommon
{
    public const string PROPERTY_SERVICE_INIT = "serviceInit";
    public const string PROPERTY_DEPENDENCY_CHECK = "serviceDependencyCheck";

    public enum State
    {
        NONE = 0,
        INITIALISING = 1,
        READY = 2,
        FAILED = 3,
    }

    public delegate void FirebaseInitedDelegate(bool success);

    readonly object m_lock = new();
    readonly IServiceDependencyCheck m_check;
    readonly MainThreadQueue m_mainThread;
    volatile State m_state = State.NONE;
    FirebaseInitedDelegate m_onInitComplete = static _ => { };

    public FirebaseCommon(IServiceDependencyCheck check, MainThreadQueue mainThread)
    {
        m_check = check;
        m_mainThread = mainThread;
    }

    /// <summary>
    /// The root's initialiser: the shared property "serviceInit", else one made now over the shared
    /// dependency check ("serviceDependencyCheck", else the data directory's) and the main-thread
    /// queue ("mainThread"), and published.
    /// </summary>
    public static FirebaseCommon For(FeatureManager featureManager) =>
        featureManager.SharedPropertyOr(PROPERTY_SERVICE_INIT, () =>
        {
            var queue = featureManager.SharedPropertyOr(GameZUQ.PROPERTY_MAIN_THREAD, static () => new MainThreadQueue());
            var check = featureManager.SharedPropertyOr<IServiceDependencyCheck>(PROPERTY_DEPENDENCY_CHECK, () =>
            {
                featureManager.GetSharedProperty<string?>(GameZUQ.PROPERTY_DATA_DIRECTORY, out var dataDirectory, null);
                return new DataDirectoryDependencyCheck(dataDirectory);
            });
            var made = new FirebaseCommon(check, queue);
            featureManager.SetSharedProperty(GameZUQ.PROPERTY_MAIN_THREAD, queue);
            featureManager.SetSharedProperty(PROPERTY_SERVICE_INIT, made);
            return made;
        });

    /// <summary>Raised once, on the main thread, when the check completes; handlers run in the order added.</summary>
    public event FirebaseInitedDelegate OnFirebaseInitComplete
    {
        add
        {
            lock (m_lock)
                m_onInitComplete += value;
        }
        remove
        {
            lock (m_lock)
                m_onInitComplete = (m_onInitComplete - value) ?? (static _ => { });
        }
    }

    public State GetState() => m_state;

    public bool IsReadyToGo() => m_state == State.READY;

    public bool IsInitialising() => m_state == State.INITIALISING;

    /// <summary>
    /// Asks for the services: before the start the callback waits and the check begins; while it runs
    /// the callback waits; once it ended the callback hears the outcome at once.
    /// </summary>
    public void InitCommon(FirebaseInitedDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool start = false;
        State state;
        lock (m_lock)
        {
            state = m_state;
            if (state is State.NONE or State.INITIALISING)
            {
                m_onInitComplete += callback;
                start = state == State.NONE;
            }
        }
        if (state == State.READY)
            callback(true);
        else if (state == State.FAILED)
            callback(false);
        else if (start)
            Init();
    }

    /// <summary>
    /// Starts the dependency check, only from NONE: a second start could only run the handlers,
    /// which stay attached, a second time.
    /// </summary>
    public void Init()
    {
        lock (m_lock)
        {
            if (m_state != State.NONE)
                return;
            m_state = State.INITIALISING;
        }
        Task<ServiceDependencyStatus> check;
        try
        {
            check = m_check.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Exception("Firebase Common - dependency check", e);
            m_mainThread.Post(() => Complete(ServiceDependencyStatus.UnavailableOther));
            return;
        }
        check.ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : ServiceDependencyStatus.UnavailableOther;
            if (task.IsFaulted && task.Exception != null)
                Log.Exception("Firebase Common - dependency check", task.Exception.GetBaseException());
            m_mainThread.Post(() => Complete(status));
        }, TaskScheduler.Default);
    }

    // Main thread.
    void Complete(ServiceDependencyStatus status)
    {
        FirebaseInitedDelegate handlers;
        bool ready = status == ServiceDependencyStatus.Available;
        lock (m_lock)
        {
            m_state = ready ? State.READY : State.FAILED;
            handlers = m_onInitComplete;
        }
        // Each handler on its own: one feature's fault must not keep the others from hearing.
        foreach (FirebaseInitedDelegate handler in handlers.GetInvocationList())
        {
            try
            {
                handler(ready);
            }
            catch (Exception e)
            {
                Log.Exception("Firebase Common - init callback", e);
            }
        }
        if (!ready)
            Logging.LogError("Firebase Common - Init Failed with code " + status);
    }
}

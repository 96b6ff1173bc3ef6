using System.Globalization;
using Quibly.Engine;
using ZUQ.AdInfo;

namespace ZUQ;

/// <summary>
/// The life of one advert of one ad type: fetch it, hold it ready, show it, report how it ended,
/// and start over. Each space runs its own small machine of flow states, whose timed tasks the ad
/// feature's per-frame step drives. Every time-out, retry and back-off of an advert is decided
/// here; the network's own work is in the subclasses.
/// </summary>
public abstract class AdSpace
{
    public enum AdStateType
    {
        NONE = 0,
        NOT_READY = 1,
        FETCHING = 2,
        READY = 3,
        OPENING = 4,
        SHOWING = 5,
        COMPLETE = 6,
    }

    public enum ActionType
    {
        PREPARE_AD = 0,
        SHOW_AD = 1,
        AD_SHOWN = 2,
        AD_READY = 3,
        AD_FAILED = 4,
        CANCEL_AD = 5,
        CLOSE_AD = 6,
        COMPLETE_AD = 7,
    }

    protected readonly AdProviderFeature m_provider;
    protected AdSpaceConfig? m_config;
    AdFlowState? m_currentFlowState;
    protected int m_retryCounter;
    DateTime? m_timeAdvertLastShown;
    DateTime? m_timeAdvertLastLoaded;
    bool m_closed;

    protected AdSpace(AdProviderFeature provider)
    {
        m_provider = provider;
        LoadConfig();
        if (IsEnabled)
            GoToState<AdNotReadyState>();
    }

    public abstract AdOfferTimingConfig.AdOfferTypes AdType { get; }

    public AdSpaceConfig? Config => m_config;

    public bool IsEnabled => m_config != null && m_config.isEnabled && !string.IsNullOrEmpty(UnitId);

    /// <summary>The unit id for the player: the child one when adverts are child-directed.</summary>
    public string UnitId
    {
        get
        {
            var settings = m_config?.android;
            if (settings == null)
                return "";
            return (m_provider.IsChildDirected() ? settings.unitIdChild : settings.unitIdAdult) ?? "";
        }
    }

    public AdStateType CurrentState => m_currentFlowState?.StateType ?? AdStateType.NONE;
    public DateTime? LastShowTime => m_timeAdvertLastShown;
    public DateTime? LastPrepareTime => m_timeAdvertLastLoaded;
    public bool IsShowing => CurrentState is AdStateType.OPENING or AdStateType.SHOWING;
    public bool IsPreparing => CurrentState == AdStateType.FETCHING;
    /// <summary>Consecutive failed fetches.</summary>
    public int RetryCount => m_retryCounter;

    AdSpaceConfig.PlatformSettings Times => m_config?.android ?? s_defaultTimes;
    static readonly AdSpaceConfig.PlatformSettings s_defaultTimes = new();

    protected DateTime Now() => m_provider.TimeManager?.NowSystem() ?? DateTime.Now;

    public virtual bool IsReadyToShow() => IsEnabled && CurrentState == AdStateType.READY;

    public virtual bool IsGameReadyForAd() => m_provider.CheckOfferReadyCustom(AdType);

    /// <summary>Whether the network still has this space's advert on screen; a showing advert does not time out while it has.</summary>
    public virtual bool IsAdvertOnScreen => false;

    public virtual void Update(float deltaTime) => m_currentFlowState?.Update(deltaTime);

    /// <summary>Gets an advert ready to load; the base keeps the time.</summary>
    public virtual void Prepare() => m_timeAdvertLastLoaded = Now();

    public virtual void Load() { }

    /// <summary>Shows the advert; the base keeps the time.</summary>
    public virtual void Show() => m_timeAdvertLastShown = Now();

    public virtual float GetTimeUntilAdvertTimesOut() =>
        m_currentFlowState is AdTimoutStateBase timed ? timed.TimeRemainingBeforeTimeout() : -1f;

    public virtual void ResetAutoRetry() => m_retryCounter = 0;

    /// <summary>The advert closed: the state completes it.</summary>
    public virtual void Close() => PerformAction(ActionType.COMPLETE_AD);

    /// <summary>Reports how the advert ended and starts over.</summary>
    public virtual void Complete(AdShowResult result)
    {
        SendCompleteEvent(result);
        GoToState<AdNotReadyState>();
    }

    /// <summary>
    /// Takes the space down for good when the settings replace it: its state ends without a report
    /// and the network's advert goes. A closed space has no state and refuses every action.
    /// </summary>
    public void Shutdown()
    {
        if (m_closed)
            return;
        m_closed = true;
        var state = m_currentFlowState;
        m_currentFlowState = null;
        state?.OnExit();
        StopListeningForReadyEvents();
        StopListeningForCompletionEvents();
        ReleaseAdvert();
    }

    /// <summary>Lets the network's advert object go.</summary>
    protected virtual void ReleaseAdvert() { }

    public abstract void ListenForReadyEvents();
    public abstract void StopListeningForReadyEvents();
    public abstract void ListenForCompletionEvents();
    public abstract void StopListeningForCompletionEvents();

    public bool HasAdPrepareExcededDuration(float seconds) =>
        m_timeAdvertLastLoaded is not { } prepared || (Now() - prepared).TotalSeconds >= seconds;

    public bool PerformAction(ActionType action) => m_currentFlowState?.ProcessAction(action) ?? false;

    public void SendCompleteEvent(AdShowResult result) => m_provider.TriggerAdCompleteEvent(AdType, result);

    public void TriggerAdEvent(string eventName) => m_provider.TriggerCustomAdEvent(this, eventName);

    public void LoadConfig()
    {
        m_config = m_provider.GetAdSpaceConfig(AdType);
        if (m_config == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Add space {0} supported but no config found, did you forget to add it to {1} config? (if it's intended to be disabled, adding it to the config and unticking enable will remove this error)",
                AdType, AdMobConfig.RESOURCE_PATH));
        }
    }

    /// <summary>Every transition makes a fresh state: the old one exits, the new one enters, and the change is announced.</summary>
    public void GoToState<T>() where T : AdFlowState, new()
    {
        if (m_closed)
            return;
        var next = new T();
        next.m_adSpace = this;
        var previous = m_currentFlowState;
        previous?.OnExit();
        m_currentFlowState = next;
        next.OnEnter();
        TriggerAdEvent(GameFeatureEventTypes.Ads.OnAdStateChanged);
    }

    bool IsCurrent(AdFlowState state) => ReferenceEquals(m_currentFlowState, state);

    // ---- timed tasks ----

    /// <summary>An action that runs once its seconds have passed, unless stopped first.</summary>
    public sealed class AdFlowTimedTask
    {
        internal float m_timeRemaining = float.MaxValue;
        internal readonly Action m_action;
        internal bool m_active = true;

        internal AdFlowTimedTask(float delay, Action action)
        {
            m_timeRemaining = delay;
            m_action = action;
        }

        public float TimeRemaining => m_timeRemaining;
        public bool IsActive => m_active;

        /// <summary>Counts the frame down; true when it ran its action.</summary>
        public bool Update(float deltaTime)
        {
            if (!m_active)
                return false;
            m_timeRemaining -= deltaTime;
            if (m_timeRemaining > 0f)
                return false;
            m_active = false;
            m_action();
            return true;
        }

        public void Stop() => m_active = false;
    }

    // ---- states ----

    /// <summary>
    /// One state of a space. Its tasks run in its per-frame pass; a task made in a pass runs from
    /// the next one, and once the state is no longer the space's current one none of its tasks run
    /// again, not even the rest of the pass that switched away.
    /// </summary>
    public abstract class AdFlowState
    {
        protected readonly List<AdFlowTimedTask> m_newTasks = new();
        protected readonly List<AdFlowTimedTask> m_timedTasks = new();
        protected readonly List<AdFlowTimedTask> m_endingTasks = new();
        internal AdSpace m_adSpace = null!;
        bool m_completing;

        public AdSpace Space => m_adSpace;
        public abstract AdStateType StateType { get; }
        public abstract void OnEnter();
        public abstract void OnExit();

        public virtual void Update(float deltaTime)
        {
            m_timedTasks.AddRange(m_newTasks);
            m_newTasks.Clear();
            foreach (var task in m_timedTasks)
            {
                if (!m_adSpace.IsCurrent(this))
                    break;
                if (task.Update(deltaTime))
                    KillTask(task);
            }
            foreach (var task in m_endingTasks)
                m_timedTasks.Remove(task);
            m_endingTasks.Clear();
        }

        public virtual bool ProcessAction(ActionType action) => false;

        protected AdFlowTimedTask RunTaskDelayed(float delay, Action action)
        {
            var task = new AdFlowTimedTask(delay, action);
            m_newTasks.Add(task);
            return task;
        }

        protected AdFlowTimedTask RunTaskDelayed(Action action) => RunTaskDelayed(0f, action);

        protected void KillTask(AdFlowTimedTask? task)
        {
            if (task == null)
                return;
            task.Stop();
            m_endingTasks.Add(task);
        }

        /// <summary>Completes the space on the next pass, once: a second ending reported in the same state is not a second advert.</summary>
        protected void ScheduleComplete(AdShowResult result)
        {
            if (m_completing)
                return;
            m_completing = true;
            RunTaskDelayed(() => m_adSpace.Complete(result));
        }

        protected AdSpaceConfig.PlatformSettings Times => m_adSpace.Times;
    }

    /// <summary>Waits to fetch: a short wait at first, the retry wait after failures.</summary>
    public class AdNotReadyState : AdFlowState
    {
        protected AdFlowTimedTask? m_autoFetchHandle;

        public override AdStateType StateType => AdStateType.NOT_READY;

        public override void OnEnter()
        {
            var times = Times;
            int retries = m_adSpace.m_retryCounter;
            if (retries > 0)
            {
                // The doubling only decides whether another retry is worth it; once it is not, the
                // space still looks again after the longest wait, so adverts come back with the network.
                double backoff = times.fetchRetryTime * Math.Pow(2.0, retries - 1);
                float wait = backoff <= times.maxRetryTime ? times.fetchRetryTime : times.maxRetryTime;
                m_autoFetchHandle = RunTaskDelayed(wait, OnAutoFetch);
            }
            else if (m_adSpace.m_config?.autoFetch ?? true)
            {
                m_autoFetchHandle = RunTaskDelayed(times.autofetchTime, OnAutoFetch);
            }
        }

        public virtual void OnAutoFetch()
        {
            if (!m_adSpace.IsGameReadyForAd())
            {
                m_autoFetchHandle = RunTaskDelayed(Times.fetchRetryTime, OnAutoFetch);
                return;
            }
            m_adSpace.PerformAction(ActionType.PREPARE_AD);
        }

        public override bool ProcessAction(ActionType action)
        {
            if (action != ActionType.PREPARE_AD)
                return false;
            m_adSpace.GoToState<AdFetchingState>();
            return true;
        }

        public override void OnExit() => KillTask(m_autoFetchHandle);
    }

    /// <summary>A state that gives up after a time.</summary>
    public abstract class AdTimoutStateBase : AdFlowState
    {
        protected AdFlowTimedTask? m_timoutHandle;

        public abstract float TimeoutDuration { get; }
        public abstract float TimeRemainingBeforeTimeout();
        public abstract void OnTimeout();

        protected void ScheduleTimeout() => m_timoutHandle = RunTaskDelayed(TimeoutDuration, OnTimeout);

        public virtual void LogTimeout()
        {
            var space = m_adSpace;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Adverts: state {0} timed out ({1}sec) for {2} {3} placement {4}",
                StateType, TimeoutDuration, space.m_provider.ProviderName, space.AdType, space.UnitId));
        }

        protected static float SecondsLeft(float duration, DateTime? since, DateTime now) =>
            since is { } start ? MathF.Max(0f, duration - (float)(now - start).TotalSeconds) : duration;
    }

    /// <summary>Asks the network for an advert.</summary>
    public class AdFetchingState : AdTimoutStateBase
    {
        public override AdStateType StateType => AdStateType.FETCHING;
        public override float TimeoutDuration => Times.fetchTimeout;

        public override void OnEnter()
        {
            ScheduleTimeout();
            m_adSpace.Prepare();
            m_adSpace.ListenForReadyEvents();
            m_adSpace.Load();
        }

        public override bool ProcessAction(ActionType action)
        {
            switch (action)
            {
                case ActionType.AD_READY:
                    m_adSpace.TriggerAdEvent(GameFeatureEventTypes.Ads.OnAdLoaded);
                    m_adSpace.GoToState<AdReadyState>();
                    return true;
                case ActionType.AD_FAILED:
                    m_adSpace.SendCompleteEvent(AdShowResult.AD_FAILED);
                    m_adSpace.m_retryCounter++;
                    m_adSpace.GoToState<AdNotReadyState>();
                    return true;
                case ActionType.CANCEL_AD:
                    m_adSpace.SendCompleteEvent(AdShowResult.OFFER_REFUSED);
                    m_adSpace.GoToState<AdNotReadyState>();
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>A fetch that never answers is not a failure: the normal fetch starts again.</summary>
        public override void OnTimeout()
        {
            LogTimeout();
            m_adSpace.GoToState<AdNotReadyState>();
        }

        public override void OnExit()
        {
            KillTask(m_timoutHandle);
            m_adSpace.StopListeningForReadyEvents();
        }

        public override float TimeRemainingBeforeTimeout() => SecondsLeft(TimeoutDuration, m_adSpace.LastPrepareTime, m_adSpace.Now());
    }

    /// <summary>Holds a loaded advert until it is shown.</summary>
    public class AdReadyState : AdFlowState
    {
        public override AdStateType StateType => AdStateType.READY;

        public override void OnEnter() => m_adSpace.ResetAutoRetry();

        public override bool ProcessAction(ActionType action)
        {
            switch (action)
            {
                case ActionType.SHOW_AD:
                    // Into OPENING first, so the completion events are heard before the network shows it.
                    m_adSpace.GoToState<AdOpeningState>();
                    m_adSpace.Show();
                    return true;
                case ActionType.CANCEL_AD:
                    m_adSpace.GoToState<AdNotReadyState>();
                    return true;
                default:
                    return false;
            }
        }

        public override void OnExit() { }
    }

    /// <summary>
    /// Asked to show, waiting for the network to open it. An advert that fails, is cancelled or
    /// never opens was not seen, and ends as a failure; a space that completes its own advert here
    /// (a banner is done the moment it shows) ends as completed.
    /// </summary>
    public class AdOpeningState : AdTimoutStateBase
    {
        public const float OPENING_TIMEOUT = 30f;

        public override AdStateType StateType => AdStateType.OPENING;
        public override float TimeoutDuration => OPENING_TIMEOUT;

        public override void OnEnter()
        {
            ScheduleTimeout();
            m_adSpace.ListenForCompletionEvents();
        }

        public override bool ProcessAction(ActionType action)
        {
            switch (action)
            {
                case ActionType.AD_SHOWN:
                    m_adSpace.GoToState<AdShowingState>();
                    return true;
                case ActionType.AD_FAILED:
                case ActionType.CANCEL_AD:
                    End(AdShowResult.AD_FAILED);
                    return true;
                case ActionType.COMPLETE_AD:
                    End(AdShowResult.AD_COMPLETED);
                    return true;
                default:
                    return false;
            }
        }

        void End(AdShowResult result)
        {
            ScheduleComplete(result);
            m_adSpace.StopListeningForCompletionEvents();
        }

        public override void OnTimeout()
        {
            LogTimeout();
            End(AdShowResult.AD_FAILED);
        }

        public override void OnExit() => KillTask(m_timoutHandle);

        public override float TimeRemainingBeforeTimeout() => -1f;
    }

    /// <summary>
    /// The advert is on screen: the game's sound is muted until it ends. It times out only once the
    /// network no longer has it on screen and has gone silent.
    /// </summary>
    public class AdShowingState : AdTimoutStateBase
    {
        public const float CLOSE_TIMEOUT = 2.0f;

        protected AdFlowTimedTask? m_closeTimeoutHandle;
        protected bool m_isMute;
        bool m_mutedOnEnter;

        public override AdStateType StateType => AdStateType.SHOWING;
        public override float TimeoutDuration => Times.showTimeout;

        public override void OnEnter()
        {
            var sound = m_adSpace.m_provider.SoundControl;
            if (sound.IsInitialised)
            {
                m_isMute = sound.IsMuted;
                m_mutedOnEnter = true;
                sound.MuteAll(true);
            }
            ScheduleTimeout();
        }

        public override bool ProcessAction(ActionType action)
        {
            switch (action)
            {
                case ActionType.AD_FAILED:
                    ScheduleComplete(AdShowResult.AD_FAILED);
                    return true;
                case ActionType.CANCEL_AD:
                case ActionType.COMPLETE_AD:
                    ScheduleComplete(AdShowResult.AD_COMPLETED);
                    return true;
                case ActionType.CLOSE_AD:
                    m_closeTimeoutHandle = RunTaskDelayed(CLOSE_TIMEOUT, OnTimeout);
                    RunTaskDelayed(m_adSpace.Close);
                    return true;
                default:
                    return false;
            }
        }

        public override void OnTimeout()
        {
            if (m_adSpace.IsAdvertOnScreen)
            {
                // Still playing: a long advert is not cut off under the player.
                m_timoutHandle = RunTaskDelayed(TimeoutDuration, OnTimeout);
                return;
            }
            LogTimeout();
            ProcessAction(ActionType.COMPLETE_AD);
        }

        public override void OnExit()
        {
            KillTask(m_timoutHandle);
            if (m_mutedOnEnter)
                m_adSpace.m_provider.SoundControl.MuteAll(m_isMute);
            KillTask(m_closeTimeoutHandle);
            m_adSpace.StopListeningForCompletionEvents();
        }

        public override float TimeRemainingBeforeTimeout() => SecondsLeft(TimeoutDuration, m_adSpace.LastShowTime, m_adSpace.Now());
    }
}

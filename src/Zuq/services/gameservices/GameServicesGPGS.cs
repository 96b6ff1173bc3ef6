using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The registered game-services feature: signs in through the game-services library (the shared
/// property "gameServicesSignIn" when one is given, else the desktop's local service), automatically
/// at start when the option or consent allows it, and by the options toggle. A hard sign-in failure
/// while online turns the option off, so no automatic sign-in is tried again until the player asks.
/// </summary>
public sealed class GameServicesGPGS : GameServicesSocial
{
    public const string PROPERTY_SIGN_IN = "gameServicesSignIn";
    /// <summary>Seconds after start before the automatic sign-in.</summary>
    public const float LOGIN_DELAY = 2f;

    IGameServicesSignIn? m_signIn;

    public GameServicesGPGS(FeatureManager featureManager) : base(featureManager) => m_provider = GameServiceDefines.Provider.GOOGLE_PLAY;

    protected override void InitPlatform()
    {
        m_signIn = FeatureManager.SharedPropertyOr<IGameServicesSignIn>(PROPERTY_SIGN_IN, Desktop);
        m_signIn.Activate();
        UseSocialPlatform();
        var option = m_playerOptions!.GameServices;
        if (option == SimpleOptionState.ON || (m_consent!.IsAutomaticGameServicesLoginAllowed() && option == SimpleOptionState.UNSET))
            CallDelayed(LOGIN_DELAY, LogIn);
    }

    public override void OnAgeChanged(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is AgeEventArgs && m_playerOptions?.GameServices == SimpleOptionState.UNSET && m_consent?.IsChildTreated() == false)
            LogIn();
    }

    public override void LogIn()
    {
        LogDebug("GameServicesGPGS : LogIn");
        if (m_signIn == null || IsLoggedIn() || m_loggingIn)
            return;
        Logging.LogAlways("GameServicesGPGS: Authenticating...");
        m_loggingIn = true;
        if (m_social?.LocalUser != null)
        {
            m_signIn.Authenticate(status =>
            {
                m_loggingIn = false;
                OnSignInResult(status);
            });
            return;
        }
        // Nothing will answer this attempt, so it is over: a later sign-in (the toggle) can try again.
        m_loggingIn = false;
        Logging.LogError("GameServicesGPGS: Failed to sign in with Google Play Games.");
        RaiseLoginError("failed");
    }

    void OnSignInResult(SignInStatus status)
    {
        if (status == SignInStatus.Success)
        {
            SetLastSuccessfulLogInTime();
            return;
        }
        Logging.LogWarning("GameServicesGPGS: Failed to sign in with Google Play Games. Result = " + status);
        if (status == SignInStatus.AlreadyInProgress || status == SignInStatus.UiSignInRequired || !IsOnline())
            return;
        RaiseLoginError(status.ToString());
        Logging.LogAlways("GameServicesGPGS: Setting EnabledPreference to be Disabled");
        if (m_playerOptions != null)
            m_playerOptions.GameServices = SimpleOptionState.OFF;
    }

    public override void LogOut() => m_signIn?.SignOut();

    public override void ShowNativeLeaderboardUI(string? leaderboardId)
    {
        if (!IsLoggedIn())
            return;
        if (!string.IsNullOrEmpty(leaderboardId))
            m_signIn?.SetDefaultLeaderboardForUI(leaderboardId);
        m_social?.ShowLeaderboardUI();
    }
}

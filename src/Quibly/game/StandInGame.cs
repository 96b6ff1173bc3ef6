using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game root the executable boots until the game's own root is written: it goes through the
/// framework's real construction, activation, load sequence, update loops, focus handling, saving
/// and quitting. Of the game's own load it builds only the interface object (so the back key's quit
/// question and the dialogs work), and once loaded it asks the consent questions that are due.
/// It is always in its exit state and never in a run.
/// </summary>
public sealed class StandInGame : GameZUQ
{
    public StandInGame(int version, string versionString, int buildNumber) : base(version, versionString, buildNumber) { }

    public override bool IsInExitState => true;

    public override Camera? GetUICamera() => null;

    protected override PlayerOptions PlayerOptionsCreate() => new PlayerOptionsCustom("options", RootSave);

    protected override object ZuqQueryIsInGame(GameFeatureArgs? args) => new BoolEventArgs { value = false };

    /// <summary>Resource name of the interface object's template.</summary>
    public const string INTERFACE_TEMPLATE = "UI";

    protected override IEnumerator<Wait> CoLoadGame()
    {
        var template = Scene.Resources.LoadTemplate(INTERFACE_TEMPLATE);
        if (template == null)
        {
            Log.Error("StandInGame: no interface template " + INTERFACE_TEMPLATE);
        }
        else
        {
            template.Instantiate<ZUQUI>(Scene)?.Init();
            InterfaceRenderer.Install(Scene);
            // The interface answers the back key now (the quit question), not the placeholder.
            var closer = Scene.FindObject(PlaceholderScene.CounterName)?.GetComponent<BackKeyCloses>();
            if (closer != null)
                closer.Enabled = false;
        }
        yield return Wait.NextFrame;
    }

    protected override void OnGameLoadComplete()
    {
        base.OnGameLoadComplete();
        AskConsent(DialogResult.YES);
    }

    /// <summary>Asks the first consent question still due; each answer asks the next.</summary>
    void AskConsent(DialogResult answered)
    {
        var consent = Consent;
        var dialogs = ZUQUI?.DialogManager;
        if (consent == null || dialogs == null)
            return;
        if (consent.IsPromptRequiredAgeGate())
            dialogs.ShowConsentDialog(UIDialogConsent.Setup.Variations.AGE, true, AskConsent);
        else if (consent.IsPromptRequiredTracking())
            dialogs.ShowConsentDialog(UIDialogConsent.Setup.Variations.SERVER_TRACKING, true, AskConsent);
        else if (consent.IsPromptRequiredTargettedAds())
            dialogs.ShowConsentDialog(UIDialogConsent.Setup.Variations.TARGETTED_ADS, true, AskConsent);
    }
}

using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>Tells a returning player what the new version brings: a title, a body and one button.</summary>
public sealed class UIDialogWhatsNew : UIDialogBase
{
    public const string CUSTOM_DIALOG = "dialogWhatsNew";
    public const string TITLE = "GAME/WHATS_NEW_TITLE";
    public const string BODY = "GAME/WHATS_NEW_BODY";

    public sealed class Setup : UIDialogManager.UIDialogSetupCustom<UIDialogWhatsNew>
    {
    }

    public Text? m_body;

    public override void SetUpDialog(UIDialogManager.UIDialogSetupBase setup)
    {
        SetUpDialogCommon(setup);
        SetTitleText(TITLE, true);
        if (m_body != null)
        {
            m_body.SceneObject.SetActive(true);
            m_body.Value = Localisation.Localise(BODY);
        }
    }
}

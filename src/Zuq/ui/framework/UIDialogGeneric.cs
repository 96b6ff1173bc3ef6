/*
 * Turns a queued text setup into a live dialog panel. The dialog manager takes the setup off its
 * queue and calls CreateDialoge, which adds the panel to the UI root, initialises it, then has
 * SetUpDialog fill it from that same setup. Title, body and buttons are localised separately as
 * the setup's flags direct, and a body or button without text is hidden.
 */
using Quibly.Engine;

namespace ZUQ;

/// <summary>The text dialog: a title, a body and up to three labelled buttons, from one template.</summary>
public class UIDialogGeneric : UIDialogBase
{
    public sealed class UIDialogSetupGeneric : UIDialogManager.UIDialogSetupBase
    {
        /// <summary>
        /// ShowDialogGeneric copies this from the manager when queueing, so a later Init does not
        /// change setups already waiting.
        /// </summary>
        public ObjectTemplate? m_genericDialougeTemplate;
        public string? body;
        public string? buttonYes;
        public string? buttonNo;
        public string? buttonOther;
        /// <summary>Kept with the setup; no dialog reads it.</summary>
        public bool showTopBar;

        public override UIDialogBase? CreateDialoge(UIDialogManager manager)
        {
            if (m_genericDialougeTemplate == null)
            {
                Log.Error("UIDialogGeneric: no generic dialog template was given to the dialog manager (\"" + UIDialogManager.DIALOG_GENERIC_NAME + "\")");
                return null;
            }
            var dialog = manager.UI.AddPanel<UIDialogGeneric>(m_genericDialougeTemplate);
            if (dialog == null)
            {
                Log.Error("UIDialogGeneric: the generic dialog template " + m_genericDialougeTemplate.Name + " has no generic dialog");
                return null;
            }
            dialog.InitDialog(manager);
            dialog.SetUpDialog(this);
            return dialog;
        }
    }

    public Text? m_txtButton0;
    public Text? m_txtButton1;
    public Text? m_txtButton2;
    public Text? m_body;

    public override void SetUpDialog(UIDialogManager.UIDialogSetupBase setup)
    {
        SetUpDialogCommon(setup);
        // All three are hidden before the type check, so a setup of another type leaves no button
        // showing.
        ShowButton(m_button0, false);
        ShowButton(m_button1, false);
        ShowButton(m_button2, false);
        if (setup is not UIDialogSetupGeneric generic)
            return;
        // Each bit is tested alone: TITLE | BUTTONS is 5, and 5 & MESSAGE (2) is 0, so the body is
        // shown exactly as given.
        var flags = generic.localiseFlags;
        SetTitleText(generic.title, (flags & UIDialogManager.LocaliseFlags.TITLE) != 0);
        if (m_body != null)
        {
            bool hasBody = !string.IsNullOrEmpty(generic.body);
            m_body.SceneObject.SetActive(hasBody);
            if (hasBody)
                m_body.Value = (flags & UIDialogManager.LocaliseFlags.MESSAGE) != 0 ? Localisation.Localise(generic.body) : generic.body!;
        }
        bool localiseButtons = (flags & UIDialogManager.LocaliseFlags.BUTTONS) != 0;
        SetButton(m_button0, m_txtButton0, generic.buttonYes, localiseButtons);
        SetButton(m_button1, m_txtButton1, generic.buttonNo, localiseButtons);
        SetButton(m_button2, m_txtButton2, generic.buttonOther, localiseButtons);
    }

    static void ShowButton(UIButton? button, bool show)
    {
        if (button != null)
            button.SceneObject.SetActive(show);
    }

    static void SetButton(UIButton? button, Text? label, string? text, bool localise)
    {
        if (label != null)
            label.Value = localise ? Localisation.Localise(text) : text ?? "";
        // Visibility follows the raw text, not its localised result; the label is written even
        // when the button ends up hidden.
        ShowButton(button, !string.IsNullOrEmpty(text));
    }
}

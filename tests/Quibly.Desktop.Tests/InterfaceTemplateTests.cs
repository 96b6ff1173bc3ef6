/*
 * Builds the interface templates into a scene without a window and checks what comes out: the
 * component at the root, the sprites, the fields wired for the dialogs, and who gets the back key.
 * The tests start from NewScene, which registers the templates with the resource registry before
 * the scene is made over it, and they own the log capture it returns. Two tests inspect the
 * objects straight after instantiation, while the third also calls Init and steps frames by hand.
 */
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>The interface templates build headless from the real content, with every part the code looks for.</summary>
public sealed class InterfaceTemplateTests
{
    /// <summary>
    /// The capture opens last, so log.Errors holds what is logged from instantiation on, not during
    /// registration. The caller has to dispose it.
    /// </summary>
    static (Scene scene, LogCapture log) NewScene()
    {
        var resources = new ResourceRegistry(ResourceRegistry.DefaultContentRoot);
        InterfaceTemplates.Register(resources);
        return (new Scene(resources), Log.Capture());
    }

    [Theory]
    [InlineData(InterfaceTemplates.UI, typeof(ZUQUI))]
    [InlineData(UIDialogManager.DIALOG_GENERIC_NAME, typeof(UIDialogGeneric))]
    [InlineData(ZUQUI.DEFAULT_WAIT_DIALOG, typeof(UIDialogBase))]
    [InlineData(ZUQUI.DEFAULT_CONSENT_DIALOG, typeof(UIDialogConsent))]
    [InlineData(InterfaceTemplates.BUTTON_CONFIRM, typeof(UIButton))]
    [InlineData(InterfaceTemplates.TOGGLE_OPTION, typeof(UIToggle))]
    public void Each_template_builds_without_faults(string name, Type root)
    {
        var (scene, log) = NewScene();
        using (log)
        {
            var o = scene.Resources.LoadTemplate(name)!.Instantiate(scene);

            // IsInstanceOfType also accepts derived types, so the wait dialog passes with any
            // subclass of UIDialogBase.
            Assert.Contains(o.Components, c => root.IsInstanceOfType(c));
            Assert.Empty(log.Errors);
            // Every visible picture found its sprite (clear ones only catch the pointer).
            Assert.All(o.GetComponentsInChildren<Image>(true), i => Assert.True(i.Sprite != null || i.Color.A == 0f, i.SceneObject.Name));
        }
    }

    [Fact]
    public void The_dialogs_have_the_parts_their_code_reads()
    {
        var (scene, log) = NewScene();
        using (log)
        {
            var generic = scene.Resources.LoadTemplate(UIDialogManager.DIALOG_GENERIC_NAME)!.Instantiate<UIDialogGeneric>(scene)!;
            // Assert.All goes through the whole array before failing and reports the index of each
            // null, which points to the missing field by its position here.
            Assert.All(new object?[] { generic.m_title, generic.m_body, generic.m_button0, generic.m_button1, generic.m_button2,
                generic.m_txtButton0, generic.m_txtButton1, generic.m_txtButton2 }, Assert.NotNull);

            var consent = scene.Resources.LoadTemplate(ZUQUI.DEFAULT_CONSENT_DIALOG)!.Instantiate<UIDialogConsent>(scene)!;
            Assert.All(new object?[] { consent.m_title, consent.m_body, consent.m_button0, consent.m_button1, consent.m_ageSlider,
                consent.m_ageValue, consent.m_panelAge, consent.m_panelTickbox, consent.m_tickbox, consent.m_handleTop,
                consent.m_tickbacking, consent.m_question, consent.m_privacyPolicy }, Assert.NotNull);
            Assert.True(consent.m_ageSlider!.WholeNumbers);
            Assert.Equal(UIDialogConsent.MAX_AGE_VALUE, consent.m_ageSlider.MaxValue);
        }
    }

    [Fact]
    public void The_wait_blocker_keeps_the_back_key_from_the_screen_behind_it()
    {
        var (scene, log) = NewScene();
        using (log)
        {
            var ui = scene.Resources.LoadTemplate(InterfaceTemplates.UI)!.Instantiate<ZUQUI>(scene)!;
            ui.Init();
            int screenBacks = 0;
            var screenBack = scene.CreateObject("screenBack", ui.Transform).AddComponent<UIButton>();
            // The count rises only if the back key is turned into a click on the registered
            // button.
            screenBack.OnClick.AddListener(() => screenBacks++);
            ui.RegisterBackButton(screenBack);
            double now = 0;
            void Frames(int n)
            {
                // The clock lives outside this function and moves on before the frame gets it, so
                // the first frame is at 0.1 and later calls carry on from there.
                for (int i = 0; i < n; i++)
                    scene.RunFrame(0.1f, now += 0.1);
            }

            ui.DialogManager.ShowWaitingBlocker();
            Frames(5);
            scene.Input.Press(Key.Escape);
            Frames(1);
            Assert.Equal(0, screenBacks);
            Assert.True(ui.DialogManager.IsDialogUp);

            // A count of exactly 1 afterwards also shows that the press made under the blocker was
            // swallowed, not held back and delivered late.
            ui.DialogManager.HideWaitingBlocker();
            Frames(5);
            scene.Input.Press(Key.Escape);
            Frames(1);
            Assert.Equal(1, screenBacks);
            Assert.Empty(log.Errors);
        }
    }
}

using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The game loaded headless with its interface, the consent question it opens at the end of the load
/// put away (without an answer, so no further question follows), and a clock of real time that the
/// tests step with the time scale they choose.
/// </summary>
sealed class UiRootFixture
{
    public readonly GameScene Game;
    public readonly UI Ui;

    public UiRootFixture()
    {
        Game = new GameScene().Loaded();
        Ui = Quibly.Game.Ui ?? throw new InvalidOperationException("the game made no interface");
        // The home's questions are put aside and its sequence let finish, so the screens are at rest.
        var home = Game.Game.GameState!.GetState<Quibly.Game.GameStateHome>()!;
        for (int i = 0; i < 600 && !(home.ReadyToStart && Ui.Title?.IsRevealing == false && !Ui.DialogManager.IsDialogUp); i++)
        {
            if (Ui.DialogManager.IsDialogUp)
                Ui.DialogManager.CurrentDialog!.Dismiss();
            Game.Frames(1);
        }
        Assert.False(Ui.DialogManager.IsDialogUp);
        Assert.True(home.ReadyToStart, "the home sequence did not finish");
    }

    public Scene Scene => Game.Scene;

    public void Frames(int count, float dt = GameScene.FRAME) => Game.Frames(count, dt);

    /// <summary>Seconds of frames at the given step.</summary>
    public void Seconds(float seconds, float dt = GameScene.FRAME) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>A stand-in for a screen that is not in the game yet, under the screen canvas, with a back button unless told otherwise.</summary>
    public T AddScreen<T>(string name, bool backButton = true) where T : UIScreen, new()
    {
        var o = Ui.ScreenCanvas!.SceneObject.CreateChild(name);
        var canvas = o.AddComponent<Canvas>();
        var raycaster = o.AddComponent<GraphicRaycaster>();
        var back = backButton ? (UIButton)o.CreateChild("back").AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED }) : null;
        var screen = (T)o.AddComponent(new T { m_canvas = canvas, m_raycaster = raycaster, m_backButton = back });
        screen.Init();
        return screen;
    }

    public void PressBack()
    {
        Scene.Input.Apply(default, false, new[] { Key.Escape });
        Frames(1);
    }
}

/// <summary>What the transitions asked of the home state and the themes.</summary>
sealed class RecordingMenuWorld : IMenuWorld
{
    public bool? MenuView;
    public string? Camera;
    public UI.MenuTheme? Theme;

    public void SetMenuView(bool isMenu) => MenuView = isMenu;
    public void ShowCollection() => Camera = "collection";
    public void HideCollection() => Camera = "home";
    public void SetTheme(UI.MenuTheme theme) => Theme = theme;

    public void Clear()
    {
        MenuView = null;
        Camera = null;
        Theme = null;
    }
}

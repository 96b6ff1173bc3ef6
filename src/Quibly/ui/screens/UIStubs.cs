using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

// Shared surface of the game's screens, filled by the pieces that build them.

public partial class UI
{
    public override void Init() => base.Init();
    public void InitSession() { }
    public void ShowTitle(bool tapToStartOnly) { }
    public void HideTitle() { }
    public void TitleSetMode(GameMode mode) { }
    public void ShowCurrency() { }
    public void UpdateCurrency(int fakeSpendAmount, bool immediate) { }
    public IEnumerator<Wait> ShowResults(UIResults.ResultsSetup setup, Action<UIResults.ResultsCompletion> onComplete) { yield break; }
    public void OnResultsContinue() { }
    public IEnumerator<Wait> CoDoChallengeProgress() { yield break; }
    public void ShowBest(Transform target, string text, bool isGameBest) { }
    public void HideBest() { }
    /// <summary>Shows a head's card; false when there is no card screen to show it on.</summary>
    public bool ShowCharacterCard(InventoryBase.CatalogItemDefinition head, bool newCharacter) => false;
    public void HideCharacterCard() { }
    public bool IsCharacterCardShowing => false;
    public IEnumerator<Wait> FadeToWhite() { yield break; }
    public void FadeFromWhite() { }
    public void TitleToCollection() { }
    public void TitleToOptions() { }
}

public class UIBestScore : Component { }

public class UIInGame : UIScreen
{
    public void ShowAfterRevive() { }
    public void ShowTutorialStep(int number) { }
    public void ShowTutorialFeedback(int number) { }
    public void HideTutorial() { }
    public void ShowPopup(string message, float fontSize, bool high) { }
}

public class UITutorial : UIScreen { }

public class UIChallenge : UIScreen { }

public class SpriteAnimation { }

public static class UIDialogExtensions
{
    /// <summary>Queues the notifications prompt with its already localised title.</summary>
    public static void ShowNotificationsDialog(this UIDialogManager dialogs, string title, NotificationDefines.NotificationIds notificationId, bool isFirstPrompt) { }
}

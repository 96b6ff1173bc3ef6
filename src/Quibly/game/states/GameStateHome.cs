using Quibly.Engine;

namespace Quibly;

public sealed partial class Game
{
    public sealed partial class GameStateHome
    {
        public IEnumerator<Wait> CoStartGame() { yield break; }
        public void UiToggleMode() { }
        public IEnumerator<Wait> CoPromptForNotifications(NotificationDefines.NotificationIds notificationId, bool firstTime) { yield break; }
        public void SetMenuView(bool isMenu) { }
        public void ShowCollection() { }
        public void HideCollection() { }
    }
}

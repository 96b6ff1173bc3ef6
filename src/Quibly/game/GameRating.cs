using ZUQ;

namespace Quibly;

public sealed partial class Game
{
    public const string RATE_TITLE = "GAME/RATE_TITLE";
    public const string RATE_MSG = "GAME/RATE_MSG";
    public const string RATE_LATER = "GAME/RATE_LATER";

    /// <summary>
    /// Asks the player to rate the game: OK opens the review flow, No stops the reminders, Later
    /// reminds them once their total score has grown by the rating interval. Nothing in the game's
    /// flow asks yet; the schedule is kept all the same.
    /// </summary>
    public static void ShowAppRatingDialog()
    {
        var dialogs = ZUQUI?.DialogManager;
        if (dialogs == null)
            return;
        dialogs.ShowDialogGeneric(RATE_TITLE, RATE_MSG, OnAppRatingAnswer, "ZUQ/OK", "ZUQ/NO", RATE_LATER);
    }

    /// <summary>The rating dialog's answer, applied to the rating schedule.</summary>
    public static void OnAppRatingAnswer(DialogResult result)
    {
        var rating = GetFeature<AppRatingFeature>();
        if (rating == null)
            return;
        switch (result)
        {
            case DialogResult.YES:
                rating.AcceptAppRating();
                break;
            case DialogResult.NO:
                rating.DeclineRating();
                break;
            case DialogResult.OTHER:
                rating.SetRateUsReminder(PlayerProgress?.TotalScore ?? 0);
                break;
        }
    }
}

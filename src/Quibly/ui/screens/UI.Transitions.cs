namespace Quibly;

/// <summary>
/// The menu screens' transitions, one operation per pair. Each hides one screen, shows another and
/// sets what goes with them: the home's menu view and collection camera, the coin display, the
/// powerup tray and the theme. Every screen registers its back button while it shows, so the back
/// key walks these backwards. Screens not in the game yet are skipped.
/// </summary>
public partial class UI
{
    public void TitleToCollection()
    {
        Switch(m_title, m_collection);
        MenuWorld.SetMenuView(true);
        MenuWorld.ShowCollection();
        m_currency?.SetActive(false);
        m_powerups?.Hide();
        MenuWorld.SetTheme(MenuTheme.COLLECTION);
    }

    public void CollectionToTitle()
    {
        Switch(m_collection, m_title);
        MenuWorld.SetMenuView(false);
        MenuWorld.HideCollection();
        m_currency?.SetActive(true);
        m_powerups?.Show();
        MenuWorld.SetTheme(MenuTheme.GAME_MODE);
    }

    public void TitleToOptions()
    {
        Switch(m_title, m_options);
        MenuWorld.SetMenuView(true);
        m_currency?.SetActive(false);
        m_powerups?.Hide();
        MenuWorld.SetTheme(MenuTheme.OPTIONS);
    }

    public void OptionsToTitle()
    {
        Switch(m_options, m_title);
        MenuWorld.SetMenuView(false);
        m_currency?.SetActive(true);
        m_powerups?.Show();
        MenuWorld.SetTheme(MenuTheme.GAME_MODE);
    }

    public void OptionsToCredits()
    {
        Switch(m_options, m_credits);
        m_currency?.SetActive(false);
    }

    /// <summary>Back on the options screen the coins show, although opening options from the title hides them.</summary>
    public void CreditsToOptions()
    {
        Switch(m_credits, m_options);
        m_currency?.SetActive(true);
    }

    public void OptionsToLanguage()
    {
        Switch(m_options, m_language);
        m_currency?.SetActive(false);
    }

    public void LanguageToOptions()
    {
        Switch(m_language, m_options);
        m_currency?.SetActive(true);
    }

    public void ChallengeToTitle()
    {
        Switch(m_challenge, m_title);
        m_currency?.SetActive(true);
        m_powerups?.Show();
    }

    static void Switch(UIScreen? hide, UIScreen? show)
    {
        hide?.Hide();
        show?.Show();
    }
}

using System.Globalization;
using Quibly.Engine;
using ZUQ;
using static ZUQ.GameServicesFeature.LeaderboardBase;
using LeaderboardBase = ZUQ.GameServicesFeature.LeaderboardBase;

namespace Quibly;

/// <summary>
/// The leaderboards, over whatever screen is up: one tab per board (best score, level, challenge
/// level), the rows with rank, player, head, score and date, and the player's own row highlighted.
/// The player's recent score floats in where it would rank even before the board has it. Loading,
/// empty, offline and signed-out boards say so in words. The close button and the back key close it.
/// </summary>
public class UILeaderboard : UIScreen
{
    public const string SCREEN_NAME = "leaderboard";
    public const string TERM_TITLE = "GAME/LEADERBOARD_TITLE";
    public const string TERM_LOADING = "GAME/LEADERBOARD_LOADING";
    public const string TERM_EMPTY = "GAME/LEADERBOARD_EMPTY";
    public const string TERM_OFFLINE = "GAME/LEADERBOARD_OFFLINE";
    public const string TERM_UNAUTHORISED = "GAME/LEADERBOARD_SIGNED_OUT";
    public const string TERM_FAILED = "GAME/LEADERBOARD_FAILED";
    public const string DATE_FORMAT = "d MMM yyyy";

    /// <summary>The boards by their in-game keys, in tab order.</summary>
    public static readonly string[] Boards =
    {
        GameServicesDefines.LEADERBOARD_BEST_SCORE,
        GameServicesDefines.LEADERBOARD_LEVEL,
        GameServicesDefines.LEADERBOARD_LEVEL_CHALLENGE,
    };

    /// <summary>One row of the table as the template built it.</summary>
    public sealed class RowView
    {
        public SceneObject? m_root;
        public Image? m_background;
        public Text? m_rank;
        public Text? m_name;
        public Text? m_head;
        public Text? m_score;
        public Text? m_date;
    }

    public UIButton? m_closeButton;
    public readonly List<UIButton> m_tabs = new();
    public readonly List<Image> m_tabImages = new();
    public Sprite? m_tabSelected;
    public Sprite? m_tabIdle;
    public readonly List<RowView> m_rows = new();
    public Text? m_status;
    public Color m_rowColor = Color.White;
    public Color m_playerRowColor = Color.White;

    /// <summary>Where the boards come from; the registered game-services feature by default.</summary>
    internal Func<GameServicesFeature?> Feature { get; set; } = static () => GameZUQ.GetFeature<GameServicesFeature>();

    /// <summary>The head of a score as the table writes it; its localised name by default.</summary>
    internal Func<string, string> HeadName { get; set; } = DefaultHeadName;

    readonly Dictionary<string, LeaderboardBase> m_boards = new();
    GameServicesFeature? m_boardsOf;
    int m_current;

    public int CurrentTab => m_current;

    /// <summary>The board of the current tab, once the screen has asked for it.</summary>
    public LeaderboardBase? CurrentBoard => m_boards.GetValueOrDefault(Boards[m_current]);

    /// <summary>Opens the screen on the board with this platform id (or the first board).</summary>
    public void Open(string platformId)
    {
        int tab = 0;
        var settings = Feature()?.Settings;
        for (int i = 0; i < Boards.Length; i++)
        {
            var record = settings?.GetLeaderboardById(Boards[i]);
            if (record != null && !string.IsNullOrEmpty(platformId) && Feature()!.GetPlatformLeaderboardId(record) == platformId)
                tab = i;
        }
        m_current = tab;
        Show();
    }

    public override void Show()
    {
        bool wasShowing = IsShowing();
        base.Show();
        if (!wasShowing)
            GameZUQ.InstanceZUQ?.DoGameEventChangeScreen(SCREEN_NAME);
        SelectTab(m_current);
    }

    public void OnTapBestScore() => SelectTab(0);
    public void OnTapLevel() => SelectTab(1);
    public void OnTapChallenge() => SelectTab(2);
    public void OnTapClose() => Hide();

    /// <summary>
    /// Shows a tab's board and asks for fresh rows. A board asked for less than the request interval
    /// ago is applied again from what it loaded, so a score made since still floats in.
    /// </summary>
    public void SelectTab(int tab)
    {
        m_current = Math.Clamp(tab, 0, Boards.Length - 1);
        for (int i = 0; i < m_tabImages.Count; i++)
            m_tabImages[i].Sprite = i == m_current ? m_tabSelected : m_tabIdle;
        var feature = Feature();
        var board = BoardFor(feature, Boards[m_current]);
        if (feature != null && board != null)
        {
            bool hasRows = board.Loadstate is LoadResult.LOADED or LoadResult.LOADED_CACHED or LoadResult.EMPTY;
            if (hasRows && !feature.HasRequestIntervalPassed(board) && board is GameServicesFeature.LeaderboardInternal loaded)
                loaded.SetLoadedData(cached: true);
            else
                board.RefreshScores();
        }
        Redraw();
    }

    LeaderboardBase? BoardFor(GameServicesFeature? feature, string key)
    {
        if (feature == null)
            return null;
        if (m_boardsOf != feature)
        {
            m_boards.Clear();
            m_boardsOf = feature;
        }
        if (m_boards.TryGetValue(key, out var board))
            return board;
        var record = feature.Settings?.GetLeaderboardById(key);
        if (record == null)
            return null;
        board = feature.CreateLeaderboard();
        board.Init(record, LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime);
        board.OnRefreshResult += _ => RedrawIf(board);
        board.OnRefreshRequired += () => RedrawIf(board);
        m_boards[key] = board;
        return board;
    }

    void RedrawIf(LeaderboardBase board)
    {
        if (IsShowing() && CurrentBoard == board)
            Redraw();
    }

    /// <summary>The status line and the rows of the current board; the player's row always has a place.</summary>
    public void Redraw()
    {
        var board = CurrentBoard;
        var state = board?.Loadstate ?? LoadResult.UNAUTHORISED;
        bool showRows = state is LoadResult.LOADED or LoadResult.LOADED_CACHED;
        string status = state switch
        {
            LoadResult.NONE or LoadResult.LOADING => TERM_LOADING,
            LoadResult.EMPTY => TERM_EMPTY,
            LoadResult.OFFLINE => TERM_OFFLINE,
            LoadResult.UNAUTHORISED => TERM_UNAUTHORISED,
            LoadResult.FAILED => TERM_FAILED,
            _ => "",
        };
        if (m_status != null)
        {
            m_status.SceneObject.SetActive(status.Length > 0);
            m_status.Value = Localisation.Localise(status);
        }

        int rows = showRows ? board!.GetNumRows() : 0;
        int player = showRows ? board!.GetPlayerIndex() : -1;
        int slots = m_rows.Count;
        for (int slot = 0; slot < slots; slot++)
        {
            // A player ranked below the visible rows takes the last one.
            int index = slot == slots - 1 && player >= slots ? player : slot;
            var view = m_rows[slot];
            bool used = index < rows;
            view.m_root?.SetActive(used);
            if (used)
                Fill(view, board!.GetRow(index), index == player);
        }
    }

    void Fill(RowView view, GameServicesLeaderboardRow row, bool isPlayer)
    {
        if (view.m_background != null)
            view.m_background.Color = isPlayer ? m_playerRowColor : m_rowColor;
        SetText(view.m_rank, row.Rank.ToString(CultureInfo.InvariantCulture));
        SetText(view.m_name, row.PlayerName);
        SetText(view.m_head, HeadName(row.Tag));
        SetText(view.m_score, row.Score.ToString("N0", CultureInfo.InvariantCulture));
        SetText(view.m_date, row.Date == DateTime.MinValue ? "" : row.Date.ToLocalTime().ToString(DATE_FORMAT, CultureInfo.InvariantCulture));
    }

    static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    // A catalog head by its name; anything else as its id.
    static string DefaultHeadName(string headId)
    {
        if (string.IsNullOrEmpty(headId))
            return "";
        string term = Game.Inventory?.GetCatalogItemById(headId)?.GetHeadNameTerm() ?? "";
        string name = term.Length > 0 ? Localisation.Localise(term) : term;
        return name.Length == 0 || name == term ? headId : name;
    }
}

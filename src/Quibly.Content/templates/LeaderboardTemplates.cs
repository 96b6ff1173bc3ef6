/*
 * Builds the leaderboard screen and hands its parts to the UILeaderboard component that
 * TitleTemplates.Screen returns with the root. Captions are localised during the build, while the
 * rows are made empty and hidden, ready to be filled through m_rows. Tabs, tab pictures and rows
 * are added to their lists in index order, so an index means the same entry in each. Heads and row
 * cells both take their place from Columns through Cell, which keeps them lined up.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static Quibly.Content.InterfaceTemplates;

namespace Quibly.Content;

/// <summary>
/// The leaderboard screen, under the interface's screen canvas and above the title and results: a
/// dimmer that keeps taps off the screen behind, a paper panel under its ribbon, a tab per board,
/// the column heads, ten rows (the player's own one in gold), the status line in the middle and the
/// close button at the panel's foot.
/// </summary>
public static class LeaderboardTemplates
{
    public const string TERM_TAB_BEST = "GAME/LEADERBOARD_TAB_BEST";
    public const string TERM_TAB_LEVEL = "GAME/LEADERBOARD_TAB_LEVEL";
    public const string TERM_TAB_CHALLENGE = "GAME/LEADERBOARD_TAB_CHALLENGE";
    public const string TERM_COLUMN_RANK = "GAME/LEADERBOARD_RANK";
    public const string TERM_COLUMN_PLAYER = "GAME/LEADERBOARD_PLAYER";
    public const string TERM_COLUMN_SCORE = "GAME/LEADERBOARD_SCORE";
    public const string TERM_COLUMN_DATE = "GAME/LEADERBOARD_DATE";
    public const string TERM_CLOSE = "GAME/LEADERBOARD_CLOSE";
    /// <summary>
    /// Ten rows reach down to -481 and the close button begins at -550. An eleventh would end at
    /// -571 and run into it.
    /// </summary>
    public const int ROWS = 10;
    const int SORTING_ORDER = 30;
    const float ROW_HEIGHT = 90f;
    const float TABLE_WIDTH = 880f;

    static readonly Color SoftInk = Hex(0x5A6B92);
    static readonly Color RowTint = new(0.93f, 0.95f, 1f, 1f);
    static readonly Color PlayerTint = Hex(0xFFE27A);

    // Column x centres and widths across the table (centre origin): rank, player (the head under
    // the name), score, date.
    static readonly (float x, float width, TextAnchor align)[] Columns =
    {
        (-390f, 70f, TextAnchor.MiddleCenter),
        (-135f, 400f, TextAnchor.MiddleLeft),
        (170f, 170f, TextAnchor.MiddleRight),
        (345f, 160f, TextAnchor.MiddleRight),
    };

    public static void Build(UI ui, SceneObject screenCanvas)
    {
        var (root, screen) = TitleTemplates.Screen<UILeaderboard>(screenCanvas, "leaderboard", SORTING_ORDER);
        ui.m_leaderboard = screen;
        // The tints are handed over so the screen can recolour a row's background when it turns
        // out to be the player's.
        screen.m_rowColor = RowTint;
        screen.m_playerRowColor = PlayerTint;

        var dimmer = root.CreateChild("dimmer");
        Stretch(dimmer);
        Picture(dimmer, "ui_dimmer", sliced: false, Dim);

        var panel = root.CreateChild("panel");
        Centred(panel, 0f, -20f, 1000f, 1460f);
        Picture(panel, "ui_panel");

        var ribbon = panel.CreateChild("ribbon");
        // The panel's top edge is at 730 in its own units and the ribbon covers 635 to 805, so it
        // straddles that edge.
        Centred(ribbon, 0f, 720f, 720f, 170f);
        Picture(ribbon, "title_ribbon");
        var ribbonLabel = ribbon.CreateChild("label");
        Rect(ribbonLabel, Vector2.Zero, Vector2.One, new Vector2(0f, 18f), new Vector2(-240f, -60f));
        var ribbonText = Label(ribbonLabel, 58f, Paper, FontStyle.Bold);
        ribbonText.WordWrap = false;
        ribbonText.Value = Localisation.Localise(UILeaderboard.TERM_TITLE).ToUpperInvariant();

        string[] tabTerms = { TERM_TAB_BEST, TERM_TAB_LEVEL, TERM_TAB_CHALLENGE };
        // Runs parallel to tabTerms: entry i of both belongs to tab i, so the two must change
        // together.
        string[] tabTaps = { nameof(UILeaderboard.OnTapBestScore), nameof(UILeaderboard.OnTapLevel), nameof(UILeaderboard.OnTapChallenge) };
        var sprites = SpriteLibrary.For(root.Scene);
        screen.m_tabSelected = sprites.Get("ui_button_green");
        screen.m_tabIdle = sprites.Get("ui_button_blue");
        for (int i = 0; i < tabTerms.Length; i++)
        {
            // The offset (i - 1) * 300 centres exactly three tabs, at -300, 0 and 300; at 290 wide
            // they stand 10 apart.
            var (tab, label) = PillButton(panel, "tab" + i, "ui_button_blue", 290f, 118f, (i - 1) * 300f, 545f);
            label.Value = Localisation.Localise(tabTerms[i]);
            // The maximum is lowered too, or the auto size could grow the caption back to 56.
            label.FontSize = label.FontSizeMax = 46f;
            tab.OnClick.Bind(root, tabTaps[i]);
            screen.m_tabs.Add(tab);
            screen.m_tabImages.Add(tab.SceneObject.GetComponent<Image>()!);
        }

        var heads = panel.CreateChild("columns");
        Centred(heads, 0f, 448f, TABLE_WIDTH, 60f);
        // One term per entry of Columns, in the same order; the loop runs over Columns and reads
        // this by the same index.
        string[] headTerms = { TERM_COLUMN_RANK, TERM_COLUMN_PLAYER, TERM_COLUMN_SCORE, TERM_COLUMN_DATE };
        for (int c = 0; c < Columns.Length; c++)
            Cell(heads, "column" + c, c, 34f, SoftInk).Value = Localisation.Localise(headTerms[c]).ToUpperInvariant();

        for (int r = 0; r < ROWS; r++)
        {
            var row = panel.CreateChild("row" + r);
            // Centres step down from 370 by 90, ending at -440. Each row is 82 high, which leaves
            // a gap of 8.
            Centred(row, 0f, 370f - r * ROW_HEIGHT, TABLE_WIDTH, ROW_HEIGHT - 8f);
            var background = Picture(row, "ui_row", sliced: true, RowTint);
            background.RaycastTarget = false;
            var name = Cell(row, "name", 1, 38f, Ink);
            var head = Cell(row, "head", 1, 26f, SoftInk);
            // The name on the upper line, the head that made the score under it.
            Centred(name.SceneObject, Columns[1].x, 13f, Columns[1].width, 44f);
            // Moves the cell that Cell centred: the name now covers -9 to 35 and the head -36 to
            // -6, both within the row's 41 either way.
            Centred(head.SceneObject, Columns[1].x, -21f, Columns[1].width, 30f);
            screen.m_rows.Add(new UILeaderboard.RowView
            {
                m_root = row,
                m_background = background,
                m_rank = Cell(row, "rank", 0, 44f, Ink),
                m_name = name,
                m_head = head,
                m_score = Cell(row, "score", 2, 46f, Ink),
                m_date = Cell(row, "date", 3, 30f, SoftInk),
            });
            // Hidden until there is an entry to show, so a short or empty board leaves no blank
            // bars.
            row.SetActive(false);
        }

        var status = panel.CreateChild("status");
        Centred(status, 0f, 0f, 800f, 300f);
        screen.m_status = Label(status, 56f, SoftInk, FontStyle.Bold);

        var (close, closeLabel) = PillButton(panel, "close", "ui_button_red", 420f, 140f, 0f, -620f);
        closeLabel.Value = Localisation.Localise(TERM_CLOSE).ToUpperInvariant();
        close.OnClick.Bind(root, nameof(UILeaderboard.OnTapClose));
        screen.m_closeButton = close;
        // The back key goes to the same button as the tap, so both close the screen through
        // OnTapClose.
        screen.m_backButton = close;
    }

    /// <summary>
    /// Places one text in the given column, an index into Columns, at the row's mid-height. It
    /// stays on one line and shrinks to as little as half its size when too long, and it ignores
    /// the pointer.
    /// </summary>
    static Text Cell(SceneObject row, string name, int column, float size, Color color)
    {
        var (x, width, align) = Columns[column];
        var o = row.CreateChild(name);
        Centred(o, x, 0f, width, ROW_HEIGHT - 16f);
        var text = Label(o, size, color, FontStyle.Bold, align);
        text.WordWrap = false;
        text.RaycastTarget = false;
        return text;
    }
}

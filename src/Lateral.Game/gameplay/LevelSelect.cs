using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The menu's grid of level buttons, built once from a cell template; locked levels show a lock, solved ones a
/// tick. More levels than a page holds are shown a page at a time, turned with the previous and next buttons
/// (buttons, so the keyboard's focus reaches them too); the grid opens on the page of the level being played.
/// </summary>
public sealed class LevelSelect : Behaviour
{
    /// <summary>An inactive cell: a Button with a "Number" text child and a "Lock" image child.</summary>
    public GameObject? cell;
    public int columns = 5;
    public Vector2 spacing = new(170, 150);
    public int levelCount = 30;
    public int pageSize = 30;
    /// <summary>Buttons that call <see cref="PreviousPage"/> and <see cref="NextPage"/>; shown only when there are pages.</summary>
    public GameObject? previousPage;
    public GameObject? nextPage;
    /// <summary>Shows "page / pages".</summary>
    public Text? pageLabel;

    private readonly List<GameObject> _cells = new();
    private int _page;
    private static readonly Color Open = new(1f, 0.89f, 0.66f);
    private static readonly Color Current = new(1f, 0.82f, 0.4f);
    private static readonly Color Locked = new(0.85f, 0.85f, 0.89f);

    public override void Start() => Build();

    private void Build()
    {
        if (cell == null || _cells.Count > 0) return;
        int count = GameManager.HasInstance ? Math.Max(GameManager.Instance.maxLevel, 1) : levelCount;
        int perPage = PerPage;
        // Every page is laid out like a full one, so a short last page starts at the top.
        int rows = (Math.Min(count, perPage) + columns - 1) / columns;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            var copy = World!.Clone(cell, Transform);
            copy.Name = "Level" + level.ToString(CultureInfo.InvariantCulture);
            var rt = copy.GetComponent<RectTransform>()!;
            int j = i % perPage, col = j % columns, row = j / columns;
            rt.Position = new Vector2((col - (columns - 1) / 2f) * spacing.X, (row - (rows - 1) / 2f) * spacing.Y);
            var number = copy.Transform.Find("Number")?.GameObject.GetComponent<Text>();
            if (number != null) number.Content = level.ToString(CultureInfo.InvariantCulture);
            copy.GetComponent<Button>()!.Clicked += () => FindMenu()?.ChooseLevel(level);
            copy.SetActive(true);
            _cells.Add(copy);
        }
        Refresh();
    }

    private GameMenu? FindMenu() => World?.FindObjectOfType<GameMenu>();

    private int PerPage => Math.Max(pageSize, 1);

    /// <summary>How many pages the grid has (1 when every level fits on one).</summary>
    public int PageCount => Math.Max(1, (_cells.Count + PerPage - 1) / PerPage);

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>The next page; past the last one the pages wrap round, so both buttons always work (and keep the focus).</summary>
    public void NextPage() => TurnTo((_page + 1) % PageCount);

    public void PreviousPage() => TurnTo((_page - 1 + PageCount) % PageCount);

    private void TurnTo(int page)
    {
        if (page == _page) return;
        if (GameManager.HasInstance) GameManager.Instance.PlaySound(Sound.Button);
        ShowPage(page);
    }

    /// <summary>Shows the cells of one page; the page buttons and the label show only when there is more than one.</summary>
    public void ShowPage(int page)
    {
        Build();
        _page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < _cells.Count; i++) _cells[i].SetActive(i / PerPage == _page);
        bool paged = PageCount > 1;
        previousPage?.SetActive(paged);
        nextPage?.SetActive(paged);
        if (pageLabel != null)
        {
            pageLabel.GameObject.SetActive(paged);
            pageLabel.Content = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Shows which levels are open (a number, else a lock), which are solved (a tick: every level below the
    /// highest unlocked one) and which is being played (a ring and a deeper colour).
    /// </summary>
    public void Refresh()
    {
        Build();
        int max = Progress.MaxLevel;
        int current = World?.FindObjectOfType<GameplayManager>()?.currentLevel ?? 0;
        for (int i = 0; i < _cells.Count; i++)
        {
            int level = i + 1;
            bool open = level <= max;
            var c = _cells[i].Transform;
            c.Find("Number")?.GameObject.SetActive(open);
            c.Find("Lock")?.GameObject.SetActive(!open);
            c.Find("Solved")?.GameObject.SetActive(level < max);
            c.Find("Current")?.GameObject.SetActive(level == current);
            var image = _cells[i].GetComponent<Image>();
            if (image != null) image.Color = !open ? Locked : level == current ? Current : Open;
            var button = _cells[i].GetComponent<Button>()!;
            button.Interactable = open;
            // Enter in the grid opens the level being played.
            button.IsDefault = open && level == current;
        }
        // The grid opens on the page of the level being played (else of the highest open one).
        int shownLevel = current >= 1 && current <= _cells.Count ? current : Math.Clamp(max, 1, Math.Max(_cells.Count, 1));
        ShowPage((shownLevel - 1) / PerPage);
    }
}

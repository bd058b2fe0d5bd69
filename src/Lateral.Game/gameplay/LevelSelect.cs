using System.Globalization;
using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The menu's grid of level buttons, built once from a cell template; locked levels show a lock, solved ones a tick.</summary>
public sealed class LevelSelect : Behaviour
{
    /// <summary>An inactive cell: a Button with a "Number" text child and a "Lock" image child.</summary>
    public GameObject? cell;
    public int columns = 5;
    public Vector2 spacing = new(170, 150);
    public int levelCount = 30;

    private readonly List<GameObject> _cells = new();
    private static readonly Color Open = new(1f, 0.89f, 0.66f);
    private static readonly Color Current = new(1f, 0.82f, 0.4f);
    private static readonly Color Locked = new(0.85f, 0.85f, 0.89f);

    public override void Start() => Build();

    private void Build()
    {
        if (cell == null || _cells.Count > 0) return;
        int count = GameManager.HasInstance ? Math.Max(GameManager.Instance.maxLevel, 1) : levelCount;
        int rows = (count + columns - 1) / columns;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            var copy = World!.Clone(cell, Transform);
            copy.Name = "Level" + level.ToString(CultureInfo.InvariantCulture);
            var rt = copy.GetComponent<RectTransform>()!;
            int col = i % columns, row = i / columns;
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
    }
}

using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// A pick level: every item of the list must be tapped, in any order; each tap marks its item, and the
/// last one wins. The items are buttons of the level's world canvas, each calling
/// <see cref="ClickItem"/> with its own index.
/// </summary>
public sealed class LevelManagerPick : Behaviour, IValidatable
{
    public Image[] _listItem = Array.Empty<Image>();
    public GameObject[] _listCheck = Array.Empty<GameObject>();
    public Canvas? MyCavas;
    public GameObject? _obj;
    public GameObject? Hide;
    public int _count;

    public override void Start()
    {
        if (MyCavas != null) MyCavas.WorldCamera = GameplayManager.Instance.MyCamera;
        MissCue.TapsCount(this);
    }

    /// <summary>Item <paramref name="i"/> was tapped: mark it, stop it taking taps, and win on the last one.</summary>
    public void ClickItem(int i)
    {
        if (i < 0 || i >= _listItem.Length || _listItem[i] == null) return;
        var item = _listItem[i];
        item.Color = Color.White;
        item.RaycastTarget = false;
        var button = item.GameObject.GetComponent<Button>();
        if (button != null) button.Interactable = false;
        if (i < _listCheck.Length) _listCheck[i]?.SetActive(true);

        _count++;
        if (_count != _listItem.Length)
        {
            GameplayManager.Instance.EndTapTutorial();
            return;
        }
        var win = WinGame.Instance;
        win.isWin = true;
        win.ShowSuccess();
        Hide?.SetActive(false);
        GameManager.Instance.gameState = GameState.END;
        var icon = GameplayManager.Instance.iconTrue;
        if (icon != null && _obj != null) icon.Transform.Position = WorldPoint.Flat(_obj.Transform.Position);
    }

    public void Validate(List<string> problems)
    {
        if (_listItem.Length == 0) problems.Add("_listItem is empty: the level can never be won");
        if (_listCheck.Length < _listItem.Length)
            problems.Add($"_listCheck has {_listCheck.Length} check mark(s) for {_listItem.Length} item(s)");
        for (int i = 0; i < _listItem.Length; i++)
        {
            var item = _listItem[i];
            if (item == null) { problems.Add($"_listItem[{i}] is missing"); continue; }
            var button = item.GameObject.GetComponent<Button>();
            bool bound = button != null && button.OnClick.Exists(a => a.Method == nameof(ClickItem) && a.Arg is int n && n == i);
            if (!bound) problems.Add($"_listItem[{i}] ({item.GameObject.Name}) has no button calling ClickItem with {i}");
        }
        if (MyCavas == null) problems.Add("MyCavas is missing");
        if (!WinGame.InTemplateOf(this)) problems.Add("the template has no WinGame to declare the win");
    }
}

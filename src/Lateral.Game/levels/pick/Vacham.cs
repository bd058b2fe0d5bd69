using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The collision judge: when an object tagged "Yellow" touches it, the level is won and the green
/// picture takes the place of the yellow and red ones, where the arriving object is.
/// </summary>
public sealed class Vacham : Behaviour, IValidatable
{
    public static Vacham? instance => InstanceRegistry.Find<Vacham>();

    public GameObject? Green;
    public GameObject? Yellow;
    public GameObject? Red;

    public override void Awake() => World!.Instances.Register(this);

    /// <summary>Set by the first arrival: a level is won once, however often the yellow object comes back.</summary>
    private bool _judged;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Yellow") || _judged) return;
        _judged = true;
        Log.Info("Va Cham");
        Green?.SetActive(true);
        Yellow?.SetActive(false);
        Red?.SetActive(false);
        if (Green != null) Green.Transform.Position = WorldPoint.Flat(other.Transform.Position);
        var win = WinGame.Instance;
        win.isWin = true;
        win.ShowSuccess();
    }

    public void Validate(List<string> problems)
    {
        if (!WinGame.InTemplateOf(this)) problems.Add("the template has no WinGame to declare the win");
    }
}

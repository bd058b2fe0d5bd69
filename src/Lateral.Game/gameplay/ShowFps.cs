using System.Collections;
using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The frame-rate label: 1 / last frame time, twice a second. Hidden unless Debug:ShowFps is set; F3 toggles it.</summary>
public sealed class ShowFps : Behaviour
{
    public Text? textFPS;
    private readonly Wait seconds = Wait.Seconds(0.5f);

    public override void Awake()
    {
        bool show = World?.Settings.GetBool("Debug:ShowFps", false) ?? false;
        textFPS?.GameObject.SetActive(show);
    }

    public override void Start() => StartSequence(Refresh());

    public override void Update()
    {
        if (Input.GetKeyDown(Key.F3) && textFPS != null) textFPS.GameObject.SetActive(!textFPS.GameObject.ActiveSelf);
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            yield return seconds;
            // A hidden label is not written, so a hidden display costs nothing.
            if (textFPS != null && textFPS.GameObject.ActiveInHierarchy && Time.UnscaledDeltaTime > 0)
                textFPS.Content = "FPS: " + (1f / Time.UnscaledDeltaTime).ToString("G", CultureInfo.InvariantCulture);
        }
    }
}

using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class GameplayManager
{
    /// <summary>Whether the next level's art is rasterised during the win (a setting; on by default).</summary>
    public const string LookAheadSetting = "Art:LookAhead";

    private GameObject? _preparedPrototype;

    /// <summary>The look-ahead's work of the last win, finished once its hand-over is posted to the frame.</summary>
    public Task? LookAhead { get; private set; }

    /// <summary>The level whose template and art the look-ahead has handed over, or 0.</summary>
    public int PreparedLevel { get; private set; }

    /// <summary>
    /// Called at a win, when the next level is known: its template is loaded and its art rasterised on
    /// a worker thread while the win effects play, and handed over on the main thread, where the built
    /// prototype is kept (holding its art) until the level is placed.
    /// </summary>
    private void PrepareNextLevel()
    {
        var world = World;
        if (world == null || !world.Settings.GetBool(LookAheadSetting, true)) return;
        int next = currentLevel + 1;
        if (next > GameManager.Instance.maxLevel || next == PreparedLevel) return;
        var task = world.Content.PrepareTemplate("Levels/Level" + next.ToString(CultureInfo.InvariantCulture));
        LookAhead = task.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result is not { } prepared) return;
            world.Post(() =>
            {
                if (!GameObject.IsAlive(this) || currentLevel + 1 != next) return;
                _preparedPrototype = prepared.Prototype;
                PreparedLevel = next;
                // A window sends its art to the GPU while the win plays on.
                world.UploadAhead(prepared.Prototype);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>Lets go of the handed-over level once it is placed (or another level is).</summary>
    private void ReleasePrepared()
    {
        _preparedPrototype = null;
        PreparedLevel = 0;
    }
}

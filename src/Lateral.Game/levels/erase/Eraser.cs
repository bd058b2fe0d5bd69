using System.Numerics;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// The brush of the gameplay screen. During a stroke it eases toward the pointer (plus
/// <see cref="offset"/>, held inside the picture area) and rubs the erasable picture it is over; on the
/// release every picture of the level returns to its source pixels, so each stroke is judged alone. It
/// holds the erasable pictures of the loaded level in registration order.
/// </summary>
public sealed class Eraser : Behaviour
{
    /// <summary>The registered brush of the running world: the first of its level, while it lives.</summary>
    public static Eraser? instance => InstanceRegistry.Find<Eraser>();

    public Vector2 offset;
    public float smoothMouse = 1f;
    public int erSize = 40;
    public SpriteRenderer? eraserRender;
    public List<ObjectEraser> objectErasers = new();
    public bool isMouseDown;
    public ObjectEraser? curObjectEraser;
    public bool checkCollisionTexture;
    public Camera? cam;
    public Vector2 cachePos;
    public Vector2 mouse;
    public Vector2 vector;

    /// <summary>The same as <see cref="instance"/>.</summary>
    public static Eraser? Current => instance;

    public override void Awake() => World!.Instances.RegisterIfFree(this);

    public override void Start()
    {
        isMouseDown = false;
        cam = Camera.Main;
        var p = Transform.Position;
        cachePos = new Vector2(p.X, p.Y);
    }

    public override void Update()
    {
        // Level input acts only while the game is playing: under a popup or the menu, or after the win,
        // no stroke starts, and one under way is dropped as if released on nothing.
        if (GameManager.Instance.gameState != GameState.PLAYING)
        {
            if (isMouseDown) DropStroke();
            ForgetPictureGone();
            return;
        }
        if (Input.PointerDown)
        {
            mouse = PointerPoint();
            Transform.Position = new Vector3(mouse, 0);
            cachePos = mouse;
            if (eraserRender != null) eraserRender.Enabled = true;
            isMouseDown = true;
            foreach (var picture in objectErasers) picture.GetComponent<HintObject>()?.CancelHint();
        }
        if (!isMouseDown) return;

        var target = PointerPoint() + offset;
        mouse = PlayArea.Clamp(target);
        vector = Vector2.Lerp(cachePos, mouse, Math.Clamp(smoothMouse, 0f, 1f));
        Transform.Position = new Vector3(vector, 0);
        cachePos = vector;

        ForgetPictureGone();
        if (checkCollisionTexture)
        {
            var current = curObjectEraser!;
            if (current.isFirstLastPos) current.UpdateTexture(vector, erSize);
            else current.UpdateLastPos(vector);
            if (current.CheckCollision(vector) == null)
            {
                checkCollisionTexture = false;
                curObjectEraser = null;
            }
        }
        else
        {
            foreach (var picture in objectErasers)
            {
                picture.isFirstLastPos = false;
                if (picture.CheckCollision(vector) != null)
                {
                    curObjectEraser = picture;
                    checkCollisionTexture = true;
                    break;
                }
            }
        }

        if (Input.PointerUp) EndStroke();
    }

    /// <summary>A picture that has left the list (its level was won or is gone) is not rubbed any more.</summary>
    private void ForgetPictureGone()
    {
        if (checkCollisionTexture && (curObjectEraser == null || !objectErasers.Contains(curObjectEraser)))
        {
            checkCollisionTexture = false;
            curObjectEraser = null;
        }
    }

    private void EndStroke()
    {
        isMouseDown = false;
        if (eraserRender != null) eraserRender.Enabled = false;
        foreach (var picture in objectErasers)
        {
            picture.isFirstLastPos = false;
            picture.BackDefault();
        }
    }

    /// <summary>Ends a stroke without a judgement: the pictures are restored and what it rubbed counts for nothing.</summary>
    private void DropStroke()
    {
        EndStroke();
        foreach (var picture in objectErasers) picture.Checkdone();
    }

    public void AddObjectEraser(ObjectEraser eraser) => objectErasers.Add(eraser);

    /// <summary>A destroyed picture leaves the list, so a level left unsolved cannot hold up the next one.</summary>
    internal void RemoveObjectEraser(ObjectEraser eraser)
    {
        objectErasers.Remove(eraser);
        if (curObjectEraser == eraser)
        {
            curObjectEraser = null;
            checkCollisionTexture = false;
        }
    }

    /// <summary>Forgets the level's pictures: they are no longer rubbed or judged.</summary>
    public void ResetEraser() => objectErasers = new List<ObjectEraser>();

    /// <summary>The judgement of the stroke that has just ended: every picture is asked (and its count cleared).</summary>
    public bool CheckWin()
    {
        bool all = true;
        foreach (var picture in objectErasers)
            if (!picture.Checkdone()) all = false;
        return all;
    }

    public void OnSpawnLevel()
    {
        curObjectEraser = null;
        checkCollisionTexture = false;
    }

    private Vector2 PointerPoint() => WorldPoint.Pointer(cam ?? Camera.Main);
}

namespace Lateral.Engine;

public sealed partial class World
{
    private readonly List<Texture> _uploadAhead = new();
    private readonly List<SpriteRenderer> _aheadRenderers = new();
    private readonly List<Image> _aheadImages = new();

    /// <summary>
    /// Hands the shared art of <paramref name="root"/> (a level or screen built ahead, about to be shown) to
    /// the window, which sends it to the GPU a few strips a frame before its first draw, so the frame that shows
    /// it has nothing large to upload. Main thread only; nothing is kept when there is no window.
    /// </summary>
    public void UploadAhead(GameObject root)
    {
        if (Draw == null) return;
        root.GetComponentsInChildren(_aheadRenderers, includeInactive: true);
        foreach (var r in _aheadRenderers)
            if (r.Sprite?.Texture is { } t) AddAhead(t);
        root.GetComponentsInChildren(_aheadImages, includeInactive: true);
        foreach (var i in _aheadImages)
            if (i.Sprite?.Texture is { } t) AddAhead(t);
        _aheadRenderers.Clear();
        _aheadImages.Clear();
    }

    private void AddAhead(Texture t)
    {
        // A picture the game edits is copied afresh for each object placed: the prototype's copy never shows.
        if (!t.Readable && !_uploadAhead.Contains(t)) _uploadAhead.Add(t);
    }

    /// <summary>For the window: moves the art handed over by <see cref="UploadAhead"/> into <paramref name="into"/>.</summary>
    public void TakeUploadAhead(List<Texture> into)
    {
        into.AddRange(_uploadAhead);
        _uploadAhead.Clear();
    }
}

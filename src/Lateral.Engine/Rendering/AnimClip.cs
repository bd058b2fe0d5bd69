/*
 * Samples keyframe tracks at a given time and writes the results straight to transforms, sprite
 * colours and active flags. For each track, Sample finds the target, Evaluate picks the keys
 * around the time and a blend factor, and Lerp combines them channel by channel. Sample does not
 * advance, wrap or limit the time by Length or Loop; that is up to the caller.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>A named clip of keyframe tracks, played by an <see cref="Animator"/> or a looping <see cref="SpriteAnimation"/>.</summary>
public sealed class AnimClip
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    public List<AnimTrack> Tracks = new();

    /// <summary>Applies the clip at <paramref name="time"/> seconds to the objects under <paramref name="root"/>.</summary>
    public void Sample(Transform root, float time)
    {
        foreach (var track in Tracks)
        {
            // The path is looked up once and the answer kept, even when nothing was found, so a
            // track stays bound to the first root it is sampled on.
            if (!track.resolvedOnce)
            {
                track.resolved = track.Path.Length == 0 ? root : root.Find(track.Path);
                track.resolvedOnce = true;
            }
            var t = track.resolved;
            // Evaluate reads the first key unconditionally, so an empty track must be skipped
            // here.
            if (t == null || track.Keys.Count == 0) continue;
            Evaluate(track, time, out var v0, out var v1, out float f);
            switch (track.Property)
            {
                case AnimProperty.Position:
                    // The current value is the fallback for each channel, so keys holding only x
                    // and y leave z as it was.
                    t.LocalPosition = new Vector3(Lerp(v0, v1, 0, f, t.LocalPosition.X), Lerp(v0, v1, 1, f, t.LocalPosition.Y), Lerp(v0, v1, 2, f, t.LocalPosition.Z));
                    break;
                case AnimProperty.Scale:
                    t.LocalScale = new Vector3(Lerp(v0, v1, 0, f, t.LocalScale.X), Lerp(v0, v1, 1, f, t.LocalScale.Y), Lerp(v0, v1, 2, f, t.LocalScale.Z));
                    break;
                case AnimProperty.Rotation:
                    t.LocalRotation = Lerp(v0, v1, 0, f, t.LocalRotation);
                    break;
                case AnimProperty.Color:
                {
                    var sr = t.GameObject.GetComponent<SpriteRenderer>();
                    if (sr != null) sr.Color = new Color(Lerp(v0, v1, 0, f, sr.Color.R), Lerp(v0, v1, 1, f, sr.Color.G), Lerp(v0, v1, 2, f, sr.Color.B), Lerp(v0, v1, 3, f, sr.Color.A));
                    break;
                }
                case AnimProperty.Alpha:
                {
                    var sr = t.GameObject.GetComponent<SpriteRenderer>();
                    if (sr != null) sr.Color = sr.Color.WithAlpha(Lerp(v0, v1, 0, f, sr.Color.A));
                    break;
                }
                case AnimProperty.Active:
                    // Reads the earlier key only, so the state switches exactly at a key. A key
                    // without values counts as 1 and activates the object.
                    t.GameObject.SetActive((v0.Length > 0 ? v0[0] : 1f) > 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// Needs at least one key, sorted by time. Outside the keyed range the nearest end key is held.
    /// With keys at 0 and 2 seconds, time 0.5 gives f = 0.25.
    /// </summary>
    private static void Evaluate(AnimTrack track, float time, out float[] v0, out float[] v1, out float f)
    {
        var keys = track.Keys;
        if (time <= keys[0].T) { v0 = v1 = keys[0].V; f = 0; return; }
        for (int i = 0; i + 1 < keys.Count; i++)
        {
            // Strictly less, so a time exactly on a key starts from that key with f = 0.
            if (time < keys[i + 1].T)
            {
                v0 = keys[i].V;
                v1 = keys[i + 1].V;
                float span = keys[i + 1].T - keys[i].T;
                f = span <= 0 ? 1 : (time - keys[i].T) / span;
                if (track.Property == AnimProperty.Active) f = 0;
                return;
            }
        }
        v0 = v1 = keys[^1].V;
        f = 0;
    }

    /// <summary>
    /// A channel missing from one key uses the fallback on that side only. From 2 to 6 with f =
    /// 0.25 the result is 3.
    /// </summary>
    private static float Lerp(float[] a, float[] b, int i, float f, float fallback)
    {
        float x = i < a.Length ? a[i] : fallback;
        float y = i < b.Length ? b[i] : fallback;
        return x + (y - x) * f;
    }
}

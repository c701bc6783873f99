using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>
/// Mixes clips sampled at weights into the transforms below one object. Each animated value is
/// bound once to its transform (found by path when first needed); per frame the weighted values are
/// summed and written. When the weights add up to 1 or more the mix is normalised; below 1 the mix
/// is blended with the value the transform already has (so a clip fading in from nothing eases in).
/// </summary>
internal sealed class PoseBlender(Transform root)
{
    private sealed class Binding(string path, TrackProperty property)
    {
        public readonly string Path = path;
        public readonly TrackProperty Property = property;
        public Transform? Target;
        public bool Resolved;
        public Vector3 Sum;
        public Quaternion RotationSum;
        public float Weight;
    }

    private readonly List<Binding> _bindings = [];
    private readonly Dictionary<(string, TrackProperty), int> _slots = [];
    private readonly Dictionary<AnimationClip, int[]> _clipSlots = [];

    /// <summary>Forgets every transform found so far, so the next sample looks them up again.</summary>
    public void Rebind()
    {
        foreach (var b in _bindings)
        {
            b.Target = null;
            b.Resolved = false;
        }
    }

    public void Begin()
    {
        foreach (var b in _bindings)
        {
            b.Weight = 0f;
            b.Sum = Vector3.Zero;
            b.RotationSum = default;
        }
    }

    /// <summary>Adds a clip at a time already wrapped into [0, length], with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        if (!_clipSlots.TryGetValue(clip, out var slots) || slots.Length != clip.Tracks.Count)
        {
            slots = new int[clip.Tracks.Count];
            for (var i = 0; i < slots.Length; i++) slots[i] = Slot(clip.Tracks[i]);
            _clipSlots[clip] = slots;
        }
        var tracks = clip.Tracks;
        for (var i = 0; i < slots.Length; i++)
        {
            var b = _bindings[slots[i]];
            if (b.Target == null || b.Target.SceneObject.IsDestroyed)
            {
                if (b.Resolved && b.Target == null) continue; // looked for and not there
                b.Target = b.Path.Length == 0 ? root : root.Find(b.Path);
                b.Resolved = true;
                if (b.Target == null) continue;
            }
            var track = tracks[i];
            if (track.Property == TrackProperty.LocalRotation)
            {
                var q = track.EvaluateRotation(time);
                // Sum in one hemisphere so opposite signs of one rotation do not cancel.
                if (b.Weight > 0f && Quaternion.Dot(b.RotationSum, q) < 0f) q = -q;
                b.RotationSum += q * weight;
            }
            else b.Sum += track.EvaluateVector(time) * weight;
            b.Weight += weight;
        }
    }

    public void Apply()
    {
        foreach (var b in _bindings)
        {
            if (b.Weight <= 0f || b.Target == null) continue;
            var t = b.Target;
            var w = b.Weight;
            switch (b.Property)
            {
                case TrackProperty.LocalRotation:
                    var q = Quaternion.Normalize(b.RotationSum);
                    t.LocalRotation = w >= 1f ? q : Quaternion.Slerp(t.LocalRotation, q, w);
                    break;
                case TrackProperty.LocalPosition:
                    var p = b.Sum / w;
                    t.LocalPosition = w >= 1f ? p : Vector3.Lerp(t.LocalPosition, p, w);
                    break;
                default:
                    var s = b.Sum / w;
                    t.LocalScale = w >= 1f ? s : Vector3.Lerp(t.LocalScale, s, w);
                    break;
            }
        }
    }

    private int Slot(AnimationTrack track)
    {
        var key = (track.Path, track.Property);
        if (_slots.TryGetValue(key, out var slot)) return slot;
        slot = _bindings.Count;
        _bindings.Add(new Binding(track.Path, track.Property));
        _slots[key] = slot;
        return slot;
    }

    /// <summary>Where in the clip a state's running time falls under a wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => MathX.Repeat(time, length),
            WrapMode.PingPong => MathX.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }
}

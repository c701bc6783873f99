using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>What happens when a clip's time runs past its end (or, played backwards, past its start).</summary>
public enum WrapMode
{
    /// <summary>Take the clip's own mode (for a clip: play once).</summary>
    Default = 0,

    /// <summary>Play to the end, then stop and rewind to the start.</summary>
    Once = 1,

    /// <summary>Start again from the other end.</summary>
    Loop = 2,

    /// <summary>Play back and forth.</summary>
    PingPong = 4,

    /// <summary>Play to the end and hold the last frame for ever (the clip keeps playing).</summary>
    ClampForever = 8,
}

/// <summary>Which local value of a transform a track animates.</summary>
public enum TrackProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>
/// Keyframes of one local value of one transform, found by a path of child names joined with '/'
/// below the animated object ("" is the object itself). Values between keys are interpolated
/// linearly (rotations by spherical interpolation, the short way round).
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _vectors;
    private readonly Quaternion[] _rotations;

    internal AnimationTrack(string path, TrackProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        Path = path;
        Property = property;
        _times = times;
        _vectors = vectors;
        _rotations = rotations;
    }

    public string Path { get; }

    public TrackProperty Property { get; }

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times.Length == 0 ? 0f : _times[^1];

    public int KeyCount => _times.Length;

    private int Segment(float t, out float f)
    {
        var times = _times;
        if (t <= times[0] || times.Length == 1)
        {
            f = 0f;
            return 0;
        }
        if (t >= times[^1])
        {
            f = 1f;
            return times.Length - 2;
        }
        // Binary search for the key at or before t.
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        f = span > 0f ? (t - times[lo]) / span : 1f;
        return lo;
    }

    /// <summary>The position or scale at time t.</summary>
    public Vector3 EvaluateVector(float t)
    {
        if (_vectors.Length == 1) return _vectors[0];
        var i = Segment(t, out var f);
        return Vector3.Lerp(_vectors[i], _vectors[i + 1], f);
    }

    /// <summary>The rotation at time t.</summary>
    public Quaternion EvaluateRotation(float t)
    {
        if (_rotations.Length == 1) return _rotations[0];
        var i = Segment(t, out var f);
        return Quaternion.Slerp(_rotations[i], _rotations[i + 1], f);
    }
}

/// <summary>
/// A keyframed animation: tracks of local positions, rotations and scales of transforms below the
/// animated object, with a length and a wrap mode. Clips are data: one clip may be played by many
/// objects at once.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private float _length = -1f;

    /// <summary>A clip; with no <paramref name="length"/> it is as long as its last key.</summary>
    public AnimationClip(string name, float length = -1f, WrapMode wrapMode = WrapMode.Default)
    {
        Name = name;
        _length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>The clip's own wrap mode (a state takes it when created).</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            var end = 0f;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            return end;
        }
        set => _length = value;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Adds local position keys (time in seconds, value) for the transform at <paramref name="path"/>.</summary>
    public AnimationClip AddPositionKeys(string path, params (float Time, Vector3 Value)[] keys) => AddVectors(path, TrackProperty.LocalPosition, keys);

    /// <summary>Adds local scale keys for the transform at <paramref name="path"/>.</summary>
    public AnimationClip AddScaleKeys(string path, params (float Time, Vector3 Value)[] keys) => AddVectors(path, TrackProperty.LocalScale, keys);

    /// <summary>Adds local rotation keys for the transform at <paramref name="path"/>.</summary>
    public AnimationClip AddRotationKeys(string path, params (float Time, Quaternion Value)[] keys)
    {
        var times = Times(path, keys.Length, i => keys[i].Time);
        var values = new Quaternion[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var q = Quaternion.Normalize(keys[i].Value);
            // Keep neighbouring keys in the same hemisphere so each step turns the short way.
            if (i > 0 && Quaternion.Dot(values[i - 1], q) < 0f) q = -q;
            values[i] = q;
        }
        _tracks.Add(new AnimationTrack(path, TrackProperty.LocalRotation, times, [], values));
        return this;
    }

    /// <summary>Adds local rotation keys given as Euler angles in degrees (each step turns the short way, so keep steps under 180 degrees).</summary>
    public AnimationClip AddEulerKeys(string path, params (float Time, Vector3 Degrees)[] keys)
    {
        var q = new (float, Quaternion)[keys.Length];
        for (var i = 0; i < keys.Length; i++) q[i] = (keys[i].Time, MathX.Euler(keys[i].Degrees));
        return AddRotationKeys(path, q);
    }

    private AnimationClip AddVectors(string path, TrackProperty property, (float Time, Vector3 Value)[] keys)
    {
        var times = Times(path, keys.Length, i => keys[i].Time);
        var values = new Vector3[keys.Length];
        for (var i = 0; i < keys.Length; i++) values[i] = keys[i].Value;
        _tracks.Add(new AnimationTrack(path, property, times, values, []));
        return this;
    }

    private float[] Times(string path, int count, Func<int, float> time)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (count == 0) throw new ArgumentException($"Clip '{Name}': the track of '{path}' has no keys", nameof(path));
        var times = new float[count];
        for (var i = 0; i < count; i++)
        {
            times[i] = time(i);
            if (!float.IsFinite(times[i]) || times[i] < 0f)
                throw new ArgumentException($"Clip '{Name}': key {i} of '{path}' has the time {times[i]}", nameof(path));
            if (i > 0 && times[i] < times[i - 1])
                throw new ArgumentException($"Clip '{Name}': the keys of '{path}' are not in time order (key {i})", nameof(path));
        }
        return times;
    }

    /// <summary>Sets the animated values of the object below <paramref name="root"/> to the clip at a time (no blending).</summary>
    public void SampleAt(Transform root, float time)
    {
        foreach (var track in _tracks)
        {
            var t = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (t == null) continue;
            switch (track.Property)
            {
                case TrackProperty.LocalPosition: t.LocalPosition = track.EvaluateVector(time); break;
                case TrackProperty.LocalScale: t.LocalScale = track.EvaluateVector(time); break;
                default: t.LocalRotation = track.EvaluateRotation(time); break;
            }
        }
    }

    public override string ToString() => $"{Name} ({Length} s)";
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>How a 3D source gets quieter with distance between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum / distance; it stops falling at the maximum distance.</summary>
    Logarithmic = 0,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,

    /// <summary>
    /// As sound carries in the open: minimum / distance (6 dB quieter each time the distance doubles)
    /// out to the sound's own range, over whose second half it fades smoothly to silence; the clip's
    /// <see cref="AudioClip.MinDistance"/> and <see cref="AudioClip.Range"/> are used where it names
    /// them, else the source's minimum and maximum distance. The mixer also darkens it with distance.
    /// </summary>
    Natural = 2,
}

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> starts the source's own clip (one voice that
/// can loop, pause and seek); <see cref="PlayOneShot"/> adds a voice that overlaps whatever plays.
/// </summary>
/// <remarks>
/// The source keeps its own state (what plays, the position in the clip), advanced by
/// <see cref="AudioSystem"/> after the after-frame moments, so it behaves the same with or without a
/// sound device: a clip that would have ended has ended. Sources play in real time whatever the
/// global time scale (a paused game pauses or silences its sounds itself); the position advances by
/// the real frame time times <see cref="Pitch"/>. Volume, pitch, mute and the spatial settings apply
/// to the one-shots as well (each one-shot fades with distance to its own clip's range under
/// <see cref="AudioRolloffMode.Natural"/>); the mixer (<see cref="AudioMixer"/>) plays what this
/// state says, with short fades wherever a sound is cut. <see cref="Stop"/> and
/// <see cref="Pause"/> act on every voice. Motion does not shift the pitch (there is no Doppler effect, whatever <see cref="DopplerLevel"/> says).
/// A disabled source is silent: disabling stops it, enabling plays its clip when
/// <see cref="PlayOnAwake"/> is set.
/// </remarks>
public sealed class AudioSource : Component
{
    /// <summary>Voices one source may have at once; a one-shot beyond that ends the oldest one-shot.</summary>
    public const int MaxVoices = 16;

    /// <summary>Default minimum distance of 3D attenuation, metres.</summary>
    public const float DefaultMinDistance = 1f;

    /// <summary>Default maximum distance of 3D attenuation, metres.</summary>
    public const float DefaultMaxDistance = 500f;

    /// <summary>Highest pitch; the position advances at most this many times real time.</summary>
    public const float MaxPitch = 3f;

    /// <summary>A voice this close to its clip's end has ended (far below a sample; frame times do not add up exactly).</summary>
    private const double EndTolerance = 1e-6;

    /// <summary>
    /// Raised whenever a source starts a clip (a play or a one-shot), with the source and the clip: what a
    /// listener would now hear begin. Captions for the hard of hearing listen here.
    /// </summary>
    public static event Action<AudioSource, AudioClip>? ClipStarted;

    /// <summary>Sources with at least one voice; the audio system walks these each frame.</summary>
    internal static readonly List<AudioSource> Sounding = new(SoundingRoom);

    /// <summary>Sources sounding at once the list has room for before it grows (a busy fight has some dozens).</summary>
    private const int SoundingRoom = 256;

    /// <summary>Voices a source has room for before its list grows: its own clip and a few one-shots overlapping.</summary>
    private const int VoiceRoom = 4;

    private static long _voiceSerial;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = DefaultMinDistance;
    private float _maxDistance = DefaultMaxDistance;
    private double _startPosition;
    private AudioVoice? _primary;
    private AudioBus? _bus;

    /// <summary>The voices that play (or are paused): the source's own clip and its one-shots.</summary>
    internal readonly List<AudioVoice> Voices = new(VoiceRoom);

    internal bool InSounding;

    /// <summary>Destroy the object once nothing plays any more (the temporary object of <see cref="PlayClipAtPoint"/>).</summary>
    internal bool DestroyWhenDone;

    /// <summary>The clip <see cref="Play"/> plays. Changing it while that clip plays stops it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_primary != null) EndVoice(_primary);
            _clip = value;
            _startPosition = 0;
        }
    }

    /// <summary>Volume 0 to 1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch, 0 (stands still) to <see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Clamp(value, 0f, MaxPitch);
    }

    /// <summary>Whether the source's own clip starts over when it ends (one-shots never loop).</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the clip plays when the source is enabled (also when created enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source; its voices go on playing unheard.</summary>
    public bool Mute { get; set; }

    /// <summary>0 = 2D (the same everywhere), 1 = fully 3D (attenuated and panned); values between mix the two.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance of the listener a 3D source plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Clamp(value, 0f, float.MaxValue);
    }

    /// <summary>Where attenuation ends: silence for <see cref="AudioRolloffMode.Linear"/>, the quietest level for logarithmic.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Clamp(value, 0f, float.MaxValue);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>
    /// The bus the source plays on. Unless set, a clip that names its bus (music, voice, interface) goes
    /// there and everything else on <see cref="AudioBus.Effects"/>; set, it holds for every clip.
    /// </summary>
    public AudioBus Bus
    {
        get => _bus ?? _clip?.Bus ?? AudioBus.Effects;
        set => _bus = value;
    }

    /// <summary>The bus a clip played on this source goes to.</summary>
    internal AudioBus BusFor(AudioClip clip) => _bus ?? clip.Bus ?? AudioBus.Effects;

    /// <summary>Kept for scene code that sets it; the mixer never shifts pitch with motion.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>True while any voice of the source plays and is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var v in Voices)
                if (!v.Paused && !v.Ended) return true;
            return false;
        }
    }

    /// <summary>True while the source's own clip is paused.</summary>
    public bool IsPaused => _primary is { Paused: true, Ended: false };

    /// <summary>Position in the source's own clip, seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => (float)(_primary?.Position ?? _startPosition);
        set
        {
            var length = _clip?.Length ?? 0f;
            var t = Clamp(value, 0f, length);
            if (_primary != null)
            {
                _primary.Position = t;
                _primary.SeekPending = true;
            }
            else _startPosition = t;
        }
    }

    /// <summary>The clips the source's voices play now, its own clip and its one-shots (tests, debugging overlays).</summary>
    public IEnumerable<AudioClip> PlayingClips
    {
        get
        {
            foreach (var v in Voices)
                if (!v.Paused && !v.Ended) yield return v.Clip;
        }
    }

    /// <summary>Number of voices that play or are paused (the own clip and one-shots).</summary>
    public int VoiceCount => Voices.Count;

    /// <summary>The volume the listener hears from this source at volume scale 1: volume, mute, listener volume and distance.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute) return 0f;
            var spatial = 1f;
            if (_spatialBlend > 0f && AudioListener.TryGetPose(out var lp, out _))
                spatial = SpatialGain(_spatialBlend, RolloffGain(RolloffMode, Vector3.Distance(Transform.Position, lp), NearOf(_clip), RangeOf(_clip)));
            return _volume * AudioListener.Volume * spatial;
        }
    }

    /// <summary>Where a clip falls silent (or stops falling): its own range under natural fall-off, else the maximum distance.</summary>
    private float RangeOf(AudioClip? clip) =>
        RolloffMode == AudioRolloffMode.Natural && clip is { Range: > 0f } ? clip.Range : _maxDistance;

    /// <summary>Where a clip starts falling off: its own minimum distance under natural fall-off, else the source's.</summary>
    private float NearOf(AudioClip? clip) =>
        RolloffMode == AudioRolloffMode.Natural && clip is { MinDistance: > 0f } ? clip.MinDistance : _minDistance;

    /// <summary>What the mixer needs of a voice this frame: its gain (without the bus), pan, and the low-pass corner distance puts on it.</summary>
    internal void MixParams(AudioVoice v, out float gain, out float pan, out float cutoffHz)
    {
        pan = 0f;
        cutoffHz = OpenCutoffHz;
        if (Mute || v.Paused)
        {
            gain = 0f;
            return;
        }
        gain = _volume * AudioListener.Volume * v.VolumeScale;
        if (_spatialBlend <= 0f || !AudioListener.TryGetPose(out var lp, out var right)) return;
        var offset = Transform.Position - lp;
        var d = offset.Length();
        var range = RangeOf(v.Clip);
        var near = NearOf(v.Clip);
        gain *= SpatialGain(_spatialBlend, RolloffGain(RolloffMode, d, near, range));
        if (d >= MinPanDistance) pan = _spatialBlend * Clamp(Vector3.Dot(offset / d, right), -1f, 1f);
        cutoffHz = DistanceCutoff(d, near, range, _spatialBlend);
    }

    /// <summary>The low-pass corner of a source heard from close by: nothing is taken away.</summary>
    public const float OpenCutoffHz = 20000f;

    /// <summary>The corner at the far end of a sound's range: air and ground have taken the highs.</summary>
    public const float FarCutoffHz = 1200f;

    /// <summary>
    /// The low-pass corner for a distance: open inside the minimum distance, closing evenly on a
    /// logarithmic scale of distance to <see cref="FarCutoffHz"/> at the range; a partly 2D source
    /// darkens as much as its 3D share.
    /// </summary>
    public static float DistanceCutoff(float distance, float min, float range, float blend = 1f)
    {
        var near = MathF.Max(min, 0.1f);
        if (!(distance > near) || range <= near) return OpenCutoffHz;
        var x = Math.Clamp(MathF.Log(distance / near) / MathF.Log(range / near), 0f, 1f) * Math.Clamp(blend, 0f, 1f);
        return OpenCutoffHz * MathF.Pow(FarCutoffHz / OpenCutoffHz, x);
    }

    /// <summary>Where the listener hears the source: -1 left, 0 centre, 1 right (3D part only).</summary>
    public float Pan
    {
        get
        {
            if (_spatialBlend <= 0f || !AudioListener.TryGetPose(out var lp, out var right)) return 0f;
            var offset = Transform.Position - lp;
            var d = offset.Length();
            if (d < MinPanDistance) return 0f;
            return _spatialBlend * Clamp(Vector3.Dot(offset / d, right), -1f, 1f);
        }
    }

    /// <summary>Closer than this a source is heard centred (its direction is meaningless).</summary>
    private const float MinPanDistance = 1e-3f;

    /// <summary>Attenuation of a fully 3D source at a distance: 1 inside <paramref name="min"/>, then by the roll-off curve.</summary>
    public static float RolloffGain(AudioRolloffMode mode, float distance, float min, float max)
    {
        if (!(distance > min)) return 1f;
        if (max <= min) return mode == AudioRolloffMode.Linear ? 0f : 1f;
        if (mode == AudioRolloffMode.Linear) return distance >= max ? 0f : (max - distance) / (max - min);
        if (mode == AudioRolloffMode.Natural) return distance >= max ? 0f : min / distance * RangeTaper(distance / max);
        return min / MathF.Min(distance, max);
    }

    /// <summary>Share of a sound's range at which natural fall-off starts fading it to silence.</summary>
    public const float TaperStart = 0.5f;

    /// <summary>1 up to <see cref="TaperStart"/> of the range, then a half cosine down to 0 at the range.</summary>
    private static float RangeTaper(float share)
    {
        if (share <= TaperStart) return 1f;
        var t = Math.Clamp((share - TaperStart) / (1f - TaperStart), 0f, 1f);
        return 0.5f + 0.5f * MathF.Cos(MathF.PI * t);
    }

    /// <summary>The 2D part at full volume mixed with the 3D part at its attenuation.</summary>
    public static float SpatialGain(float blend, float rolloff) => (1f - blend) + blend * rolloff;

    /// <summary>
    /// Plays the clip: starts it from the beginning (or the position set while stopped), starts it
    /// over when it plays, resumes it when paused. Nothing happens without a clip or while the source
    /// is disabled.
    /// </summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        if (_primary is { Paused: true })
        {
            UnPause();
            return;
        }
        if (_primary != null) EndVoice(_primary);
        _primary = AudioVoice.Rent(this, _clip, oneShot: false, 1f, ++_voiceSerial);
        _primary.Position = _startPosition;
        _startPosition = 0;
        AddVoice(_primary);
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (Voices.Count >= MaxVoices)
        {
            AudioVoice? oldest = null;
            foreach (var v in Voices)
                if (v.OneShot && (oldest == null || v.Serial < oldest.Serial)) oldest = v;
            if (oldest == null) return;
            EndVoice(oldest);
        }
        AddVoice(AudioVoice.Rent(this, clip, oneShot: true, Clamp(volumeScale, 0f, float.MaxValue), ++_voiceSerial));
    }

    /// <summary>Stops every voice; the next <see cref="Play"/> starts at the beginning.</summary>
    public void Stop()
    {
        for (var i = Voices.Count - 1; i >= 0; i--) EndVoice(Voices[i]);
        _startPosition = 0;
    }

    /// <summary>Holds every voice where it is; <see cref="IsPlaying"/> turns false.</summary>
    public void Pause()
    {
        foreach (var v in Voices) v.Paused = true;
    }

    /// <summary>Lets paused voices go on; nothing happens when none is paused.</summary>
    public void UnPause()
    {
        foreach (var v in Voices) v.Paused = false;
    }

    /// <summary>Temporary objects of <see cref="PlayClipAtPoint"/> kept for reuse at most, switched off while they wait.</summary>
    public const int SpareOneShotLimit = 32;

    // Temporary objects whose clip has played, switched off: a fight's hits and bites reuse them instead of
    // making an object each. Those of an unloaded scene are destroyed with it and passed over.
    private static readonly Stack<AudioSource> SpareOneShots = new(SpareOneShotLimit);

    static AudioSource() => StaticState.Register(static () => SpareOneShots.Clear());

    /// <summary>
    /// Plays a clip once from a point in the world on a temporary, fully 3D object that goes away (is switched
    /// off, and taken again by a later call) when the clip has played. The source returned is the caller's
    /// only while its clip plays.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var s = TakeSpareOneShot();
        if (s != null) s.SceneObject.SetActive(true);
        else
        {
            s = new SceneObject("One shot audio").AddComponent<AudioSource>();
            s.DestroyWhenDone = true;
        }
        s.Transform.Position = position;
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Natural;
        s.Volume = volume;
        s.Clip = clip;
        // While a scene is being built the source is enabled later and plays on awake then.
        if (s.IsActiveAndEnabled) s.Play();
        return s;
    }

    private static AudioSource? TakeSpareOneShot()
    {
        while (SpareOneShots.TryPop(out var s))
            if (!s.IsDestroyed && !s.SceneObject.IsDestroying) return s;
        return null;
    }

    /// <summary>
    /// A temporary object's clip has played: it is switched off with the settings a new one has, and kept for
    /// the next <see cref="PlayClipAtPoint"/> while there is room; otherwise it goes.
    /// </summary>
    internal void OneShotDone()
    {
        if (IsDestroyed || SceneObject.IsDestroying) return;
        if (SpareOneShots.Count >= SpareOneShotLimit)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(false);
        _clip = null;
        _startPosition = 0;
        _volume = 1f;
        _pitch = 1f;
        _minDistance = DefaultMinDistance;
        _maxDistance = DefaultMaxDistance;
        _bus = null;
        Loop = false;
        Mute = false;
        PlayOnAwake = true;
        SpareOneShots.Push(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Moves every voice on by <paramref name="realDelta"/> seconds at the source's pitch; marks those that ran out.</summary>
    internal void Advance(float realDelta)
    {
        var step = (double)realDelta * _pitch;
        foreach (var v in Voices)
        {
            if (v.Paused || v.Ended) continue;
            var length = (double)v.Clip.Length;
            v.Position += step;
            if (v.Position < length - EndTolerance) continue;
            if (!v.OneShot && Loop && length > 0)
            {
                v.Position %= length;
                continue;
            }
            v.Position = length;
            v.Ended = true;
            v.RanOut = true;
        }
    }

    /// <summary>Drops the voices that ended; returns false when nothing is left.</summary>
    internal bool RemoveEnded(AudioSystem? system)
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (!v.Ended) continue;
            system?.ReleaseVoice(v);
            Voices.RemoveAt(i);
            if (ReferenceEquals(v, _primary)) _primary = null;
            AudioVoice.Return(v);
        }
        return Voices.Count > 0;
    }

    private void AddVoice(AudioVoice v)
    {
        Voices.Add(v);
        ClipStarted?.Invoke(this, v.Clip);
        if (!InSounding)
        {
            InSounding = true;
            Sounding.Add(this);
        }
    }

    private void EndVoice(AudioVoice v)
    {
        v.Ended = true;
        AudioSystem.Current?.ReleaseVoice(v);
        Voices.Remove(v);
        if (ReferenceEquals(v, _primary)) _primary = null;
        AudioVoice.Return(v);
    }

    /// <summary>Forgets every sounding source (a fresh host).</summary>
    internal static void ForgetAll()
    {
        foreach (var s in Sounding)
        {
            s.InSounding = false;
            foreach (var v in s.Voices) v.Ended = true;
            s.Voices.Clear();
            s._primary = null;
        }
        Sounding.Clear();
        SpareOneShots.Clear();
    }

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? min : Math.Clamp(v, min, max);
}

/// <summary>One clip playing on a source: where it is, whether it is paused, and its device voice. Pooled: a gun firing makes no garbage.</summary>
internal sealed class AudioVoice
{
    private static readonly Stack<AudioVoice> Pool = new(PoolLimit);

    /// <summary>Voices kept for reuse at most; beyond that ended ones are left to the collector.</summary>
    private const int PoolLimit = 256;

    /// <summary>Voices made before the first is asked for, so the sounds of a fight's first minutes make none.</summary>
    private const int PoolStart = 64;

    static AudioVoice()
    {
        for (var i = 0; i < PoolStart; i++) Pool.Push(new AudioVoice());
    }

    public AudioSource Source = null!;
    public AudioClip Clip = null!;

    /// <summary>Played by PlayOneShot: never loops, cannot seek.</summary>
    public bool OneShot;

    public float VolumeScale;

    /// <summary>Start order; the oldest voice is the one given up first.</summary>
    public long Serial;

    /// <summary>Seconds into the clip.</summary>
    public double Position;

    public bool Paused;
    public bool Ended;

    /// <summary>Ended by reaching the clip's end (not stopped): the mixer lets it play out rather than fade it.</summary>
    public bool RanOut;

    /// <summary>The mixer's voice that plays it, once started there.</summary>
    public MixVoice? Mix;

    /// <summary>The mixer is done with it (it played to its end there, or a one-shot found no room); it is not started again.</summary>
    public bool MixOver;

    /// <summary>The position was set; the mixer's voice must move there.</summary>
    public bool SeekPending;

    public static AudioVoice Rent(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, long serial)
    {
        var v = Pool.Count > 0 ? Pool.Pop() : new AudioVoice();
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Serial = serial;
        v.Position = 0;
        v.Paused = v.Ended = v.SeekPending = v.RanOut = v.MixOver = false;
        v.Mix = null;
        return v;
    }

    /// <summary>Takes back a voice that has left its source and the device.</summary>
    public static void Return(AudioVoice v)
    {
        v.Ended = true;
        v.Mix = null;
        v.Source = null!;
        v.Clip = null!;
        if (Pool.Count < PoolLimit) Pool.Push(v);
    }
}

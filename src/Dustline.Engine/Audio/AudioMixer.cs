namespace Dustline.Engine.Audio;

/// <summary>
/// The game's own mixer: every voice the sources play is summed here into one stereo signal, by
/// bus (music, effects, voice, interface, each with its volume), and passed through a look-ahead
/// limiter with a true-peak ceiling of -1 dBFS, so the sum of a firefight never clips. The sound
/// card plays its output as one stream; without a card the same output is made and dropped (or
/// handed to <see cref="Tap"/>), so the mix behaves the same headless and in tests.
/// </summary>
/// <remarks>
/// Every gain change is a short raised-cosine ramp (<see cref="FadeSeconds"/>): stops, steals, a
/// source destroyed with its scene, mute and pause never cut a wave. When more than
/// <see cref="MaxVoices"/> would sound, the voice that matters least (its clip's priority, how loud
/// it is heard, and whether it is the player's own 2D sound) fades out for the newcomer, or the
/// newcomer is not played when it matters least itself. Each voice is panned by direction (equal
/// power) and darkened with distance by a gentle low-pass. With a sound card, <see cref="Render"/>
/// runs on the card's thread: the main loop's updates and the render take <see cref="Gate"/> in turn
/// (it may be entered again by the thread that holds it).
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>Output frames per second.</summary>
    public const int SampleRate = 44100;

    /// <summary>Output channels: left and right, interleaved.</summary>
    public const int Channels = 2;

    /// <summary>Voices summed at once at most; fading ones come on top.</summary>
    public const int MaxVoices = 48;

    /// <summary>Length of every fade: stop, steal, mute, pause, seek, and a start part-way into a clip.</summary>
    public const float FadeSeconds = 0.008f;

    /// <summary>Frames of <see cref="FadeSeconds"/>.</summary>
    public static readonly int FadeFrames = (int)MathF.Round(FadeSeconds * SampleRate);

    /// <summary>Added to the score of a mostly 2D voice: the player's own gun, the interface, music.</summary>
    public const float ListenerOwnBonus = 15f;

    private static readonly float[] BusVolumes = [1f, 1f, 1f, 1f];

    /// <summary>Held while the voices change (the main loop's updates) or are rendered (the card's thread).</summary>
    internal readonly object Gate = new();

    // Room for every voice summed and as many fading out, all made at the start: a fight's sounds coming
    // and going take voices from the pool and give them back, and make none.
    private readonly List<MixVoice> _voices = new(2 * MaxVoices);
    private readonly Stack<MixVoice> _pool = MakeVoices(2 * MaxVoices);

    private static Stack<MixVoice> MakeVoices(int count)
    {
        var pool = new Stack<MixVoice>(count);
        for (var i = 0; i < count; i++) pool.Push(new MixVoice());
        return pool;
    }
    private readonly Limiter _limiter = new(SampleRate);
    private float _peakBeforeLimiter;

    /// <summary>Receives every block of the output after the limiter (tests measure it; a recorder could write it). With a sound card it is called on the card's thread.</summary>
    public Action<ReadOnlySpan<float>>? Tap { get; set; }

    /// <summary>The volume of a bus, 0 to 1 (the settings' sliders set these; kept across scenes).</summary>
    public static float GetBusVolume(AudioBus bus) => BusVolumes[(int)bus];

    /// <summary>Sets a bus's volume, clamped to 0 to 1 (not a number: 0). The change fades in over a few milliseconds.</summary>
    public static void SetBusVolume(AudioBus bus, float volume) =>
        BusVolumes[(int)bus] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    /// <summary>Every bus back to full volume and the mix clear (a fresh host).</summary>
    internal static void ResetBusVolumes()
    {
        Array.Fill(BusVolumes, 1f);
        _muffle = 0f;
    }

    /// <summary>The low-pass cut-off of the clear mix and of the fully dulled one (Hz).</summary>
    public const float ClearCutoff = 20000f, MuffledCutoff = 600f;

    private static float _muffle;
    private float _muffleNow, _lowLeft, _lowRight;

    /// <summary>
    /// How dull the whole mix sounds, 0 (clear) to 1 (muffled, as a badly hurt player hears it): a low-pass
    /// over the output whose cut-off falls from <see cref="ClearCutoff"/> to <see cref="MuffledCutoff"/>,
    /// easing block by block. Not a number: 0.
    /// </summary>
    public static float Muffle
    {
        get => _muffle;
        set => _muffle = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The one-pole low-pass coefficient for a muffle amount (1 passes everything through).</summary>
    public static float MuffleCoefficient(float muffle)
    {
        var cutoff = ClearCutoff * MathF.Pow(MuffledCutoff / ClearCutoff, Math.Clamp(muffle, 0f, 1f));
        return muffle <= 0f ? 1f : 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
    }

    /// <summary>Runs an interleaved stereo block through a one-pole low-pass, carrying each channel's state between blocks.</summary>
    public static void LowPass(Span<float> stereo, float coefficient, ref float left, ref float right)
    {
        for (var i = 0; i + 1 < stereo.Length; i += Channels)
        {
            left += coefficient * (stereo[i] - left);
            right += coefficient * (stereo[i + 1] - right);
            stereo[i] = left;
            stereo[i + 1] = right;
        }
    }

    /// <summary>Voices that sound and are not fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (Gate) return CountActive();
        }
    }

    private int CountActive()
    {
        var n = 0;
        foreach (var v in _voices)
            if (!v.Stopping) n++;
        return n;
    }

    /// <summary>Voices that play a source's voice the state still has (not fading, not playing out the last moments of a clip that has ended there).</summary>
    public int OwnedVoices
    {
        get
        {
            lock (Gate)
            {
                var n = 0;
                foreach (var v in _voices)
                    if (!v.Stopping && v.Owner != null) n++;
                return n;
            }
        }
    }

    /// <summary>Every voice being summed, fading ones included.</summary>
    public int SoundingVoices
    {
        get
        {
            lock (Gate) return _voices.Count;
        }
    }

    /// <summary>The largest sample of the sum before the limiter since the last call (1 = full scale), and starts a new measure.</summary>
    public float TakePeakBeforeLimiter()
    {
        lock (Gate)
        {
            var p = _peakBeforeLimiter;
            _peakBeforeLimiter = 0f;
            return p;
        }
    }

    /// <summary>The lowest gain the limiter used since the last call (1: it had nothing to do).</summary>
    public float TakeLimiterGain()
    {
        lock (Gate) return _limiter.TakeLowestGain();
    }

    /// <summary>Brings the mixer's voices of a source up to date with its state (once a frame).</summary>
    internal void Sync(AudioSource s)
    {
        var step = s.Pitch;
        foreach (var v in s.Voices)
        {
            if (v.Ended) continue;
            s.MixParams(v, out var gain, out var pan, out var cutoff);
            // A pitch of 0 stands still: the voice is held silent, as a paused one.
            if (step <= 0f) gain = 0f;
            gain *= BusVolumes[(int)s.BusFor(v.Clip)];
            var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            var left = gain * MathF.Cos(angle);
            var right = gain * MathF.Sin(angle);
            var score = v.Clip.Priority + Math.Clamp(Synthesis.Loudness.ToDecibels(gain), -40f, 0f) + 40f
                + (s.SpatialBlend < 0.5f ? ListenerOwnBonus : 0f);

            if (v.SeekPending && v.Mix != null)
            {
                // The old read position fades out on its own; the voice starts again where it was moved to.
                v.Mix.Owner = null;
                v.Mix.Stop();
                v.Mix = null;
                v.MixOver = false;
            }
            v.SeekPending = false;
            if (v.Mix == null)
            {
                if (v.MixOver) continue;
                var m = Start(v, score);
                if (m == null)
                {
                    // A one-shot that found no room is not started late; a source's own clip tries again.
                    if (v.OneShot) v.MixOver = true;
                    continue;
                }
                // A voice that starts part-way into its clip (a seek, a late start, a resume) fades in.
                if (v.Position > 0) (m.Left, m.Right) = (Ramp.At(0f), Ramp.At(0f));
                else (m.Left, m.Right) = (Ramp.At(left), Ramp.At(right));
            }
            var mix = v.Mix!;
            mix.Left.MoveTo(left);
            mix.Right.MoveTo(right);
            mix.Step = step * v.Clip.SampleRate / SampleRate;
            mix.Loop = !v.OneShot && s.Loop;
            mix.Hold = v.Paused || step <= 0f;
            mix.Score = score;
            mix.SetCutoff(cutoff);
        }
    }

    private MixVoice? Start(AudioVoice v, float score)
    {
        if (CountActive() >= MaxVoices)
        {
            MixVoice? least = null;
            foreach (var m in _voices)
                if (!m.Stopping && (least == null || m.Score < least.Score)) least = m;
            if (least == null || least.Score >= score) return null;
            least.Stop();
        }
        var mix = _pool.Count > 0 ? _pool.Pop() : new MixVoice();
        mix.Begin(v);
        _voices.Add(mix);
        v.Mix = mix;
        return mix;
    }

    /// <summary>A voice left its source: stopped ones fade out, ones that reached their end play out what is left.</summary>
    internal void Release(AudioVoice v)
    {
        lock (Gate)
        {
            var m = v.Mix;
            if (m == null) return;
            v.Mix = null;
            m.Owner = null;
            if (!v.RanOut) m.Stop();
        }
    }

    /// <summary>Fades every voice out (the device is closing, or everything is forgotten at once).</summary>
    internal void StopAll()
    {
        lock (Gate)
            foreach (var m in _voices)
            {
                if (m.Owner != null) m.Owner.Mix = null;
                m.Owner = null;
                m.Stop();
            }
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved left, right; its contents are replaced).</summary>
    public void Render(Span<float> stereo)
    {
        lock (Gate) RenderLocked(stereo);
    }

    private void RenderLocked(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / Channels;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var m = _voices[i];
            m.Render(stereo, frames);
            if (!m.Done) continue;
            if (m.Owner != null)
            {
                // The clip played to its end before the source's clock said so: it is not started again.
                m.Owner.Mix = null;
                m.Owner.MixOver = true;
            }
            m.Owner = null;
            m.Clip = null!;
            _voices[i] = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
            _pool.Push(m);
        }
        // The dulling eases toward its setting a step per block, so it never clicks.
        _muffleNow += Math.Clamp(_muffle - _muffleNow, -0.05f, 0.05f);
        if (_muffleNow > 1e-3f) LowPass(stereo, MuffleCoefficient(_muffleNow), ref _lowLeft, ref _lowRight);
        else
        {
            _lowLeft = _lowRight = 0f;
            _muffleNow = 0f;
        }
        foreach (var x in stereo) _peakBeforeLimiter = MathF.Max(_peakBeforeLimiter, MathF.Abs(x));
        _limiter.Process(stereo);
        Tap?.Invoke(stereo);
    }

    /// <summary>A gain that moves to a new value along a raised cosine over <see cref="FadeFrames"/>.</summary>
    internal struct Ramp
    {
        private float _from, _to;
        private int _pos, _len;

        public static Ramp At(float value) => new() { _from = value, _to = value };

        public readonly float Target => _to;

        public readonly bool Settled => _pos >= _len;

        public void MoveTo(float target)
        {
            if (MathF.Abs(target - _to) < 1e-6f) return;
            _from = Current;
            _to = target;
            _pos = 0;
            _len = FadeFrames;
        }

        public readonly float Current => _pos >= _len ? _to : _from + (_to - _from) * (0.5f - 0.5f * MathF.Cos(MathF.PI * _pos / _len));

        public float Next()
        {
            var v = Current;
            if (_pos < _len) _pos++;
            return v;
        }
    }
}

/// <summary>One clip being summed by the mixer: its read position, gains, pitch step and low-pass state. Pooled.</summary>
internal sealed class MixVoice
{
    public AudioClip Clip = null!;

    /// <summary>The source's voice it plays, or null once that has gone (the mixer finishes it alone).</summary>
    public AudioVoice? Owner;

    /// <summary>Frames into the clip.</summary>
    public double Cursor;

    /// <summary>Clip frames per output frame (pitch and rate).</summary>
    public double Step = 1;

    public bool Loop, Hold, Stopping, Done;
    public float Score;
    public AudioMixer.Ramp Left, Right;

    private float _a;
    private bool _filtered;
    private float _l1, _l2, _r1, _r2;

    public void Begin(AudioVoice v)
    {
        Clip = v.Clip;
        Owner = v;
        Cursor = v.Position * v.Clip.SampleRate;
        Step = 1;
        Loop = Hold = Stopping = Done = false;
        _filtered = false;
        _l1 = _l2 = _r1 = _r2 = 0f;
    }

    /// <summary>Fades out and ends.</summary>
    public void Stop()
    {
        Stopping = true;
        Left.MoveTo(0f);
        Right.MoveTo(0f);
    }

    /// <summary>Above this corner the low-pass passes the sound unchanged.</summary>
    private const float OpenCutoffHz = 18000f;

    public void SetCutoff(float hz)
    {
        if (hz >= OpenCutoffHz)
        {
            // An open filter follows its input exactly; one that was closed opens without a jump.
            _a = 1f;
            return;
        }
        _filtered = true;
        _a = 1f - MathF.Exp(-2f * MathF.PI * hz / AudioMixer.SampleRate);
    }

    public void Render(Span<float> outBuf, int frames)
    {
        var data = Clip.Samples;
        var ch = Clip.Channels;
        var length = Clip.Frames;
        for (var i = 0; i < frames; i++)
        {
            if (Stopping && Left.Settled && Right.Settled)
            {
                Done = true;
                return;
            }
            // Held (paused): once faded out it stands still where it is.
            if (Hold && Left.Settled && Right.Settled && Left.Target == 0f && Right.Target == 0f) return;
            if (Cursor >= length)
            {
                if (!Loop || length == 0)
                {
                    Done = true;
                    return;
                }
                Cursor %= length;
            }
            var idx = (int)Cursor;
            var frac = (float)(Cursor - idx);
            var next = idx + 1 < length ? idx + 1 : Loop ? 0 : -1;
            var a = data[idx * ch];
            var b = next >= 0 ? data[next * ch] : 0f;
            var sl = a + (b - a) * frac;
            var sr = sl;
            if (ch == 2)
            {
                a = data[idx * 2 + 1];
                b = next >= 0 ? data[next * 2 + 1] : 0f;
                sr = a + (b - a) * frac;
            }
            if (_filtered)
            {
                _l1 += _a * (sl - _l1);
                _l2 += _a * (_l1 - _l2);
                _r1 += _a * (sr - _r1);
                _r2 += _a * (_r1 - _r2);
                sl = _l2;
                sr = _r2;
            }
            outBuf[2 * i] += sl * Left.Next();
            outBuf[2 * i + 1] += sr * Right.Next();
            // The wave goes on moving while a pause fades it out; it stands still once silent.
            Cursor += Step;
        }
    }
}

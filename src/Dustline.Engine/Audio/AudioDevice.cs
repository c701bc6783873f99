using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Audio;

/// <summary>
/// The sound card side of the audio system, over raylib's audio. It only mirrors the sources' own
/// state: one-shots play on sound aliases (a small pool per clip, so the same clip overlaps), a
/// source's own clip plays on a music stream (it can loop seamlessly, pause and seek). Clips are
/// uploaded the first time they play.
/// </summary>
internal sealed unsafe class AudioDevice
{
    /// <summary>Copies of one clip that can sound at once; a further one-shot takes over the oldest.</summary>
    public const int MaxAliasesPerClip = 8;

    private readonly Dictionary<AudioClip, ClipUpload> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<StreamVoice> _streams = [];

    private AudioDevice() { }

    /// <summary>Voices that sound on the device now.</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>Opens the default playback device; null (and a warning) when there is none.</summary>
    public static AudioDevice? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Log.Info("Audio device opened");
                return new AudioDevice();
            }
        }
        catch (DllNotFoundException e)
        {
            Log.Warn($"The audio library cannot be loaded, sounds are silent: {e.Message}");
            return null;
        }
        Log.Warn("No sound device could be opened; sounds play silently");
        return null;
    }

    /// <summary>Brings the device voices of a source up to date with its state.</summary>
    public void Sync(AudioSource s)
    {
        if (s.Voices.Count == 0) return;
        var gain = s.EffectiveVolume;
        var pan = ToRaylibPan(s.Pan);
        var pitch = s.Pitch;
        foreach (var v in s.Voices)
        {
            if (v.Ended || v.DeviceLost) continue;
            if (v.OneShot) SyncOneShot(v, Math.Clamp(gain * v.VolumeScale, 0f, 1f), pan, pitch);
            else SyncStream(s, v, gain, pan, pitch);
        }
    }

    /// <summary>Our pan is -1 (left) to 1 (right); raylib 5.5 weighs the left channel by its pan value, so 1 is full left there (measured on its mixed output).</summary>
    internal static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private void SyncOneShot(AudioVoice v, float volume, float pan, float pitch)
    {
        // A pitch of 0 stands still on our clock; the device holds the voice instead of playing it at a crawl.
        var hold = v.Paused || pitch <= 0f;
        if (v.Device is not SoundVoice h)
        {
            if (hold) return;
            var acquired = AcquireSound(v);
            if (acquired == null)
            {
                v.DeviceLost = true;
                return;
            }
            h = acquired;
            v.Device = h;
            h.Voice = v;
            Apply(h, volume, pan, pitch);
            h.Held = false;
            Raylib.PlaySound(h.Sound);
            ActiveVoices++;
            return;
        }
        Apply(h, volume, pan, pitch);
        if (hold == h.Held) return;
        h.Held = hold;
        if (hold) Raylib.PauseSound(h.Sound);
        else Raylib.ResumeSound(h.Sound);
    }

    private static void Apply(SoundVoice h, float volume, float pan, float pitch)
    {
        if (h.Volume != volume) Raylib.SetSoundVolume(h.Sound, h.Volume = volume);
        if (h.Pan != pan) Raylib.SetSoundPan(h.Sound, h.Pan = pan);
        if (pitch > 0f && h.Pitch != pitch) Raylib.SetSoundPitch(h.Sound, h.Pitch = pitch);
    }

    private void SyncStream(AudioSource s, AudioVoice v, float volume, float pan, float pitch)
    {
        var h = s.DeviceStream as StreamVoice;
        if (h == null || h.Closed || !ReferenceEquals(h.Clip, v.Clip))
        {
            if (h is { Closed: false }) UnloadStream(h);
            h = LoadStream(v.Clip);
            s.DeviceStream = h;
            if (h == null)
            {
                v.DeviceLost = true;
                return;
            }
        }
        var hold = v.Paused || pitch <= 0f;
        h.Music.Looping = s.Loop;
        if (v.Device == null)
        {
            if (hold) return;
            ApplyStream(h, volume, pan, pitch);
            Raylib.PlayMusicStream(h.Music);
            if (v.Position > 0) Raylib.SeekMusicStream(h.Music, (float)v.Position);
            Raylib.UpdateMusicStream(h.Music);
            v.Device = h;
            v.SeekPending = false;
            h.Playing = true;
            h.Held = false;
            ActiveVoices++;
            return;
        }
        if (v.SeekPending)
        {
            Raylib.SeekMusicStream(h.Music, (float)v.Position);
            v.SeekPending = false;
        }
        ApplyStream(h, volume, pan, pitch);
        if (hold != h.Held)
        {
            h.Held = hold;
            if (hold) Raylib.PauseMusicStream(h.Music);
            else Raylib.ResumeMusicStream(h.Music);
        }
        // Music streams are filled from the main loop; every frame tops up what the device played.
        if (!hold) Raylib.UpdateMusicStream(h.Music);
    }

    private static void ApplyStream(StreamVoice h, float volume, float pan, float pitch)
    {
        if (h.Volume != volume) Raylib.SetMusicVolume(h.Music, h.Volume = volume);
        if (h.Pan != pan) Raylib.SetMusicPan(h.Music, h.Pan = pan);
        if (pitch > 0f && h.Pitch != pitch) Raylib.SetMusicPitch(h.Music, h.Pitch = pitch);
    }

    /// <summary>Stops a voice on the device and gives its alias or stream back.</summary>
    public void Release(AudioVoice v)
    {
        switch (v.Device)
        {
            case SoundVoice h:
                Raylib.StopSound(h.Sound);
                h.Voice = null;
                h.Owner.Busy.Remove(h);
                h.Owner.Free.Push(h);
                ActiveVoices--;
                break;
            case StreamVoice h when !h.Closed:
                Raylib.StopMusicStream(h.Music);
                h.Playing = false;
                ActiveVoices--;
                break;
        }
        v.Device = null;
    }

    /// <summary>Unloads the stream a destroyed source kept.</summary>
    public void ForgetSource(AudioSource s)
    {
        if (s.DeviceStream is StreamVoice { Closed: false } h) UnloadStream(h);
        s.DeviceStream = null;
    }

    private SoundVoice? AcquireSound(AudioVoice v)
    {
        var up = Upload(v.Clip);
        if (up == null) return null;
        SoundVoice h;
        if (up.Free.Count > 0) h = up.Free.Pop();
        else if (up.AliasCount < MaxAliasesPerClip)
        {
            h = new SoundVoice(up, Raylib.LoadSoundAlias(up.Base));
            up.AliasCount++;
        }
        else
        {
            // Every copy sounds: the oldest one-shot of this clip goes on unheard, the new one is heard.
            h = up.Busy[0];
            foreach (var b in up.Busy)
                if (b.Voice!.Serial < h.Voice!.Serial) h = b;
            var old = h.Voice!;
            Raylib.StopSound(h.Sound);
            old.Device = null;
            old.DeviceLost = true;
            up.Busy.Remove(h);
            ActiveVoices--;
        }
        up.Busy.Add(h);
        return h;
    }

    private ClipUpload? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var up)) return up.Valid ? up : null;
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The device converts and copies the samples, so the array need not stay pinned.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        up = new ClipUpload(sound, Raylib.IsSoundValid(sound));
        if (!up.Valid) Log.Warn($"Clip {clip.Name} could not be uploaded; it plays silently");
        _clips[clip] = up;
        return up.Valid ? up : null;
    }

    private StreamVoice? LoadStream(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var up))
        {
            Upload(clip);
            up = _clips[clip];
        }
        if (up.Wav == null)
        {
            // The stream reads the file image while it plays, so it lives in native memory until the device closes.
            var bytes = WaveFile.Encode(clip);
            up.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            up.WavLength = bytes.Length;
            bytes.CopyTo(new Span<byte>(up.Wav, bytes.Length));
        }
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, up.Wav, up.WavLength);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warn($"Clip {clip.Name} could not be opened as a stream; it plays silently");
            return null;
        }
        var h = new StreamVoice(clip, music);
        _streams.Add(h);
        return h;
    }

    private void UnloadStream(StreamVoice h)
    {
        if (h.Playing)
        {
            Raylib.StopMusicStream(h.Music);
            ActiveVoices--;
        }
        Raylib.UnloadMusicStream(h.Music);
        h.Closed = true;
        h.Playing = false;
        _streams.Remove(h);
    }

    /// <summary>Unloads everything and closes the device.</summary>
    public void Close()
    {
        foreach (var h in _streams.ToArray()) UnloadStream(h);
        foreach (var up in _clips.Values)
        {
            foreach (var h in up.Busy) Raylib.UnloadSoundAlias(h.Sound);
            foreach (var h in up.Free) Raylib.UnloadSoundAlias(h.Sound);
            if (up.Valid) Raylib.UnloadSound(up.Base);
            if (up.Wav != null) NativeMemory.Free(up.Wav);
        }
        _clips.Clear();
        ActiveVoices = 0;
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipUpload(Sound sound, bool valid)
    {
        public readonly Sound Base = sound;
        public readonly bool Valid = valid;
        public readonly Stack<SoundVoice> Free = new();
        public readonly List<SoundVoice> Busy = [];
        public int AliasCount;
        public byte* Wav;
        public int WavLength;
    }

    private sealed class SoundVoice(ClipUpload owner, Sound sound)
    {
        public readonly ClipUpload Owner = owner;
        public readonly Sound Sound = sound;
        public AudioVoice? Voice;
        public float Volume = -1f, Pan = -1f, Pitch = -1f;
        public bool Held;
    }

    private sealed class StreamVoice(AudioClip clip, Music music)
    {
        public readonly AudioClip Clip = clip;
        public Music Music = music;
        public float Volume = -1f, Pan = -1f, Pitch = -1f;
        public bool Playing, Held, Closed;
    }
}

using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Audio;

/// <summary>
/// The audio engine: advances every playing source after the after-frame moments (positions by real
/// time and pitch, ends clips that ran out, loops looping ones), hands that state to the
/// <see cref="Mixer"/> (volume, bus, pan, distance, pitch, pause, seek). With a sound card the card's
/// thread renders the mix as it plays (the state is handed over under the mixer's lock); without one
/// the main loop renders the same output for the real time of each frame, dropped (or tapped by tests).
/// </summary>
/// <remarks>
/// The host adds one with <see cref="EngineLoop.AddSystem"/> (or through <see cref="Create"/>); <see cref="EngineLoop.Reset"/> or
/// <see cref="Shutdown"/> stops every sound and closes the device. Sources are in real time: the global
/// time scale does not slow or pause them.
/// </remarks>
public sealed class AudioSystem : EngineSystem
{
    private AudioDevice? _device;
    private readonly float[] _block = new float[RenderFrames * AudioMixer.Channels];

    /// <summary>Frames rendered at a time without a card.</summary>
    private const int RenderFrames = 1024;
    private double _pendingFrames;

    /// <summary>Opens the sound device if there is one (the game's executable).</summary>
    public AudioSystem() : this(openDevice: true) { }

    /// <summary>Opens the sound device only when <paramref name="openDevice"/> is set; tests and headless runs pass false.</summary>
    public AudioSystem(bool openDevice)
    {
        // A new system starts clean: sources and listeners an earlier world left behind are forgotten.
        AudioSource.ForgetAll();
        AudioListener.ForgetListeners();
        Current = this;
        if (openDevice) _device = AudioDevice.TryOpen(Mixer);
    }

    /// <summary>
    /// The factory for <see cref="EngineHost.SystemFactories"/>: a windowed run opens the sound device,
    /// a headless one plays silently (the same state, no device).
    /// </summary>
    public static EngineSystem Create(EngineHostOptions options) => new AudioSystem(openDevice: options.Windowed);

    /// <summary>The running audio system, or null before one is added and after shutdown.</summary>
    public static AudioSystem? Current { get; private set; }

    /// <summary>Sums every voice into the output, with buses, fades, a voice cap and the limiter.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>Whether sounds reach a sound device; false means they play silently.</summary>
    public bool HasDevice => _device != null;

    /// <summary>Voices playing or paused over every source.</summary>
    public int VoiceCount
    {
        get
        {
            var n = 0;
            foreach (var s in AudioSource.Sounding) n += s.Voices.Count;
            return n;
        }
    }

    /// <summary>Voices of the sources that sound on the device right now (0 without a device).</summary>
    public int DeviceVoiceCount => _device != null ? Mixer.OwnedVoices : 0;

    /// <summary>Runs after the listener and camera have moved for this frame.</summary>
    public override int Order => 900;

    public override void AfterLateUpdate() => Step(Core.Time.UnscaledDeltaTime);

    /// <summary>Advances every source by <paramref name="realDelta"/> seconds, brings the mixer up to date and lets it render.</summary>
    internal void Step(float realDelta)
    {
        lock (Mixer.Gate) StepLocked(realDelta);
    }

    private void StepLocked(float realDelta)
    {
        var list = AudioSource.Sounding;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.IsDestroyed) s.Stop();
            else s.Advance(realDelta);
            if (!s.IsDestroyed) Mixer.Sync(s);
            if (s.RemoveEnded(this)) continue;
            s.InSounding = false;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
            i--;
            if (s.DestroyWhenDone) s.OneShotDone();
        }
        // With a card its thread renders; without one, the frame's real time of output, in blocks.
        if (_device != null) return;
        _pendingFrames += (double)realDelta * AudioMixer.SampleRate;
        while (_pendingFrames >= 1)
        {
            var frames = (int)Math.Min(_pendingFrames, RenderFrames);
            Mixer.Render(_block.AsSpan(0, frames * AudioMixer.Channels));
            _pendingFrames -= frames;
        }
    }

    /// <summary>A voice left its source (it ended or was stopped): the mixer fades it or lets it play out.</summary>
    internal void ReleaseVoice(AudioVoice voice) => Mixer.Release(voice);

    /// <summary>Stops every sound, closes the device (CloseAudioDevice) and forgets the listeners.</summary>
    public override void Shutdown()
    {
        Mixer.StopAll();
        _device?.Close();
        _device = null;
        AudioSource.ForgetAll();
        AudioListener.ResetAll();
        AudioMixer.ResetBusVolumes();
        if (Current == this) Current = null;
    }
}

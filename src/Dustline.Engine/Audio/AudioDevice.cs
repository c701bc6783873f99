using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Audio;

/// <summary>
/// The sound card side of the audio system, over raylib's audio: one stereo stream of 32-bit float
/// samples that the card's own thread fills from <see cref="AudioMixer"/> whenever it needs more.
/// The card's clock paces the mixer, and a main loop that stalls (a scene being built, a long frame)
/// does not starve it: what was playing plays on, and the fades of a scene change are heard.
/// </summary>
internal sealed unsafe class AudioDevice
{
    /// <summary>Frames the card asks for at a time (23 ms); it keeps two, so sound follows the game within about 46 ms.</summary>
    public const int BlockFrames = 1024;

    /// <summary>
    /// What raylib 5.5 leaves of each channel of a centred stream: its pan law weighs a channel by
    /// 0.5 p (3 - p^2), 0.6875 at p = 0.5 (measured on its mixed output). The stream's volume undoes
    /// it, so the card plays the mix at the level the mixer made (and its limiter's ceiling holds).
    /// </summary>
    private const float CentrePanGain = 0.6875f;

    /// <summary>The mixer the card's thread renders from; null while no stream plays.</summary>
    private static volatile AudioMixer? _feeding;

    private AudioStream _stream;
    private readonly AudioMixer _mixer;

    private AudioDevice(AudioStream stream, AudioMixer mixer)
    {
        _stream = stream;
        _mixer = mixer;
    }

    /// <summary>Opens the default playback device and a stream the mixer fills; null (and a warning) when there is none.</summary>
    public static AudioDevice? TryOpen(AudioMixer mixer)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warn("No sound device could be opened; sounds play silently");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warn("The sound device gave no stream for the mixer; sounds play silently");
                Raylib.CloseAudioDevice();
                return null;
            }
            _feeding = mixer;
            Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            Log.Info("Audio device opened");
            return new AudioDevice(stream, mixer);
        }
        catch (DllNotFoundException e)
        {
            Log.Warn($"The audio library cannot be loaded, sounds are silent: {e.Message}");
            return null;
        }
    }

    /// <summary>Called on the card's thread for the next frames of the stream.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* data, uint frames)
    {
        var block = new Span<float>(data, (int)frames * AudioMixer.Channels);
        var mixer = _feeding;
        if (mixer == null)
        {
            block.Clear();
            return;
        }
        try
        {
            mixer.Render(block);
        }
        catch (Exception)
        {
            // Nothing may escape into the card's thread; a failed block is silence.
            block.Clear();
        }
    }

    /// <summary>Stops the stream (waiting for a block being rendered) and closes the device.</summary>
    public void Close()
    {
        Raylib.StopAudioStream(_stream);
        lock (_mixer.Gate) _feeding = null;
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}

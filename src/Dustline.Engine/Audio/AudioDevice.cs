using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Audio;

/// <summary>
/// The sound card side of the audio system, over raylib's audio: one stereo stream of 32-bit float
/// samples that plays what <see cref="AudioMixer"/> renders. The main loop tops it up each frame
/// with as many blocks as the card has played, so the card's clock paces the mixer.
/// </summary>
internal sealed unsafe class AudioDevice
{
    /// <summary>Frames per block pushed to the card (23 ms); the card holds two, so sound lags the game by at most about 46 ms.</summary>
    public const int BlockFrames = 1024;

    private readonly float[] _block = new float[BlockFrames * AudioMixer.Channels];
    private AudioStream _stream;

    private AudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default playback device and the mixer's stream; null (and a warning) when there is none.</summary>
    public static AudioDevice? TryOpen()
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
            Raylib.PlayAudioStream(stream);
            Log.Info("Audio device opened");
            return new AudioDevice(stream);
        }
        catch (DllNotFoundException e)
        {
            Log.Warn($"The audio library cannot be loaded, sounds are silent: {e.Message}");
            return null;
        }
    }

    /// <summary>Renders a block for every one the card has finished playing.</summary>
    public void Pump(AudioMixer mixer)
    {
        // Two blocks at most: after a long stall the card has only two to refill.
        for (var n = 0; n < 2 && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            mixer.Render(_block);
            fixed (float* data = _block) Raylib.UpdateAudioStream(_stream, data, BlockFrames);
        }
    }

    /// <summary>Closes the stream and the device.</summary>
    public void Close()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}

using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;

namespace Dustline.Game.Shell;

/// <summary>
/// The interface's own sounds: every click of a button, toggle or dropdown plays the bank's click (a back
/// button its lower back tick), and a keyboard or gamepad focus move a fainter tick, on one 2D source kept across scene loads (the clips
/// carry the interface bus). <see cref="Install"/> runs once when the engine has started; an engine reset
/// takes the sounds off again, so a fresh host starts silent until it installs them.
/// </summary>
public static class InterfaceSounds
{
    /// <summary>The focus tick's volume against a click: heard, but never louder than what a press says.</summary>
    public const float FocusVolume = 0.35f;

    private static AudioSource? _source;

    static InterfaceSounds() => StaticState.Register(static () =>
    {
        _source = null;
        LastPlayed = null;
        Button.ClickSound = null;
        Button.BackSound = null;
        Selectable.FocusSound = null;
    });

    /// <summary>The source the interface plays on (made on first use), or null before any sound played.</summary>
    internal static AudioSource? Source => _source is { IsDestroyed: false } s ? s : null;

    /// <summary>Wires the click and the focus tick for every widget.</summary>
    public static void Install()
    {
        Button.ClickSound = static () => Play(SoundBank.UiClick, 1f);
        Button.BackSound = static () => Play(SoundBank.UiBack, 1f);
        Selectable.FocusSound = static () => Play(SoundBank.UiFocus, FocusVolume);
    }

    /// <summary>The name of the clip played last (what a player heard last from the interface).</summary>
    internal static string? LastPlayed { get; private set; }

    /// <summary>Plays an interface clip of the bank once.</summary>
    public static void Play(string name, float volume = 1f)
    {
        EnsureSource().PlayOneShot(SoundBank.Get(name), volume);
        LastPlayed = name;
    }

    private static AudioSource EnsureSource()
    {
        if (Source is { } s) return s;
        var o = new SceneObject("InterfaceSounds");
        SceneObject.KeepAcrossLoads(o);
        _source = o.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.SpatialBlend = 0f;
        return _source;
    }
}

using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Content.Sounds;
using UiCaptions = Dustline.Engine.Ui.Captions;

namespace Dustline.Game.Shell;

/// <summary>
/// Captions for the sounds a player who cannot hear them needs: gunfire from an enemy out of sight, with
/// the side it came from ("[gunfire, left]"), grenades and explosions, the animals' calls, the ride's horn
/// and crashes, countdown beeps and coins. They are the minor captions of the caption line (a spoken line
/// is never covered by one) and each text shows at most once in <see cref="RepeatSeconds"/>, so a
/// firefight reads as one line, not a flood. Off until the player turns "accessibility.soundCaptions" on.
/// </summary>
public static class SoundCaptions
{
    /// <summary>The same caption is not shown again sooner than this (seconds of real time).</summary>
    public const float RepeatSeconds = 2f;

    /// <summary>A source this close to the listener (metres) is the player's own: their gun, their grenade throw.</summary>
    public const float OwnSoundMetres = 3f;

    /// <summary>Half the angle in front of the player, degrees, inside which a shooter is seen (its muzzle flash says enough).</summary>
    public const float SeenHalfAngle = 40f;

    /// <summary>Below this spatial blend a sound has no place in the world, so no side.</summary>
    private const float SpatialAtLeast = 0.5f;

    public static readonly Setting<bool> Enabled = Settings.Define("accessibility.soundCaptions", false,
        "Caption the sounds that matter in play: unseen gunfire and its side, grenades, explosions, animals, the horn, crashes, countdown beeps, coins.");

    /// <summary>When a sound is worth a caption.</summary>
    private enum Heard
    {
        /// <summary>Always, without a side (the interface's and the ride's own sounds).</summary>
        Always,

        /// <summary>Always, with its side when it has a place.</summary>
        WithSide,

        /// <summary>With its side, unless it is the player's own.</summary>
        OthersWithSide,

        /// <summary>With its side, only when it is neither the player's own nor in front of them.</summary>
        Unseen,
    }

    private static readonly Dictionary<string, (string Text, Heard When)> Table = BuildTable();
    private static readonly Dictionary<string, float> LastShown = new(StringComparer.Ordinal);
    private static bool _installed;

    static SoundCaptions() => StaticState.Register(static () =>
    {
        LastShown.Clear();
        if (_installed) AudioSource.ClipStarted -= OnStarted;
        _installed = false;
    });

    /// <summary>Listens to every sound that starts (once the engine has started).</summary>
    public static void Install()
    {
        if (_installed) return;
        AudioSource.ClipStarted += OnStarted;
        _installed = true;
    }

    /// <summary>
    /// The caption a sound from this place would get, heard by a listener at <paramref name="listener"/>
    /// looking along its rotation, or null when it gets none. <paramref name="at"/> is null for a sound
    /// without a place in the world.
    /// </summary>
    public static string? CaptionOf(string clip, Vector3? at, Vector3 listener, Quaternion facing)
    {
        if (!Table.TryGetValue(clip, out var entry)) return null;
        // A sound without a place is the player's own (their gun, their throw) or the interface's.
        if (at is not { } p) return entry.When is Heard.Always or Heard.WithSide ? Bracket(entry.Text, null) : null;
        if (entry.When == Heard.Always) return Bracket(entry.Text, null);
        var offset = Vector3.Transform(p - listener, Quaternion.Inverse(facing));
        var flat = new Vector2(offset.X, offset.Z);
        var own = flat.Length() < OwnSoundMetres && MathF.Abs(offset.Y) < OwnSoundMetres;
        if (own && entry.When is Heard.OthersWithSide or Heard.Unseen) return null;
        // A transform looks along +Z with +X on its right.
        var angle = own ? 0f : MathF.Atan2(flat.X, flat.Y) * (180f / MathF.PI);
        if (entry.When == Heard.Unseen && MathF.Abs(angle) <= SeenHalfAngle) return null;
        return Bracket(entry.Text, own ? null : Side(angle));
    }

    /// <summary>"left", "right", "behind" or "ahead" for an angle from straight ahead (degrees, positive to the right).</summary>
    public static string Side(float angle) => MathF.Abs(angle) switch
    {
        <= 45f => "ahead",
        >= 135f => "behind",
        _ => angle < 0f ? "left" : "right",
    };

    private static void OnStarted(AudioSource source, AudioClip clip)
    {
        if (!Enabled.Value || !Table.ContainsKey(clip.Name)) return;
        var listener = AudioListener.Current;
        Vector3? at = source.SpatialBlend >= SpatialAtLeast && listener != null ? source.Transform.Position : null;
        var text = CaptionOf(clip.Name, at, listener?.Transform.Position ?? Vector3.Zero, listener?.Transform.Rotation ?? Quaternion.Identity);
        if (text == null) return;
        var now = Time.RealTime;
        if (LastShown.TryGetValue(text, out var last) && now - last < RepeatSeconds) return;
        LastShown[text] = now;
        UiCaptions.ShowMinor(text);
    }

    private static readonly string[] Sides = ["ahead", "left", "right", "behind"];

    // Every caption text made once: a firefight captions without making garbage.
    private static readonly Dictionary<(string Text, string? Side), string> Texts = BuildTexts();

    private static string Bracket(string text, string? side) => Texts[(text, side)];

    private static Dictionary<(string, string?), string> BuildTexts()
    {
        var d = new Dictionary<(string, string?), string>();
        foreach (var (text, _) in Table.Values)
        {
            d[(text, null)] = "[" + text + "]";
            foreach (var side in Sides) d[(text, side)] = "[" + text + ", " + side + "]";
        }
        return d;
    }

    private static Dictionary<string, (string, Heard)> BuildTable()
    {
        var d = new Dictionary<string, (string, Heard)>(StringComparer.Ordinal);
        foreach (var shot in new[] { SoundBank.PistolShot, SoundBank.M4Shot, SoundBank.Ak47Shot, SoundBank.Mp5Shot, SoundBank.ShotgunShot, SoundBank.SniperShot })
            d[shot] = ("gunfire", Heard.Unseen);
        d[SoundBank.SuppressedShot] = ("muffled shot", Heard.Unseen);
        d[SoundBank.GrenadeThrow] = ("grenade thrown", Heard.OthersWithSide);
        d[SoundBank.Explosion] = ("explosion", Heard.WithSide);
        d[SoundBank.DogBark] = ("dog barking", Heard.WithSide);
        d[SoundBank.LionRoar] = ("lion roaring", Heard.WithSide);
        d[SoundBank.OwlScreech] = ("owl screeching", Heard.WithSide);
        d[SoundBank.BadgerGrowl] = ("badger growling", Heard.WithSide);
        d[SoundBank.RabbitSqueal] = ("rabbit squealing", Heard.WithSide);
        d[SoundBank.Horn] = ("horn", Heard.Always);
        d[SoundBank.Crash] = ("crash", Heard.Always);
        d[SoundBank.CountdownBeep] = ("beep", Heard.Always);
        d[SoundBank.CountdownGo] = ("go", Heard.Always);
        d[SoundBank.CountdownWarningLoop] = ("time running out", Heard.Always);
        d[SoundBank.Coin] = ("coins", Heard.Always);
        d[SoundBank.Reward] = ("reward", Heard.Always);
        d[SoundBank.Purchase] = ("bought", Heard.Always);
        return d;
    }
}

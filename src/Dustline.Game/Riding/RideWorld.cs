using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding;

/// <summary>
/// The riding world's scale and the shared tuning of the ride. One world unit is 1/3.6 m, so a speed of one
/// unit a second reads as 1 km/h: the ride's thresholds (a crash above 30, wheelies and fast passes from 43,
/// the top gear at 300) are km/h as they stand, a 4.4 m car is 15.8 units long, and the distance readout
/// turns units into metres with <see cref="ToMetres"/>. Models built in metres are scaled by
/// <see cref="UnitsPerMetre"/> when they join the ride.
/// </summary>
public static class RideWorld
{
    /// <summary>World units in one metre: one unit a second is one km/h.</summary>
    public const float UnitsPerMetre = 3.6f;

    /// <summary>
    /// The frame rate the ride's per-frame steps (lean degrees, steering input) were tuned at. Each such step
    /// is multiplied by <see cref="FrameSteps"/>, so the ride feels the same at 30, 60 or 144 frames a second.
    /// </summary>
    public const float ReferenceFrameRate = 60f;

    /// <summary>The width of a lane (3.33 m), and the sideways distance of a traffic car's lane change.</summary>
    public const float LaneWidth = 12f;

    /// <summary>The bike's physics layer.</summary>
    public const int BikeLayer = 20;

    /// <summary>Traffic vehicles' physics layer.</summary>
    public const int TrafficLayer = 21;

    /// <summary>The bike's layer just after a respawn: traffic passes through it (see <see cref="UseLayers"/>).</summary>
    public const int GhostLayer = 22;

    /// <summary>
    /// The road surface under each segment: only wheel rays meet it (the wheels of wheel-driven traffic roll on
    /// it); the bike, the ghost bike and traffic bodies pass over it without a contact.
    /// </summary>
    public const int RoadSurfaceLayer = 23;

    /// <summary>Sets the ride's layer rules: the ghost bike and traffic never meet, and no body meets the road surface.</summary>
    public static void UseLayers()
    {
        Physics.IgnoreLayerCollision(GhostLayer, TrafficLayer);
        foreach (var layer in (ReadOnlySpan<int>)[BikeLayer, GhostLayer, TrafficLayer]) Physics.IgnoreLayerCollision(RoadSurfaceLayer, layer);
    }

    /// <summary>How many reference frames a frame of <paramref name="deltaTime"/> seconds stands for.</summary>
    public static float FrameSteps(float deltaTime) => deltaTime * ReferenceFrameRate;

    /// <summary>Metres in a distance of world units.</summary>
    public static float ToMetres(float units) => units / UnitsPerMetre;
}

/// <summary>
/// The riding settings as the ride reads them. An absent key reads as the value the riding menu writes on its
/// first run (steering gain 14, effects 0.7, manual throttle on W, keyboard control, camera shake on), so a
/// ride started before the menu ever ran can be steered and heard.
/// </summary>
public static class RideSettings
{
    public const float DefaultSteerSpeed = 14f;
    public const float DefaultFxVolume = 0.7f;
    public const int DefaultThrottleMode = (int)ThrottleMode.Manual;
    public const int DefaultSteerMode = (int)SteerMode.Buttons;

    /// <summary>The saved "on" value of the riding switches.</summary>
    public const int On = 3;

    /// <summary>The engine plays this much below the effects volume.</summary>
    public const float EngineBelowFx = 0.3f;

    public static float SteerSpeed => Prefs.GetFloat(PrefKeys.SteerSpeed, DefaultSteerSpeed);

    public static float FxVolume => Prefs.GetFloat(PrefKeys.FXVolume, DefaultFxVolume);

    /// <summary>
    /// The engine's volume as the rider hears it, within 0..1: the riding settings' engine slider once the
    /// player set it, else the effects volume less <see cref="EngineBelowFx"/> (silent at 0.3 or below).
    /// </summary>
    public static float EngineHeardVolume =>
        Math.Clamp(Prefs.HasKey(PrefKeys.EngineVolume) ? Prefs.GetFloat(PrefKeys.EngineVolume) : FxVolume - EngineBelowFx, 0f, 1f);

    /// <summary>
    /// The engine loop's source volume. The effects bus already plays every effect at the effects volume, so
    /// the source carries only the engine's share of it, and the rider hears <see cref="EngineHeardVolume"/>.
    /// </summary>
    public static float EngineVolume => FxVolume <= 0f ? 0f : Math.Min(1f, EngineHeardVolume / FxVolume);

    /// <summary>A riding effect at the effects volume: the bus applies it, so the source plays at full.</summary>
    public const float EffectAtFxVolume = 1f;

    public static int SteerModeValue => Prefs.GetInt(PrefKeys.SteerMode, DefaultSteerMode);

    public static int ThrottleModeValue => Prefs.GetInt(PrefKeys.ThrottleMode, DefaultThrottleMode);

    public static bool UseKeyboard => Prefs.GetInt(PrefKeys.UseKeyboard, On) == On;

    public static bool Vibrate => Prefs.GetInt(PrefKeys.Vibrate, On) == On;

    /// <summary>The garage's realistic-control switch: the tyres grip less, so the bike drifts on after a steer.</summary>
    public static bool RealisticControl => Prefs.GetInt(PrefKeys.RealisticControl) == On;

    /// <summary>The drive type of this ride: 0 and 2 are timed, 2 and 3 ride without spawned traffic.</summary>
    public static int DriveType => Prefs.GetInt(PrefKeys.SelectedDriveType);

    public static bool IsTimed(int driveType) => driveType is 0 or 2;

    /// <summary>The checkpoint countdown's share of its time by difficulty: easy, normal, hard.</summary>
    public static readonly float[] CheckpointScales = [4f / 3f, 1f, 0.7f];

    /// <summary>The difficulty chosen in the garage (0 easy, 1 normal, 2 hard); a ride never set up there is normal.</summary>
    public static int Difficulty => Math.Clamp(Prefs.GetInt(PrefKeys.Difficulty, 1), 0, CheckpointScales.Length - 1);

    /// <summary>A checkpoint time of the road, in whole seconds, for the chosen difficulty.</summary>
    public static int CheckpointSeconds(int seconds) => Math.Max(1, (int)MathF.Round(seconds * CheckpointScales[Difficulty]));

    public static bool HasTraffic(int driveType) => driveType is not (2 or 3);
}

/// <summary>Readout texts built once per value, so the labels written every frame make no garbage.</summary>
public static class RideText
{
    private const int Cached = 1000;
    private static readonly string?[] SpeedLabels = new string?[Cached];
    private static readonly string?[] DashLabels = new string?[Cached];
    private static readonly string?[] Metres = new string?[Cached];
    private static readonly string?[] Seconds = new string?[Cached];
    private static string _km = "";
    private static int _kmValue = -1;

    /// <summary>"N KMH", the speed label.</summary>
    public static string Speed(int kmh) => Get(SpeedLabels, kmh, static v => v + " KMH");

    /// <summary>"N KM " (with the blank), the dashboard's speed.</summary>
    public static string Dash(int kmh) => Get(DashLabels, kmh, static v => v + " KM ");

    /// <summary>"N s", the countdown.</summary>
    public static string CountdownSeconds(int s) => Get(Seconds, s, static v => v + " s");

    /// <summary>
    /// The distance label for <paramref name="metres"/>: below 1000 m "0." and the three digits of the whole
    /// metres (456 reads 0.456 KM, 45 reads 0.045 KM); from 1000 m whole kilometres, a point and the two
    /// hundredths digits (1234 reads 1.23 KM, 12345 reads 12.34 KM).
    /// </summary>
    public static string Distance(float metres)
    {
        var m = (int)MathF.Floor(MathF.Max(0f, metres));
        if (m < 1000) return Get(Metres, m, MetresLabel);
        var hundredths = m / 10;
        if (hundredths < KilometreLabels.Length) return KilometreLabels[hundredths] ??= KilometresLabel(hundredths);
        if (hundredths != _kmValue)
        {
            _kmValue = hundredths;
            _km = KilometresLabel(hundredths);
        }
        return _km;
    }

    /// <summary>"N +", the floating score of a pass.</summary>
    public static string Award(int score) => Get(Awards, score, static v => v + " +");

    /// <summary>
    /// Builds the distance labels of the first <see cref="PreparedKilometres"/> km before the ride starts (the
    /// label changes every metre, then every 10 m, and each new text made during the ride would be garbage), and
    /// the floating scores of the passes.
    /// </summary>
    public static void Prepare()
    {
        for (var m = 0; m < Cached; m++) Metres[m] ??= MetresLabel(m);
        for (var h = 100; h < KilometreLabels.Length; h++) KilometreLabels[h] ??= KilometresLabel(h);
        // The floating score of every pass a bike can make, straight and in a wheelie.
        for (var kmh = 0; kmh < Cached; kmh++)
        {
            Award(ScoreTrigger.Award(ScoreTrigger.DefaultAward, kmh, false));
            Award(ScoreTrigger.Award(ScoreTrigger.DefaultAward, kmh, true));
        }
    }

    /// <summary>Kilometres of distance labels built before a ride (a ride at top speed covers about 3 km a minute).</summary>
    public const int PreparedKilometres = 30;

    private static readonly string?[] KilometreLabels = new string?[PreparedKilometres * 100];
    private static readonly string?[] Awards = new string?[Cached * 2];

    private static string MetresLabel(int m) => "0." + m.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + " KM";

    private static string KilometresLabel(int hundredths) => (hundredths / 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "."
        + (hundredths % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " KM";

    private static string Get(string?[] table, int value, Func<int, string> make)
    {
        if ((uint)value < table.Length) return table[value] ??= make(value);
        return make(value);
    }
}

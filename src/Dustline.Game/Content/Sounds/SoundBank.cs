using System.Collections.Concurrent;
using Dustline.Engine.Audio;

namespace Dustline.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized in code on first use and kept. Scene builders take clips by
/// name (<see cref="Get"/>) and set them on the components' clip fields; the arrays of variants
/// (<see cref="Taunts"/>, <see cref="SandSteps"/> and so on) fill the clip-array fields. The same
/// name always gives the same samples.
/// </summary>
/// <remarks>
/// Most clips take a few milliseconds to make; the music loops take over a tenth of a second, so a
/// scene that plays one can start it early with <see cref="Prepare"/> (for instance while its splash
/// or loading panel shows). Synthesis touches no engine state, so it may run on the thread pool.
/// </remarks>
public static class SoundBank
{
    /// <summary>Sample rate of every clip (mono).</summary>
    public const int SampleRate = 44100;

    // Shots and weapon handling.
    /// <summary>Pistol shot.</summary>
    public const string PistolShot = "pistol_shot";

    /// <summary>M4 rifle shot.</summary>
    public const string M4Shot = "m4_shot";

    /// <summary>AK-47 shot: heavier and darker than the M4.</summary>
    public const string Ak47Shot = "ak47_shot";

    /// <summary>MP5 shot: light and quick.</summary>
    public const string Mp5Shot = "mp5_shot";

    /// <summary>Shotgun blast.</summary>
    public const string ShotgunShot = "shotgun_shot";

    /// <summary>Sniper rifle shot with a long echo (the rifle's fire sound).</summary>
    public const string SniperShot = "sniper_shot";

    /// <summary>Suppressed (silent) shot: a dull thup and the slide.</summary>
    public const string SuppressedShot = "suppressed_shot";

    /// <summary>Knife through the air.</summary>
    public const string KnifeSwish = "knife_swish";

    /// <summary>Sniper bolt drawn back (start of the bolt cycle).</summary>
    public const string BoltStart = "bolt_start";

    /// <summary>Sniper bolt pushed home (end of the bolt cycle).</summary>
    public const string BoltEnd = "bolt_end";

    /// <summary>Magazine out (start of a reload).</summary>
    public const string ReloadStart = "reload_start";

    /// <summary>Magazine in and charging handle (end of a reload).</summary>
    public const string ReloadEnd = "reload_end";

    /// <summary>A whole magazine change in one clip.</summary>
    public const string Reload = "reload";

    /// <summary>Trigger on an empty chamber.</summary>
    public const string EmptyClick = "empty_click";

    // World.
    /// <summary>The bike knocking against the road or a car (impact sound).</summary>
    public const string Impact = "impact";

    /// <summary>The bike crashing (crash sound).</summary>
    public const string Crash = "crash";

    /// <summary>Explosion.</summary>
    public const string Explosion = "explosion";

    /// <summary>Bullet into a body.</summary>
    public const string HitBody = "hit_body";

    /// <summary>Bullet into stone or metal, with a ricochet.</summary>
    public const string HitSurface = "hit_surface";

    /// <summary>Gust of a fast pass (the ride's award sound, played at pitch 1.7).</summary>
    public const string Wind = "wind";

    // Riding.
    /// <summary>Motorbike engine loop; the bike sets its pitch from the revs.</summary>
    public const string EngineLoop = "engine_loop";

    /// <summary>Gear clunking in on an up-shift.</summary>
    public const string GearShift = "gear_shift";

    /// <summary>Two-tone horn, one second.</summary>
    public const string Horn = "horn";

    /// <summary>Coin pick-up.</summary>
    public const string Coin = "coin";

    /// <summary>The ride's checkpoint warning: a tick and a tock a second, looping.</summary>
    public const string CountdownWarningLoop = "countdown_warning_loop";

    // Interface.
    /// <summary>Button press.</summary>
    public const string UiClick = "ui_click";

    /// <summary>Back or close button.</summary>
    public const string UiBack = "ui_back";

    /// <summary>Something bought.</summary>
    public const string Purchase = "purchase";

    /// <summary>A reward paid (daily box, rewarded video, level reward).</summary>
    public const string Reward = "reward";

    /// <summary>A second of a start countdown.</summary>
    public const string CountdownBeep = "countdown_beep";

    /// <summary>The countdown's last beep.</summary>
    public const string CountdownGo = "countdown_go";

    /// <summary>Time is up (the missions' time-up sound).</summary>
    public const string TimeUpBuzzer = "time_up_buzzer";

    // Music.
    /// <summary>Menu music loop, four bars.</summary>
    public const string MenuMusic = "music_menu";

    /// <summary>Ride music loop, four bars.</summary>
    public const string RideMusic = "music_ride";

    /// <summary>Sand footsteps, four variants.</summary>
    public static readonly string[] SandSteps = Variants("footstep_sand", 4);

    /// <summary>Concrete footsteps, four variants.</summary>
    public static readonly string[] ConcreteSteps = Variants("footstep_concrete", 4);

    /// <summary>Shouted taunts during an attack.</summary>
    public static readonly string[] Taunts = Variants("taunt", 4);

    /// <summary>Shouted alerts at the start of an attack.</summary>
    public static readonly string[] Alerts = Variants("alert", 4);

    /// <summary>"Stay" orders (the pair an NPC holds).</summary>
    public static readonly string[] StayOrders = Variants("order_stay", 2);

    /// <summary>"Follow" orders.</summary>
    public static readonly string[] FollowOrders = Variants("order_follow", 2);

    /// <summary>"Move to" orders.</summary>
    public static readonly string[] MoveToOrders = Variants("order_move", 2);

    /// <summary>Laughs after a joke.</summary>
    public static readonly string[] Jokes = Variants("joke", 2);

    // Animals.
    /// <summary>A dog's barks.</summary>
    public const string DogBark = "dog_bark";

    /// <summary>A lion's roar.</summary>
    public const string LionRoar = "lion_roar";

    /// <summary>An owl's screech.</summary>
    public const string OwlScreech = "owl_screech";

    /// <summary>A badger's growl.</summary>
    public const string BadgerGrowl = "badger_growl";

    /// <summary>A rabbit's squeal.</summary>
    public const string RabbitSqueal = "rabbit_squeal";

    /// <summary>Jaws snapping shut (an animal's bite).</summary>
    public const string Bite = "bite";

    /// <summary>Clips meant to loop: their last sample runs on into their first.</summary>
    public static readonly string[] Loops = [EngineLoop, CountdownWarningLoop, MenuMusic, RideMusic];

    private static readonly Dictionary<string, Func<float[]>> Recipes = BuildRecipes();
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>Every sound name the bank knows.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The clip of a name, made on first use (or waited for, when <see cref="Prepare"/> is making it). An unknown name is a programming error and throws.</summary>
    public static AudioClip Get(string name)
    {
        if (!Recipes.ContainsKey(name)) throw new KeyNotFoundException($"No sound named '{name}' in the sound bank");
        return Cache.GetOrAdd(name, static n => new Lazy<AudioClip>(() => Generate(n))).Value;
    }

    /// <summary>Makes clips on the thread pool ahead of their first use; unknown names are skipped.</summary>
    public static Task Prepare(params string[] names)
    {
        var known = names.Where(Recipes.ContainsKey).ToArray();
        return Task.Run(() => Parallel.ForEach(known, n => Get(n)));
    }

    /// <summary>The clip of a name, or false for a name the bank does not know.</summary>
    public static bool TryGet(string name, out AudioClip? clip)
    {
        if (!Recipes.ContainsKey(name))
        {
            clip = null;
            return false;
        }
        clip = Get(name);
        return true;
    }

    /// <summary>Clips for a list of names (for the clip-array fields).</summary>
    public static AudioClip[] GetAll(IEnumerable<string> names) => names.Select(Get).ToArray();

    /// <summary>Whether a clip has been made already (tests, memory reports).</summary>
    public static bool IsCached(string name) => Cache.TryGetValue(name, out var lazy) && lazy.IsValueCreated;

    /// <summary>Forgets the made clips; they are made again on next use.</summary>
    public static void Clear() => Cache.Clear();

    /// <summary>Makes a clip afresh, bypassing the cache.</summary>
    internal static AudioClip Generate(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe))
            throw new KeyNotFoundException($"No sound named '{name}' in the sound bank");
        return SynthKit.Clip(name, recipe());
    }

    private static string[] Variants(string prefix, int count) => Enumerable.Range(0, count).Select(i => $"{prefix}_{i}").ToArray();

    private static Dictionary<string, Func<float[]>> BuildRecipes()
    {
        var r = new Dictionary<string, Func<float[]>>
        {
            [PistolShot] = () => WeaponSounds.Shot(WeaponSounds.Pistol),
            [M4Shot] = () => WeaponSounds.Shot(WeaponSounds.M4),
            [Ak47Shot] = () => WeaponSounds.Shot(WeaponSounds.Ak47),
            [Mp5Shot] = () => WeaponSounds.Shot(WeaponSounds.Mp5),
            [ShotgunShot] = () => WeaponSounds.Shot(WeaponSounds.Shotgun),
            [SniperShot] = () => WeaponSounds.Shot(WeaponSounds.Sniper),
            [SuppressedShot] = () => WeaponSounds.Shot(WeaponSounds.Suppressed),
            [KnifeSwish] = WeaponSounds.KnifeSwish,
            [BoltStart] = WeaponSounds.BoltStart,
            [BoltEnd] = WeaponSounds.BoltEnd,
            [ReloadStart] = WeaponSounds.ReloadStart,
            [ReloadEnd] = WeaponSounds.ReloadEnd,
            [Reload] = WeaponSounds.Reload,
            [EmptyClick] = WeaponSounds.EmptyClick,
            [Impact] = WorldSounds.Impact,
            [Crash] = WorldSounds.Crash,
            [Explosion] = WorldSounds.Explosion,
            [HitBody] = WorldSounds.HitBody,
            [HitSurface] = WorldSounds.HitSurface,
            [Wind] = WorldSounds.Wind,
            [DogBark] = AnimalSounds.Bark,
            [LionRoar] = AnimalSounds.Roar,
            [OwlScreech] = AnimalSounds.Screech,
            [BadgerGrowl] = AnimalSounds.Growl,
            [RabbitSqueal] = AnimalSounds.Squeal,
            [Bite] = AnimalSounds.Bite,
            [EngineLoop] = RideSounds.EngineLoop,
            [GearShift] = RideSounds.GearShift,
            [Horn] = RideSounds.Horn,
            [Coin] = RideSounds.Coin,
            [CountdownWarningLoop] = RideSounds.CountdownWarningLoop,
            [UiClick] = UiSounds.Click,
            [UiBack] = UiSounds.Back,
            [Purchase] = UiSounds.Purchase,
            [Reward] = UiSounds.Reward,
            [CountdownBeep] = UiSounds.CountdownBeep,
            [CountdownGo] = UiSounds.CountdownGo,
            [TimeUpBuzzer] = UiSounds.TimeUpBuzzer,
            [MenuMusic] = MusicLoops.Menu,
            [RideMusic] = MusicLoops.Ride,
        };
        AddVariants(r, SandSteps, WorldSounds.FootstepSand);
        AddVariants(r, ConcreteSteps, WorldSounds.FootstepConcrete);
        AddVariants(r, Taunts, VoiceSounds.Taunt);
        AddVariants(r, Alerts, VoiceSounds.Alert);
        AddVariants(r, StayOrders, VoiceSounds.Stay);
        AddVariants(r, FollowOrders, VoiceSounds.Follow);
        AddVariants(r, MoveToOrders, VoiceSounds.MoveTo);
        AddVariants(r, Jokes, VoiceSounds.Joke);
        return r;
    }

    private static void AddVariants(Dictionary<string, Func<float[]>> r, string[] names, Func<int, float[]> make)
    {
        for (var i = 0; i < names.Length; i++)
        {
            var variant = i;
            r[names[i]] = () => make(variant);
        }
    }
}

using System.Collections.Concurrent;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized in code on first use and kept. Scene builders take clips by
/// name (<see cref="Get"/>) and set them on the components' clip fields; the arrays of variants
/// (<see cref="Taunts"/>, <see cref="SandSteps"/> and so on) fill the clip-array fields. The same
/// name always gives the same samples.
/// </summary>
/// <remarks>
/// Each clip is levelled by loudness for its kind (<see cref="SoundKinds"/>) and carries its kind's
/// bus, priority and range, so a source that plays it needs no setting of its own: music goes on the
/// music bus, barks on the voice bus and carry about 40 m, rifles much further. Most clips take a
/// few milliseconds to make; the music tracks take longer, so a scene that plays one can start it
/// early with <see cref="Prepare"/> (for instance while its splash or loading panel shows).
/// Synthesis touches no engine state, so it may run on the thread pool; <see cref="Generate"/> is
/// deterministic, so its samples may be kept on disk between runs and given back by name.
/// </remarks>
public static class SoundBank
{
    /// <summary>Sample rate of every clip (mono).</summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Version of the synthesis: bump it whenever a change to any recipe makes different samples, so the
    /// clips kept in the data folder's cache are made again.
    /// </summary>
    public const int SynthVersion = 1;

    /// <summary>The content cache's area for the bank's clips.</summary>
    private const string CacheArea = "sounds";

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

    /// <summary>The player's shot landed on something that takes damage (the hit marker's tick).</summary>
    public const string HitMarker = "hit_marker";

    /// <summary>The player's shot killed (the kill marker's heavier double tick).</summary>
    public const string KillMarker = "kill_marker";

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

    /// <summary>Bullet into sand or earth: a dull thud and a spray of grains.</summary>
    public const string HitSand = "hit_sand";

    /// <summary>A grenade's pin pulled and the grenade thrown.</summary>
    public const string GrenadeThrow = "grenade_throw";

    /// <summary>A charge pressed onto an explosive target and armed: a clack and two short beeps.</summary>
    public const string ChargePlanted = "charge_planted";

    /// <summary>Something picked up (a weapon, rounds, a first-aid kit, papers).</summary>
    public const string Pickup = "pickup";

    /// <summary>Gust of a fast pass (the ride's award sound, played at pitch 1.7).</summary>
    public const string Wind = "wind";

    /// <summary>The desert wind as a seamless ambience loop, eight seconds of slow gusts (a mission's background).</summary>
    public const string WindLoop = "wind_loop";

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
    /// <summary>Menu music: a slow desert groove, sixteen bars in three sections, looping.</summary>
    public const string MenuMusic = "music_menu";

    /// <summary>Ride music: a driving rock loop, twenty-four bars with a verse, a chorus and a break.</summary>
    public const string RideMusic = "music_ride";

    /// <summary>Story mission music: a tense, marching loop of sixteen bars that builds and falls back.</summary>
    public const string StoryMusic = "music_story";

    /// <summary>Sniper mission music: sparse and quiet, a held drone with a far-off melody, sixteen bars.</summary>
    public const string SniperMusic = "music_sniper";

    /// <summary>Survival music: fast and heavy, sixteen bars, for fighting the waves.</summary>
    public const string SurvivalMusic = "music_survival";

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

    // Interface, later additions.
    /// <summary>The keyboard or gamepad focus moved to another widget (played quieter than a click).</summary>
    public const string UiFocus = "ui_focus";

    /// <summary>Clips meant to loop: their last sample runs on into their first.</summary>
    public static readonly string[] Loops = [EngineLoop, CountdownWarningLoop, WindLoop, MenuMusic, RideMusic, StoryMusic, SniperMusic, SurvivalMusic];

    /// <summary>The music tracks (each loops).</summary>
    public static readonly string[] Music = [MenuMusic, RideMusic, StoryMusic, SniperMusic, SurvivalMusic];

    private static readonly Dictionary<string, Recipe> Recipes = BuildRecipes();
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>Every sound name the bank knows.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The clip of a name, made on first use (or waited for, when <see cref="Prepare"/> is making it). An unknown name is a programming error and throws.</summary>
    public static AudioClip Get(string name)
    {
        if (!Recipes.ContainsKey(name)) throw new KeyNotFoundException($"No sound named '{name}' in the sound bank");
        return Cache.GetOrAdd(name, static n => new Lazy<AudioClip>(() => Load(n))).Value;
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

    /// <summary>Forgets the made clip of one name; it is made again (or read from the content cache) on next use.</summary>
    internal static void Forget(string name) => Cache.TryRemove(name, out _);

    /// <summary>A clip from the content cache when it holds this version's mastered samples, else made and kept there.</summary>
    private static AudioClip Load(string name)
    {
        var recipe = Recipes[name];
        return Clip(name, recipe.Kind, ContentCache.GetOrMake(CacheArea, name, KeyOf(recipe), () => Master(name, recipe)));
    }

    private static ulong KeyOf(Recipe recipe) => ContentCache.Key(SynthVersion, ContentCache.BuildOf(recipe.Make));

    /// <summary>
    /// Writes a sound's mastered samples to the content cache ahead of its first use (a warm-up worker), without
    /// making a clip: false when there was nothing to do (already made in this run, on disk, or being made).
    /// </summary>
    public static bool Prefill(string name) =>
        !IsCached(name) && Recipes.TryGetValue(name, out var recipe) &&
        ContentCache.Prefill(CacheArea, name, KeyOf(recipe), () => Master(name, recipe));

    /// <summary>The kind of a sound (its loudness, bus, priority and range); an unknown name throws.</summary>
    public static SoundKind KindOf(string name) =>
        Recipes.TryGetValue(name, out var r) ? r.Kind : throw new KeyNotFoundException($"No sound named '{name}' in the sound bank");

    /// <summary>Makes a clip afresh, bypassing the cache: the recipe, levelled for its kind, with its kind's bus, priority and range.</summary>
    internal static AudioClip Generate(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe))
            throw new KeyNotFoundException($"No sound named '{name}' in the sound bank");
        return Clip(name, recipe.Kind, Master(name, recipe));
    }

    /// <summary>The recipe's samples, levelled for its kind.</summary>
    private static float[] Master(string name, Recipe recipe) =>
        SoundKinds.Master(recipe.Make(), SoundKinds.Profile(recipe.Kind), Loops.Contains(name));

    /// <summary>A clip of mastered samples with its kind's bus, priority and range.</summary>
    private static AudioClip Clip(string name, SoundKind kind, float[] samples)
    {
        var profile = SoundKinds.Profile(kind);
        return new AudioClip(name, SampleRate, 1, samples) { Bus = profile.Bus, Priority = profile.Priority, MinDistance = profile.Near, Range = profile.Range };
    }

    private readonly record struct Recipe(Func<float[]> Make, SoundKind Kind);

    private static string[] Variants(string prefix, int count) => Enumerable.Range(0, count).Select(i => $"{prefix}_{i}").ToArray();

    private static Dictionary<string, Recipe> BuildRecipes()
    {
        var r = new Dictionary<string, Recipe>
        {
            [PistolShot] = new(() => WeaponSounds.Shot(WeaponSounds.Pistol), SoundKind.Gun),
            [M4Shot] = new(() => WeaponSounds.Shot(WeaponSounds.M4), SoundKind.Gun),
            [Ak47Shot] = new(() => WeaponSounds.Shot(WeaponSounds.Ak47), SoundKind.Gun),
            [Mp5Shot] = new(() => WeaponSounds.Shot(WeaponSounds.Mp5), SoundKind.Gun),
            [ShotgunShot] = new(() => WeaponSounds.Shot(WeaponSounds.Shotgun), SoundKind.Gun),
            [SniperShot] = new(() => WeaponSounds.Shot(WeaponSounds.Sniper), SoundKind.Gun),
            [SuppressedShot] = new(() => WeaponSounds.Shot(WeaponSounds.Suppressed), SoundKind.SuppressedGun),
            [KnifeSwish] = new(WeaponSounds.KnifeSwish, SoundKind.Handling),
            [BoltStart] = new(WeaponSounds.BoltStart, SoundKind.Handling),
            [BoltEnd] = new(WeaponSounds.BoltEnd, SoundKind.Handling),
            [ReloadStart] = new(WeaponSounds.ReloadStart, SoundKind.Handling),
            [ReloadEnd] = new(WeaponSounds.ReloadEnd, SoundKind.Handling),
            [Reload] = new(WeaponSounds.Reload, SoundKind.Handling),
            [EmptyClick] = new(WeaponSounds.EmptyClick, SoundKind.Handling),
            [GrenadeThrow] = new(WeaponSounds.GrenadeThrow, SoundKind.Handling),
            [ChargePlanted] = new(WeaponSounds.ChargePlanted, SoundKind.Handling),
            [Impact] = new(WorldSounds.Impact, SoundKind.Crash),
            [Crash] = new(WorldSounds.Crash, SoundKind.Crash),
            [Explosion] = new(WorldSounds.Explosion, SoundKind.Explosion),
            [HitBody] = new(WorldSounds.HitBody, SoundKind.BulletImpact),
            [HitSurface] = new(WorldSounds.HitSurface, SoundKind.BulletImpact),
            [HitSand] = new(WorldSounds.HitSand, SoundKind.BulletImpact),
            [Wind] = new(WorldSounds.Wind, SoundKind.Vehicle),
            [WindLoop] = new(WorldSounds.WindLoop, SoundKind.Ambience),
            [DogBark] = new(AnimalSounds.Bark, SoundKind.Creature),
            [LionRoar] = new(AnimalSounds.Roar, SoundKind.Creature),
            [OwlScreech] = new(AnimalSounds.Screech, SoundKind.Creature),
            [BadgerGrowl] = new(AnimalSounds.Growl, SoundKind.Creature),
            [RabbitSqueal] = new(AnimalSounds.Squeal, SoundKind.Creature),
            [Bite] = new(AnimalSounds.Bite, SoundKind.BulletImpact),
            [EngineLoop] = new(RideSounds.EngineLoop, SoundKind.Engine),
            [GearShift] = new(RideSounds.GearShift, SoundKind.Vehicle),
            [Horn] = new(RideSounds.Horn, SoundKind.Vehicle),
            [Coin] = new(RideSounds.Coin, SoundKind.Interface),
            [CountdownWarningLoop] = new(RideSounds.CountdownWarningLoop, SoundKind.Interface),
            [UiClick] = new(UiSounds.Click, SoundKind.Interface),
            [UiBack] = new(UiSounds.Back, SoundKind.Interface),
            [Purchase] = new(UiSounds.Purchase, SoundKind.Interface),
            [Reward] = new(UiSounds.Reward, SoundKind.Interface),
            [Pickup] = new(UiSounds.Pickup, SoundKind.Interface),
            [CountdownBeep] = new(UiSounds.CountdownBeep, SoundKind.Interface),
            [CountdownGo] = new(UiSounds.CountdownGo, SoundKind.Interface),
            [TimeUpBuzzer] = new(UiSounds.TimeUpBuzzer, SoundKind.Interface),
            [MenuMusic] = new(MusicLoops.Menu, SoundKind.Music),
            [RideMusic] = new(MusicLoops.Ride, SoundKind.Music),
            [StoryMusic] = new(MusicLoops.Story, SoundKind.Music),
            [SniperMusic] = new(MusicLoops.Sniper, SoundKind.Music),
            [SurvivalMusic] = new(MusicLoops.Survival, SoundKind.Music),
        };
        AddVariants(r, SandSteps, WorldSounds.FootstepSand, SoundKind.Footstep);
        AddVariants(r, ConcreteSteps, WorldSounds.FootstepConcrete, SoundKind.Footstep);
        AddVariants(r, Taunts, VoiceSounds.Taunt, SoundKind.Voice);
        AddVariants(r, Alerts, VoiceSounds.Alert, SoundKind.Voice);
        AddVariants(r, StayOrders, VoiceSounds.Stay, SoundKind.Voice);
        AddVariants(r, FollowOrders, VoiceSounds.Follow, SoundKind.Voice);
        AddVariants(r, MoveToOrders, VoiceSounds.MoveTo, SoundKind.Voice);
        AddVariants(r, Jokes, VoiceSounds.Joke, SoundKind.Voice);
        r[HitMarker] = new(CombatSounds.HitMarker, SoundKind.Interface);
        r[KillMarker] = new(CombatSounds.KillMarker, SoundKind.Interface);
        r[UiFocus] = new(UiSounds.Focus, SoundKind.Interface);
        return r;
    }

    private static void AddVariants(Dictionary<string, Recipe> r, string[] names, Func<int, float[]> make, SoundKind kind)
    {
        for (var i = 0; i < names.Length; i++)
        {
            var variant = i;
            r[names[i]] = new(() => make(variant), kind);
        }
    }
}

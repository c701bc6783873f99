using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Bench;

/// <summary>
/// "Survival Mode" headless at its last stage: every wave released and at least
/// <see cref="SurvivalStage.StageNpcs"/> animals and soldiers alive round the player (who cannot die, so
/// the fight goes on), plus the wandering creatures. One frame is the whole simulation: brains, agents,
/// melee, animators, soldiers' senses and shots, physics, nothing drawn.
/// </summary>
[MemoryDiagnoser]
public class SurvivalBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions());
        _host.LoadScene(SurvivalScene.SceneName);
        _host.Frame();
        SurvivalStage.PrepareLastStage(() => _host.Frame());
        // The benchmark runs for hours of game time: the countdown must not end the game under it.
        GameManager.instance!.timeLeft = float.MaxValue;
        // Let the crowd reach the player and start fighting.
        _host.Frame(600);
        Console.WriteLine($"// {SurvivalStage.Describe()}");
    }

    [Benchmark]
    public void LastStageFrame()
    {
        _host!.Frame();
        if (GameManager.instance!.Ended) throw new InvalidOperationException("the game ended under the benchmark");
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _host?.Dispose();
        _host = null;
    }
}

/// <summary>Puts a loaded survival scene into its last stage, for the benchmarks.</summary>
public static class SurvivalStage
{
    /// <summary>How many NPCs the last stage holds at least.</summary>
    public const int StageNpcs = 44;

    /// <summary>Seconds left on the countdown at the last stage, and the view's heading toward the east gate.</summary>
    public const float LastStageTimeLeft = 80f, EastGateYaw = 72f;

    /// <summary>
    /// The stage a frame or garbage count of <paramref name="scene"/> runs in: for the survival mode its last
    /// stage (the most enemies alive) unless <paramref name="stage"/> asks for "dogs" or "zoo"; null elsewhere.
    /// </summary>
    public static Action<Action>? For(string scene, string? stage) =>
        scene != SurvivalScene.SceneName ? null
        : stage switch
        {
            "dogs" => PrepareDogPack,
            "zoo" => PrepareZoo,
            _ => PrepareLastStage,
        };

    /// <summary>
    /// Closes the start panel, releases every wave and fills the field from the waves' own spawners, then
    /// holds the spawners so the count stays put while it is timed (nobody dies: the player does not shoot).
    /// </summary>
    public static void PrepareLastStage(Action frame)
    {
        var m = GameManager.instance ?? throw new InvalidOperationException("no survival manager");
        for (var i = 0; i < 130 && !m.startPanel!.ActiveSelf; i++) frame();
        m.okbtn();
        // Two minutes in: the last stage has about 80 s to run, more than a timing needs.
        m.timeLeft = LastStageTimeLeft;
        m.playerController!.invulnerable = true;
        // Facing the east gate, where the first mixed wave comes in.
        if (m.playerController.mouseLook is { } look) look.yaw = EastGateYaw;
        SceneObject?[] waves = [m.DogEnim, m.LionEnim, m.BadgerEnim, m.RabbitEnim, m.OWlEnim, m.ALLEnim, m.ALLEnim1];
        foreach (var w in waves) w?.SetActive(true);
        // Every wave is out: the schedule (and the banner each step of it shows) is over, as two minutes in.
        m.StopAllRoutines();
        var spawners = waves.SelectMany(w => w!.GetComponentsInChildren<WaveSpawner>()).ToList();
        for (var i = 0; Alive() < StageNpcs && i < 400; i++)
        {
            spawners[i % spawners.Count].SpawnOne();
            if (i % 8 == 7) frame();
        }
        foreach (var w in waves) w?.SetActive(false);
        frame();
    }

    /// <summary>The first wave at full strength: a pack of dogs let out at the north and east spawners at once.</summary>
    public static void PrepareDogPack(Action frame)
    {
        var m = GameManager.instance ?? throw new InvalidOperationException("no survival manager");
        for (var i = 0; i < 130 && !m.startPanel!.ActiveSelf; i++) frame();
        m.okbtn();
        m.playerController!.invulnerable = true;
        m.DogEnim!.SetActive(true);
        var spawners = m.DogEnim.GetComponentsInChildren<WaveSpawner>();
        for (var i = 0; i < 8; i++) spawners[i % spawners.Count].SpawnOne();
        m.DogEnim.SetActive(false);
        frame();
    }

    /// <summary>
    /// Plays the last stage headless for <paramref name="minutes"/> of game time with the waves running and a
    /// player who shoots the nearest attacker every <paramref name="shotEvery"/> seconds, and prints the live
    /// managed heap (after a full collection) each minute, so a leak or per-frame garbage shows as growth.
    /// </summary>
    public static void Soak(int minutes, float shotEvery = 0.6f)
    {
        using var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions());
        host.LoadScene(SurvivalScene.SceneName);
        host.Frame();
        var m = GameManager.instance!;
        for (var i = 0; i < 130 && !m.startPanel!.ActiveSelf; i++) host.Frame();
        m.okbtn();
        m.timeLeft = minutes * 60f + 60f;
        var player = m.playerController!;
        player.invulnerable = true;
        SceneObject?[] waves = [m.DogEnim, m.LionEnim, m.BadgerEnim, m.RabbitEnim, m.OWlEnim, m.ALLEnim, m.ALLEnim1];
        foreach (var w in waves) w?.SetActive(true);
        var framesPerMinute = 60 * 60;
        var nextShot = 0f;
        var start = GC.GetTotalAllocatedBytes(precise: true);
        for (var minute = 1; minute <= minutes; minute++)
        {
            for (var f = 0; f < framesPerMinute; f++)
            {
                host.Frame();
                if (Time.GameTime < nextShot) continue;
                nextShot = Time.GameTime + shotEvery;
                var target = SceneObject.FindObjectsOfType<NpcDamageReceiver>().Where(r => !r.dead)
                    .OrderBy(r => System.Numerics.Vector3.DistanceSquared(r.Transform.Position, player.Transform.Position)).FirstOrDefault();
                target?.ApplyDamage(new Dustline.Kits.FirstPerson.DamageInfo(1000f, target.Transform.Position, System.Numerics.Vector3.UnitZ, player.SceneObject));
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine($"minute {minute,2}: heap {GC.GetTotalMemory(false) / 1024,7} KiB, {Alive(),3} alive, {m.Kill_Count,4} kills, "
                + $"{(GC.GetTotalAllocatedBytes(precise: true) - start) / (minute * framesPerMinute),5} B allocated a frame");
        }
    }

    /// <summary>One of each animal standing side-on in a row in front of the player, brains off (to look at the models).</summary>
    public static void PrepareZoo(Action frame)
    {
        var m = GameManager.instance ?? throw new InvalidOperationException("no survival manager");
        for (var i = 0; i < 130 && !m.startPanel!.ActiveSelf; i++) frame();
        m.okbtn();
        m.playerController!.invulnerable = true;
        var eye = m.playerController.Transform.Position;
        var kinds = Enum.GetValues<Dustline.Game.Combat.AnimalKind>();
        for (var i = 0; i < kinds.Length; i++)
        {
            var a = Dustline.Game.Combat.AnimalTemplate.Build(kinds[i]);
            a.GetComponent<Dustline.Game.Combat.AnimalAI>()!.Enabled = false;
            a.Transform.Position = eye + new System.Numerics.Vector3(-5.5f + i * 2.2f, kinds[i] == Dustline.Game.Combat.AnimalKind.Owl ? 0.6f : -1.05f, 8f);
            a.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        }
        frame();
    }

    public static int Alive() => SceneObject.FindObjectsOfType<NpcDamageReceiver>().Count(r => !r.dead);

    public static string Describe()
    {
        var live = SceneObject.FindObjectsOfType<NpcDamageReceiver>().Where(r => !r.dead).ToList();
        var kinds = live.GroupBy(r => r.Name).Select(g => $"{g.Count()} {g.Key}");
        return $"last stage: {live.Count} NPCs alive ({string.Join(", ", kinds)})";
    }
}

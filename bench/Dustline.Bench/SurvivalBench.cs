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
        // Let the crowd reach the player and start fighting.
        _host.Frame(600);
        Console.WriteLine($"// {SurvivalStage.Describe()}");
    }

    [Benchmark]
    public void LastStageFrame() => _host!.Frame();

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

    public static int Alive() => SceneObject.FindObjectsOfType<NpcDamageReceiver>().Count(r => !r.dead);

    public static string Describe()
    {
        var live = SceneObject.FindObjectsOfType<NpcDamageReceiver>().Where(r => !r.dead).ToList();
        var kinds = live.GroupBy(r => r.Name).Select(g => $"{g.Count()} {g.Key}");
        return $"last stage: {live.Count} NPCs alive ({string.Join(", ", kinds)})";
    }
}

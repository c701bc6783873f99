/*
 * Drives an NPC's damage receiver through blows of chosen size, direction and attacker, then reads
 * the results off the brain, the mission link, the spawner and the scene. Each test builds an
 * NpcWorld, puts an NPC in it, calls ApplyDamage directly and advances simulated time only where a
 * delay matters; what is asserted with no frame in between must have happened inside the call.
 * Kill and body reports are caught by a small mission component registered through MissionLink
 * before the blow. The last tests follow the pooled blood puffs, found in the scene by object
 * name.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.Npc;

/// <summary>The NPC damage receiver: what a hit tells the brain, the death, the kill reports and the body's removal.</summary>
public sealed class NpcDamageTests
{
    /// <summary>
    /// Stands in for the mission side: it must be registered with MissionLink before the NPC dies,
    /// since it learns of kills and removed bodies only through the IMission calls. It keeps a
    /// count beside the reports, so a double report would show up as 2.
    /// </summary>
    private sealed class Managers : Component, IMission
    {
        public int kills, bodies;
        public readonly List<KillReport> reports = [];

        public void Killed(in KillReport kill)
        {
            kills++;
            reports.Add(kill);
        }

        public void BodyRemoved(SceneObject body) => bodies++;
    }

    /// <summary>
    /// Picks who deals the blow. OtherFaction and SameFaction use the same second NPC and differ
    /// only in the faction it is given; Unknown means a null attacker.
    /// </summary>
    public enum Attacker { Player, OtherFaction, SameFaction, Unknown }

    /// <summary>
    /// The threshold is judged on the health before the blow lands. With a health of 100, a first
    /// blow of 40 leaves 60, under 65, so the second blow turns the NPC; a first blow of 30 leaves
    /// 70, and the second does not, although it brings the health down to 60. The other refusing
    /// rows use 40, so that the threshold is met and only the named condition can hold the NPC
    /// back.
    /// </summary>
    [Theory]
    [InlineData(Attacker.Player, 40f, false, false, false, true)]
    [InlineData(Attacker.Player, 30f, false, false, false, false)] // still above 0.65 of its health before the second blow
    [InlineData(Attacker.Player, 40f, true, false, false, false)] // an explosion
    [InlineData(Attacker.Player, 40f, false, true, false, false)] // a hunter keeps its prey
    [InlineData(Attacker.Player, 40f, false, false, true, false)] // friendly fire ignored
    [InlineData(Attacker.OtherFaction, 40f, false, false, false, true)]
    [InlineData(Attacker.SameFaction, 40f, false, false, false, false)]
    [InlineData(Attacker.Unknown, 40f, false, false, false, false)]
    public void A_hurt_NPC_turns_on_its_attacker_once_below_065_of_its_health(Attacker who, float firstBlow, bool explosion, bool hunter, bool ignoreFriendlyFire, bool turns)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var ai = w.Npc(Vector3.Zero, 0f, 1, a => a.ignoreFriendlyFire = ignoreFriendlyFire);
        // The NPC under test is faction 1, so faction 1 here makes the other an ally and faction 2
        // an opponent. It exists in every row, even when the player or nobody strikes.
        var other = w.Npc(new Vector3(60f, 0f, 0f), 0f, who == Attacker.SameFaction ? 1 : 2, name: "Other");
        w.SensesOnly(ai);
        ai.huntPlayer = hunter;
        // The default arm serves both faction cases, because the faction was already settled when
        // the other NPC was made.
        var attacker = who switch
        {
            Attacker.Player => w.Player,
            Attacker.Unknown => null,
            _ => other.SceneObject,
        };
        var kind = explosion ? DamageKind.Explosion : DamageKind.Bullet;
        var rx = ai.damageReceiver!;
        rx.ApplyDamage(new DamageInfo(firstBlow, ai.EyePoint, Vector3.UnitZ, attacker, kind));
        // Even the blow of 40 leaves this false: the health was still full when it arrived.
        Assert.False(ai.damaged);
        w.RunSeconds(0.1f);
        rx.ApplyDamage(new DamageInfo(10f, ai.EyePoint, Vector3.UnitZ, attacker, kind));
        // The time of the attack is noted in every row, including those where the NPC does not
        // turn. No frame runs between the blow and this check, so the two times can be compared
        // exactly.
        Assert.Equal(Time.GameTime, ai.attackedTime);
        Assert.Equal(turns, ai.damaged);
        if (!turns)
        {
            Assert.Null(ai.target);
            Assert.False(ai.playerAttacked);
            return;
        }
        if (who == Attacker.Player)
        {
            // The player is targeted by transform with no AI component, so the aim height has to
            // come from somewhere other than an eyeHeight field; an NPC attacker below supplies
            // its own.
            Assert.Same(w.Player.Transform, ai.target);
            Assert.Equal(0.5f, ai.targetEyeHeight, 4);
            Assert.True(ai.playerAttacked);
            Assert.Null(ai.TargetAIComponent);
        }
        else
        {
            Assert.Same(other.Transform, ai.target);
            Assert.Same(other, ai.TargetAIComponent);
            Assert.Equal(other.eyeHeight, ai.targetEyeHeight);
        }
    }

    [Fact]
    public void A_death_stops_the_NPC_reports_the_kill_lets_the_body_fall_and_removes_it_later()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var managers = new SceneObject("Managers").AddComponent<Managers>();
        MissionLink.Register(managers);
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        // The animator, the model and its arm are attached before Awaken, so the death finds all
        // the parts it has to stop or let fall.
        var animator = NpcWorld.AddAnimator(ai);
        ai.AnimatorComponent = animator;
        var model = new SceneObject("Model", ai.Transform);
        var arm = new SceneObject("UpperArmL", model.Transform);
        var rx = ai.damageReceiver!;
        rx.model = model.Transform;
        // The delay sets the timeline below: 1.5 s of falling stays well inside it, and the 4 s
        // that follow bring the total to 5.5 s, past the removal.
        rx.bodyRemoveDelay = 5f;
        w.Awaken(ai);
        Assert.Contains(ai, w.Registry!.Npcs);

        // A single blow of 150 kills. Its +X direction matters later, when the fall is checked
        // against it.
        rx.ApplyDamage(new DamageInfo(150f, ai.EyePoint, Vector3.UnitX, w.Player));
        // From here to the kill count no frame runs, so the whole shutdown (brain, agent, weapon,
        // animator, colliders, registry entry and report) has to be done before ApplyDamage
        // returns.
        Assert.True(rx.dead);
        Assert.False(ai.Enabled);
        Assert.False(ai.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.False(ai.npcWeapon!.Enabled);
        Assert.False(animator.Enabled);
        Assert.DoesNotContain(ai, w.Registry.Npcs);
        // Passing true takes in inactive children too, so a collider on a hidden part cannot stay
        // enabled unnoticed.
        Assert.All(ai.SceneObject.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.Equal(1, managers.kills);

        // Routines stopped: the NPC takes no more decisions.
        var pos = ai.Transform.Position;
        w.RunSeconds(1.5f);
        // The root must not move at all, as the comparison is exact. The fall is therefore shown
        // by the model child tipping over, not by the NPC's own transform.
        Assert.Equal(pos, ai.Transform.Position);
        var ragdoll = ai.GetComponent<NpcRagdoll>()!;
        Assert.True(ragdoll.settled);
        // It fell the way the blow went (+X): the model's up now points along +X.
        Assert.True(model.Transform.Up.X > 0.9f);
        // And the limbs went slack.
        Assert.NotEqual(Quaternion.Identity, arm.Transform.LocalRotation);

        // A second blow on the body changes nothing.
        rx.ApplyDamage(new DamageInfo(50f, ai.EyePoint, Vector3.UnitX, w.Player));
        // The count guards against a corpse being reported again on each further hit.
        Assert.Equal(1, managers.kills);

        w.RunSeconds(4f);
        // The removal is reported exactly once, and the object is really destroyed rather than
        // hidden.
        Assert.Equal(1, managers.bodies);
        Assert.True(ai.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The player flag has to be true only for the player's side; an NPC's kill and one with no
    /// known attacker are both reported, but with the flag false.
    /// </summary>
    [Theory]
    [InlineData(Attacker.Player, true)]
    [InlineData(Attacker.OtherFaction, false)]
    [InlineData(Attacker.Unknown, false)]
    public void A_kill_report_names_the_victim_the_attacker_and_whether_the_player_dealt_it(Attacker who, bool byPlayer)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var managers = new SceneObject("Managers").AddComponent<Managers>();
        MissionLink.Register(managers);
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        var other = w.Npc(new Vector3(60f, 0f, 0f), 0f, 1, name: "Other");
        w.Awaken(ai);
        // A blow from the player's gun comes from an object under the player's.
        var gun = new SceneObject("Gun", w.Player.Transform);
        var attacker = who switch
        {
            Attacker.Player => gun,
            Attacker.Unknown => null,
            _ => other.SceneObject,
        };
        // 500 is far more than the NPC can take, so one call yields the one report that is read
        // next.
        ai.damageReceiver!.ApplyDamage(new DamageInfo(500f, ai.EyePoint, Vector3.UnitZ, attacker));
        var report = Assert.Single(managers.reports);
        Assert.Same(ai.SceneObject, report.Victim);
        // The report keeps the object that dealt the blow, here the gun itself and not the player
        // above it. ByPlayer is nevertheless true for the gun, so ownership is worked out through
        // the hierarchy.
        Assert.Same(attacker, report.Attacker);
        Assert.Equal(byPlayer, report.ByPlayer);
        Assert.Equal(ai.EyePoint, report.Point);
    }

    [Fact]
    public void The_kill_voice_a_mission_asks_for_shows_for_a_second()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        var voice = new SceneObject("Kill voice", ai.Transform);
        // The object starts hidden, so that its being active after ShowKillVoice can only come
        // from that call.
        voice.SetActive(false);
        ai.damageReceiver!.killVoiceObj = voice;
        w.Awaken(ai);
        ai.damageReceiver.ShowKillVoice();
        Assert.True(voice.ActiveSelf);
        // The extra 0.05 s steps past the end of the display time, so the check does not fall on
        // the boundary frame.
        w.RunSeconds(NpcDamageReceiver.KillVoiceTime + 0.05f);
        Assert.False(voice.ActiveSelf);
    }

    [Fact]
    public void A_dead_spawned_NPC_leaves_its_spawner_which_then_makes_the_next_one()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 40f));
        // The spawned hunter attacks during this test, so the player is made invulnerable to
        // outlast the seconds that are run.
        w.Rig.Controller.invulnerable = true;
        // The spawner builds an NPC by running this factory, so each spawn gets its own object.
        // The AI goes on last, when the agent, collider, receiver and weapon are already there.
        var template = new Template("Test hunter", () =>
        {
            var o = new SceneObject("Hunter") { Layer = NpcWorld.NpcLayer };
            o.AddComponent<NavMeshAgent>();
            o.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 0.9f, 0f);
            o.AddComponent<NpcDamageReceiver>();
            o.AddComponent<NpcWeapon>();
            o.AddComponent(new AI { factionNum = 1, eyeHeight = 1.5f });
            return o;
        });
        var spawner = new SceneObject("Spawner").AddComponent<NpcSpawner>();
        spawner.npcTemplate = template;
        spawner.huntPlayer = true;
        // With one place only, a second spawn has to wait until the first NPC is gone, which is
        // what links the death to the next spawn.
        spawner.maxActive = 1;
        spawner.firstSpawnDelay = 0f;
        spawner.spawnInterval = 1f;
        w.Run(2);
        var first = (AI)spawner.liveNpcs[0];
        Assert.True(first.huntPlayer);
        Assert.True(first.orderedMove);
        w.RunSeconds(1f);
        // The template sets faction 1, so finding 2 shows that hunting the player moved the NPC to
        // an opposing faction.
        Assert.Equal(2, first.factionNum);
        Assert.Equal(nameof(AI.AttackTarget), first.Behaviour);
        // More than the 1 s spawn interval has passed by now, yet the count is still 1: the living
        // NPC fills the only place.
        Assert.Equal(1, spawner.spawnedCount);

        first.damageReceiver!.ApplyDamage(new DamageInfo(500f, first.EyePoint, Vector3.UnitZ, w.Player));
        // The list is empty without a frame having run, so the death itself takes the NPC off its
        // spawner.
        Assert.Empty(spawner.liveNpcs);
        // Just over one spawn interval, enough for exactly one replacement.
        w.RunSeconds(1.1f);
        Assert.Equal(2, spawner.spawnedCount);
        Assert.Single(spawner.liveNpcs);
        Assert.NotSame(first, spawner.liveNpcs[0]);
    }
    [Fact]
    public void Hits_show_their_blood_puff_from_a_ring_of_copies_that_stay_once_played_and_each_plays_afresh_at_its_new_hit()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        w.SensesOnly(ai);
        var rx = ai.damageReceiver!;
        // The NPC has to survive every hit below, because a death would bring other effects into
        // play. Each hit takes only 1.
        rx.hitPoints = 1000f;
        // By default only active emitters are found, meaning copies that have been shown; with all
        // set, copies still waiting in the ring count too.
        List<ParticleEmitter> Puffs(bool all = false) => SceneObject.FindObjectsOfType<ParticleEmitter>(all).Where(e => e.Name == "Blood puff").ToList();
        // Hits lie 0.1 apart along X, so a copy's position tells which hit it belongs to: hit 3 is
        // at X 0.3.
        Vector3 At(int hit) => new(0.1f * hit, 1.2f, 0f);

        // A body with no effect of its own shows none; given one, its first hit makes the ring and shows one copy of it.
        rx.ApplyDamage(new DamageInfo(1f, At(0), Vector3.UnitZ, w.Player));
        Assert.Empty(Puffs(all: true));
        rx.hitEffect = SoldierTemplate.BloodPuff;
        rx.ApplyDamage(new DamageInfo(1f, At(0), Vector3.UnitZ, w.Player));
        Assert.Single(Puffs());
        Assert.Equal(HitEffectPool.PerTemplate, Puffs(all: true).Count);
        // Starting at 1 counts the hit above as the first, so the ring is used up exactly once and
        // no copy is reused yet.
        for (var hit = 1; hit < HitEffectPool.PerTemplate; hit++)
        {
            w.Run(2);
            rx.ApplyDamage(new DamageInfo(1f, At(hit), Vector3.UnitZ, w.Player));
        }
        w.Run(2);
        Assert.Equal(HitEffectPool.PerTemplate, Puffs().Count);
        // Long after every puff has played, the copies are still there, each where its hit was.
        w.RunSeconds(3f);
        var puffs = Puffs();
        Assert.Equal(HitEffectPool.PerTemplate, puffs.Count);
        // A finished puff has no particles left but its object stays active, which is why it is
        // still found.
        Assert.All(puffs, p => Assert.Equal(0, p.ParticleCount));

        // The smallest X belongs to hit 0, so this is the copy used longest ago and the next in
        // turn.
        var first = puffs.OrderBy(p => p.Transform.Position.X).First();
        Assert.Equal(At(0), first.Transform.Position);
        // One hit more than the ring holds. It must wrap round to the oldest copy, moving it from
        // X 0 to X 2 and restarting it, instead of adding another.
        rx.ApplyDamage(new DamageInfo(1f, At(20), Vector3.UnitZ, w.Player));
        w.Run(1);
        Assert.Equal(HitEffectPool.PerTemplate, Puffs().Count);
        Assert.Equal(At(20), first.Transform.Position);
        Assert.True(first.ParticleCount > 0);

    }

    [Fact]
    public void A_soldier_starting_up_makes_the_ring_of_its_blood_puff_before_anything_hits_it()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        // Two soldiers from the same template start up, yet the count expected below is one ring
        // and not two: the pool is shared per effect template.
        SceneObject.Instantiate(SoldierTemplate.Of(2), new Vector3(5f, 0f, 5f), Quaternion.Identity);
        SceneObject.Instantiate(SoldierTemplate.Of(2), new Vector3(-5f, 0f, 5f), Quaternion.Identity);
        w.Run(2);
        var puffs = SceneObject.FindObjectsOfType<ParticleEmitter>(includeInactive: true).Where(e => e.Name == "Blood puff").ToList();
        Assert.Equal(HitEffectPool.PerTemplate, puffs.Count);
        // Made without showing: no puff burst anywhere.
        Assert.All(puffs, p => Assert.False(p.SceneObject.ActiveInHierarchy));
        // An inactive copy could still hold particles from an earlier burst, so their absence is
        // checked separately.
        Assert.All(puffs, p => Assert.Equal(0, p.ParticleCount));
    }
}

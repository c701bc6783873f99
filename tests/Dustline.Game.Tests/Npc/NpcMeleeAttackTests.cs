/*
 * Tests the melee attack's phases (ready, wind-up, lunge, recover) and the walking animator that
 * reads an animal's movement. The constructor resets the static engine loop, places an attacker at
 * the origin with a damageable dummy in front of it and sets short, known timings. Each test then
 * calls TryAttack or moves objects by hand and steps frames with Run, comparing the elapsed time
 * with those timings. As the engine loop is shared state, Dispose resets it again after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>The kit's melee attack and its animators, on bare objects moved by the test.</summary>
public sealed class NpcMeleeAttackTests : IDisposable
{
    /// <summary>
    /// A step of 10 ms is much shorter than the timings under test, so a margin of 0.05 s covers
    /// several frames.
    /// </summary>
    private const float Dt = 1f / 100f;

    /// <summary>
    /// Records blows without reacting to them, so a test can tell a miss (empty list) from a hit
    /// and inspect what the blow carried.
    /// </summary>
    private sealed class Dummy : Component, IDamageable
    {
        public readonly List<DamageInfo> Hits = [];

        public void ApplyDamage(in DamageInfo damage) => Hits.Add(damage);
    }

    private readonly NpcMeleeAttack _melee;
    private readonly Dummy _target;

    /// <summary>
    /// xUnit creates a new instance for each test, so the timings and positions set here are fresh
    /// every time and a test may change them freely.
    /// </summary>
    public NpcMeleeAttackTests()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        _melee = new SceneObject("Dog").AddComponent<NpcMeleeAttack>();
        _melee.damage = 7f;
        _melee.startRange = 1.5f;
        _melee.reach = 2f;
        _melee.windUp = 0.3f;
        _melee.cooldown = 1f;
        var t = new SceneObject("Player");
        // The target is 1.2 ahead and 1 up, a straight distance of about 1.56, which is over the
        // start range of 1.5. Attacks from here still start, so the range cannot be counting the
        // full height difference.
        t.Transform.Position = new Vector3(0f, 1f, 1.2f);
        _target = t.AddComponent<Dummy>();
        // A couple of frames let the new components start before a test uses them.
        Run(0.02f);
    }

    public void Dispose() => EngineLoop.Reset();

    private static void Run(float seconds)
    {
        // Rounding up means the time run is never shorter than asked: 0.25 s gives at least 25
        // frames.
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) EngineLoop.Frame(Dt);
    }

    [Fact]
    public void A_bite_lands_after_its_wind_up_with_its_damage_as_a_melee_blow_from_the_attacker()
    {
        Assert.True(_melee.TryAttack(_target.Transform));
        Assert.Equal(MeleePhase.WindUp, _melee.Phase);
        // 0.25 s is still inside the 0.3 s wind-up; the next 0.1 s carries it to 0.35 s, past the
        // strike.
        Run(0.25f);
        Assert.Empty(_target.Hits);
        Run(0.1f);
        var hit = Assert.Single(_target.Hits);
        Assert.Equal(7f, hit.Amount);
        Assert.Equal(DamageKind.Melee, hit.Kind);
        Assert.Same(_melee.SceneObject, hit.Attacker);
        Assert.Equal(MeleePhase.Recover, _melee.Phase);
    }

    [Fact]
    public void A_target_that_steps_out_of_reach_during_the_wind_up_is_missed()
    {
        Assert.True(_melee.TryAttack(_target.Transform));
        Run(0.1f);
        // Z 3 lies beyond the reach of 2. The reach is therefore judged when the blow lands, not
        // when the attack starts.
        _target.Transform.Position = new Vector3(0f, 1f, 3f);
        Run(0.4f);
        Assert.Empty(_target.Hits);
        // A strike is counted when the blow is delivered and a hit only when it connects, so a
        // miss leaves the two apart.
        Assert.Equal(1, _melee.Strikes);
        Assert.Equal(0, _melee.Hits);
    }

    [Fact]
    public void No_attack_starts_out_of_range_or_before_the_cooldown_is_over()
    {
        // 1.6 is within the reach of 2 but outside the start range of 1.5: the start range alone
        // decides whether an attack may begin.
        _target.Transform.Position = new Vector3(0f, 1f, 1.6f);
        Assert.False(_melee.TryAttack(_target.Transform));
        _target.Transform.Position = new Vector3(0f, 1f, 1f);
        Assert.True(_melee.TryAttack(_target.Transform));
        // Refused because the first attack is still winding up. The refusal after 0.35 s is a
        // different one: the blow has landed, but the cooldown is running.
        Assert.False(_melee.TryAttack(_target.Transform));
        Run(0.35f);
        Assert.False(_melee.TryAttack(_target.Transform));
        // The total is now 1.35 s, past the 0.3 s wind-up plus the 1 s cooldown, so the result
        // holds whether the cooldown counts from the start or from the strike.
        Run(1f);
        Assert.True(_melee.TryAttack(_target.Transform));
    }

    [Fact]
    public void A_pounce_leaps_along_the_line_it_locked_and_strikes_where_it_lands()
    {
        _melee.style = MeleeStyle.Pounce;
        // The normal start range of 1.5 would refuse a target 5 away, so a pounce needs a longer
        // one. At 12 per second for 0.4 s the leap covers up to 4.8.
        _melee.startRange = 6f;
        _melee.lungeTime = 0.4f;
        _melee.lungeSpeed = 12f;
        _target.Transform.Position = new Vector3(0f, 1f, 5f);
        Assert.True(_melee.TryAttack(_target.Transform));
        // Just past the 0.3 s wind-up, so the line of the leap is already locked when the target
        // moves.
        Run(0.31f);
        Assert.Equal(MeleePhase.Lunge, _melee.Phase);
        // The target side-steps: the leap keeps its line.
        _target.Transform.Position = new Vector3(1f, 1f, 5f);
        // Brings the total to 0.81 s, beyond the wind-up and lunge together (0.7 s). A full leap
        // ends near Z 4.8, about 1 from the side-stepped target and so within the reach of 2.
        Run(0.5f);
        Assert.True(_melee.Transform.Position.Z > 3f, $"leapt to {_melee.Transform.Position}");
        Assert.Equal(0f, _melee.Transform.Position.X, 3);
        Assert.Single(_target.Hits);
    }

    [Fact]
    public void A_cancelled_attack_strikes_nothing()
    {
        Assert.True(_melee.TryAttack(_target.Transform));
        _melee.Cancel();
        Run(0.5f);
        Assert.Empty(_target.Hits);
        // Cancelling goes back to Ready rather than to Recover, as no blow was struck.
        Assert.Equal(MeleePhase.Ready, _melee.Phase);
    }

    [Fact]
    public void The_four_legged_animator_swings_diagonal_pairs_while_moving_and_rests_standing_still()
    {
        var dog = _melee.SceneObject;
        var body = new SceneObject("Body", dog.Transform);
        var legs = new Transform[4];
        for (var i = 0; i < 4; i++) legs[i] = new SceneObject($"Leg {i}", body.Transform).Transform;
        var anim = dog.AddComponent<QuadrupedAnimator>();
        anim.body = body.Transform;
        // The order matters to the animator: indices 0 and 3 form one diagonal pair, 1 and 2 the
        // other.
        for (var i = 0; i < 4; i++) anim.legs[i] = legs[i];
        anim.gallopSpeed = 6f;
        Run(0.05f);
        for (var i = 0; i < 60; i++)
        {
            // The dog is moved by hand at 3 per second for 0.6 s. The animator is given no speed,
            // so Pace has to come from the change in position; 3 is below the gallop speed of 6.
            dog.Transform.Position += new Vector3(0f, 0f, 3f * Dt);
            EngineLoop.Frame(Dt);
        }
        Assert.InRange(anim.Pace, 2.5f, 3.5f);
        Assert.False(anim.Galloping);
        // The dot product with the identity is the cosine of half the angle, so below 0.999 means
        // a swing of more than about 5 degrees.
        Assert.True(Quaternion.Dot(legs[0].LocalRotation, Quaternion.Identity) < 0.999f || Quaternion.Dot(legs[1].LocalRotation, Quaternion.Identity) < 0.999f);
        // At a trot the front left and back right legs move together, against the other pair.
        Assert.Equal(legs[0].LocalRotation, legs[3].LocalRotation);
        Assert.Equal(legs[1].LocalRotation, legs[2].LocalRotation);
        Run(2f);
        // Exactly zero is expected, and exact rest rotations below: the animator must finish
        // settling, not merely come close.
        Assert.Equal(0f, anim.Pace);
        Assert.All(legs, l => Assert.Equal(Quaternion.Identity, l.LocalRotation));
    }
}

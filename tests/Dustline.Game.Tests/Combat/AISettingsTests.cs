/*
 * Checks that a soldier's lower-case tuning members are views onto its settings value. Reading one
 * gives the value in the settings, and writing one replaces that soldier's settings alone. The
 * tests hand the same template tuning to soldiers and compare the members, the settings and the
 * template.
 */
using Dustline.Game.Combat;

namespace Dustline.Game.Tests.Combat;

/// <summary>A soldier's tuning lives in its settings value, which the wiring names read and replace.</summary>
public sealed class AISettingsTests
{
    [Fact]
    public void A_template_soldier_reads_the_template_s_tuning_through_its_wiring_names()
    {
        var ai = new AI { Settings = SoldierTemplate.Tuning };
        Assert.Equal(SoldierTemplate.Tuning.RunSpeed, ai.runSpeed);
        Assert.Equal(SoldierTemplate.Tuning.ShootRange, ai.shootRange);
        Assert.Equal(SoldierTemplate.EyeHeight, ai.eyeHeight);
        Assert.Equal(SoldierTemplate.Tuning.ShootAngle, ai.ShootAngle);
    }

    [Fact]
    public void Tuning_one_soldier_leaves_the_template_and_every_other_soldier_alone()
    {
        var tuned = new AI { Settings = SoldierTemplate.Tuning };
        var other = new AI { Settings = SoldierTemplate.Tuning };
        // Taken before the writes, so a change leaking into the shared template would show.
        var before = SoldierTemplate.Tuning.WalkSpeed;

        tuned.walkSpeed = 9f;
        tuned.attackRange = AI.HunterRange;

        Assert.Equal(9f, tuned.Settings.WalkSpeed);
        Assert.Equal(AI.HunterRange, tuned.Settings.AttackRange);
        Assert.Equal(before, SoldierTemplate.Tuning.WalkSpeed);
        Assert.Equal(before, other.walkSpeed);
        Assert.Equal(SoldierTemplate.Tuning.AttackRange, other.attackRange);
        // Setting one member on a new soldier must give the defaults with that single value
        // changed; the comparison covers the whole settings value.
        Assert.Equal(AISettings.Default with { WalkSpeed = 9f }, new AI { walkSpeed = 9f }.Settings);
    }
}

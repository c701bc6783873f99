/*
 * Checks the weapon rack and its weapons inside a running KitRig: drawing and switching, rate of
 * fire, reloads, empty-magazine reports, damage falloff, the knife, the off-hand grenade and
 * recoil. Passing startSlot begins a test with that weapon in hand; the test then sets press or
 * hold inputs, advances time and reads counters such as ShotsFired and bulletsLeft. A press stands
 * for one pull of the trigger, while a hold lasts until the test clears it. Drawing a weapon takes
 * frames, so the state of the rack is read after stepping the engine.
 */
using Dustline.Engine.Core;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.FirstPerson;

public sealed class WeaponTests : IDisposable
{
    public void Dispose()
    {
        EngineLoop.Reset();
    }

    /// <summary>
    /// Counts empty-magazine reports. It implements IMission so that it can be registered with
    /// MissionLink, the route by which the report reaches it.
    /// </summary>
    private sealed class EmptyCounter : Component, IMission
    {
        public int Count;

        public void EmptyMagazine() => Count++;
    }

    [Fact]
    public void Giving_then_selecting_draws_the_weapon_and_stamps_the_switch_time()
    {
        var k = new KitRig();
        Assert.Null(k.Rack.currentWeapon);
        k.Rack.GiveWeapon(WeaponRack.PistolSlot);
        // SelectWeapon hands back a routine, so it has to be started on the rack and given a frame
        // to run.
        k.Rack.StartRoutine(k.Rack.SelectWeapon(WeaponRack.PistolSlot));
        k.Run(1);
        var pistol = k.Rack.WeaponAt(WeaponRack.PistolSlot)!;
        Assert.Same(pistol, k.Rack.currentWeapon);
        Assert.True(pistol.SceneObject.ActiveInHierarchy);
        Assert.InRange(k.Rack.lastSwitchTime, 0f, Time.GameTime);
        // The weapon is current and active before it can be used: IsReady turns true only once
        // readyTime has passed, here with 0.05 s to spare.
        Assert.False(pistol.IsReady);
        k.RunSeconds(pistol.readyTime + 0.05f);
        Assert.True(pistol.IsReady);
        Assert.Equal(1f, k.Rack.drawAmount);
    }

    [Fact]
    public void A_weapon_the_player_does_not_have_is_not_drawn()
    {
        var k = new KitRig(startSlot: WeaponRack.PistolSlot);
        k.Input.selectWeapon = WeaponRack.M4Slot;
        k.Run(30);
        Assert.Equal(WeaponRack.PistolSlot, k.Rack.currentSlot);
    }

    [Fact]
    public void Of_two_selections_in_a_row_the_last_one_is_drawn()
    {
        var k = new KitRig(startSlot: WeaponRack.PistolSlot);
        k.Rack.GiveAndSelect(WeaponRack.Mp5Slot);
        // No frame runs between the two calls, so the second selection overtakes the first. The
        // MP5 stays owned, but its object must end up inactive.
        k.Rack.GiveAndSelect(WeaponRack.ShotgunSlot);
        k.RunSeconds(1.5f);
        Assert.Equal(WeaponRack.ShotgunSlot, k.Rack.currentSlot);
        Assert.False(k.Rack.WeaponAt(WeaponRack.Mp5Slot)!.SceneObject.ActiveSelf);
        Assert.True(k.Rack.WeaponAt(WeaponRack.Mp5Slot)!.haveWeapon);
    }

    [Fact]
    public void A_full_auto_weapon_fires_at_its_rate_and_reloads_from_the_reserve_when_empty()
    {
        var k = new KitRig(startSlot: WeaponRack.M4Slot);
        var m4 = k.Rack.currentWeapon!;
        k.Input.fireHold = true;
        k.Input.firePress = true;
        k.RunSeconds(1f);
        // 0.085 s between shots: about 12 in a second.
        Assert.InRange(m4.ShotsFired, 11, 13);
        // Holds while no reload has happened: shots fired and rounds left add up to the 30-round
        // magazine.
        Assert.Equal(30 - m4.ShotsFired, m4.bulletsLeft);
        Assert.True(Time.GameTime - m4.shootStartTime < 0.1f);

        // 30 rounds at 0.085 s apart last about 2.6 s, so after 3 s in total the reload is under
        // way but not finished.
        k.RunSeconds(2f); // empties the magazine, which starts the reload
        Assert.True(m4.reloading);
        k.Input.fireHold = false;
        k.RunSeconds(m4.reloadTime + 0.1f);
        Assert.False(m4.reloading);
        Assert.Equal(30, m4.bulletsLeft);
        Assert.Equal(120, m4.reserveAmmo);
    }

    [Fact]
    public void A_semi_automatic_weapon_fires_once_per_press()
    {
        var k = new KitRig(startSlot: WeaponRack.PistolSlot);
        var pistol = k.Rack.currentWeapon!;
        k.Input.fireHold = true;
        k.Input.firePress = true;
        k.RunSeconds(1f);
        // The trigger is still held after the first shot, and holding alone must not fire again.
        Assert.Equal(1, pistol.ShotsFired);
    }

    [Fact]
    public void Firing_an_empty_magazine_reports_once_per_press_and_starts_a_reload()
    {
        // Starts as null because the callback passed to KitRig assigns it.
        var counter = default(EmptyCounter);
        var k = new KitRig(startSlot: WeaponRack.PistolSlot, extra: r =>
        {
            counter = new SceneObject("Manager").AddComponent<EmptyCounter>();
            MissionLink.Register(counter);
        });
        var pistol = k.Rack.currentWeapon!;
        pistol.bulletsLeft = 0;
        // With no reserve either, a reload cannot start and refill the magazine between the two
        // presses.
        pistol.reserveAmmo = 0;
        k.Input.fireHold = true;
        k.Input.firePress = true;
        k.Run(30);
        // Thirty frames with the trigger held still count as one press.
        Assert.Equal(1, counter!.Count);
        k.Input.firePress = true;
        k.Run(1);
        Assert.Equal(2, counter.Count);
        Assert.False(pistol.reloading); // nothing to reload with

        pistol.reserveAmmo = 24;
        k.Input.firePress = true;
        k.Run(1);
        Assert.True(pistol.reloading);
    }

    /// <summary>
    /// The rows fit a flat 28 up to 35, then a straight line down to 11.2 (40 percent) at 120. 77.5
    /// is the midpoint of that stretch, so it gives 19.6, midway between 28 and 11.2. 181 lies
    /// beyond the range and gives 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 28f)]
    [InlineData(35f, 28f)]
    [InlineData(77.5f, 19.6f)]
    [InlineData(120f, 11.2f)]
    [InlineData(181f, 0f)]
    public void Damage_falls_off_with_distance_and_stops_at_the_range(float distance, float expected)
    {
        var k = new KitRig();
        var m4 = k.Rack.WeaponAt(WeaponRack.M4Slot)!;
        Assert.Equal(expected, m4.DamageAt(distance), 2);
    }

    [Fact]
    public void The_knife_is_silent_and_swings_with_a_delay_before_the_blow_lands()
    {
        var k = new KitRig(startSlot: WeaponRack.KnifeSlot);
        var knife = k.Rack.currentWeapon!;
        Assert.True(knife.silent);
        k.RunSeconds(0.5f);
        k.Input.firePress = true;
        k.Run(1);
        Assert.True(knife.meleeSwingDelay > 0f);
        // The attack is stamped when the button is pressed, not when the blow lands;
        // meleeSwingDelay covers the gap and runs down to exactly zero.
        Assert.Equal(Time.GameTime, knife.shootStartTime, 3);
        k.RunSeconds(Weapon.MeleeWindUp + 0.05f);
        Assert.Equal(0f, knife.meleeSwingDelay);
    }

    [Fact]
    public void The_off_hand_throw_uses_a_grenade_and_keeps_the_hands_busy_for_a_moment()
    {
        var k = new KitRig(startSlot: WeaponRack.M4Slot);
        var grenades = k.Rack.WeaponAt(WeaponRack.GrenadeSlot)!;
        grenades.haveWeapon = true;
        // Magazine and reserve are added together, so the check holds whichever of them the throw
        // takes from.
        var before = grenades.bulletsLeft + grenades.reserveAmmo;
        k.Input.grenadePress = true;
        k.Run(1);
        Assert.True(k.Rack.offhandThrowActive);
        Assert.Equal(before - 1, grenades.bulletsLeft + grenades.reserveAmmo);
        k.Input.fireHold = k.Input.firePress = true;
        k.Run(5);
        Assert.Equal(0, k.Rack.currentWeapon!.ShotsFired);
        // Released before the throw ends, so the full-auto M4 does not start firing once the hands
        // are free.
        k.Input.fireHold = false;
        k.RunSeconds(WeaponRack.ThrowTime);
        Assert.False(k.Rack.offhandThrowActive);
    }

    [Fact]
    public void Shots_kick_the_view_up_and_the_kick_wears_off()
    {
        var k = new KitRig(startSlot: WeaponRack.Ak47Slot);
        k.Input.fireHold = k.Input.firePress = true;
        k.Run(3);
        Assert.True(k.Rig.Look.recoilY > 0.5f);
        k.Input.fireHold = false;
        k.RunSeconds(1.5f);
        // The recoil only has to fall below 0.01, since a decaying value need not reach exact
        // zero.
        Assert.True(MathF.Abs(k.Rig.Look.recoilY) < 0.01f);
    }
}

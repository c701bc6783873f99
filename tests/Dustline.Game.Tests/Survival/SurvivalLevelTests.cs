/*
 * Plays the real survival scene in a headless host and checks what the player sees and triggers.
 * Each test begins with Play, which loads the scene, closes the start panel and creates the
 * BotHands that turn and walk the player. Helpers then click the UI by name or text, walk the
 * player until a condition holds, or move an animal from outside a trigger to inside it. The
 * checks read scene objects, the GameManager and the texts on screen. Screen size and time scale
 * are static, so Dispose puts them back for the tests that follow.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Survival;
using Dustline.Game.Tests.Scenes;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Survival;

/// <summary>
/// What a player meets in "Survival Mode" as built for the game, through the real input: the supply cache,
/// the north gate and its field, the wave guide, the coins of a kill, the panels after a death, and a HUD
/// that keeps clear of the pause button at every window size.
/// </summary>
public sealed class SurvivalLevelTests : IDisposable
{
    /// <summary>
    /// Every frame limit below is worked out from this step, so 120 frames are 4 seconds.
    /// </summary>
    private const float Dt = 1f / 30f;
    private HeadlessHost _host = null!;
    private GameManager _m = null!;
    /// <summary>
    /// Created at the end of Play, so it is still null if the scene fails to open; Dispose allows
    /// for that.
    /// </summary>
    private BotHands _hands = null!;

    public void Dispose()
    {
        // Held keys are let go while the host still exists.
        _hands?.Release();
        _host?.Dispose();
        UiScreen.HeadlessWidth = (int)UiScreen.ReferenceWidth;
        UiScreen.HeadlessHeight = (int)UiScreen.ReferenceHeight;
        Time.TimeScale = 1f;
    }

    /// <summary>Opens the scene and closes the start panel with its button.</summary>
    private void Play()
    {
        // The fixed seed keeps the scene's random choices the same from run to run.
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { FrameTime = Dt, Seed = 5 });
        Assert.True(_host.LoadScene(SurvivalScene.SceneName));
        // Belongs to the scene just loaded; after a restart this field still points at the old
        // manager.
        _m = GameManager.instance!;
        Assert.True(_host.RunUntil(() => _m.startPanel!.ActiveSelf, 120));
        Click("Start");
        _host.Frame();
        // The second argument caps the turn at 6 degrees a frame, or 180 degrees a second at this
        // step.
        _hands = new BotHands(_m.playerController!, 6f);
    }

    private static void Click(string nameOrText)
    {
        var target = UiQuery.FindShown(nameOrText);
        // Lists the visible texts on failure, which tells a renamed button from a panel that never
        // opened.
        Assert.True(target != null, $"'{nameOrText}' is not shown; shown: {string.Join(" | ", UiQuery.VisibleTexts())}");
        Assert.True(UiQuery.Click(target!), $"the click on '{nameOrText}' did not reach it");
    }

    private Vector3 PlayerAt => _m.playerController!.Transform.Position;

    /// <summary>Walks the player toward a point (turning with the mouse, holding W) until <paramref name="arrived"/> holds.</summary>
    private void WalkUntil(Vector3 toward, Func<bool> arrived, float maxSeconds = 20f)
    {
        // Twenty seconds make 600 frames at most. The condition is tested before each frame, so
        // one that already holds costs no step.
        for (var f = 0; f < maxSeconds / Dt && !arrived(); f++)
        {
            _hands.FrameTime = Dt;
            // The target is lifted to eye height so the player turns without looking up or down.
            _hands.LookAt(toward with { Y = _hands.Eye.Y });
            _hands.Hold(Key.W, true);
            _host.Frame();
        }
        // The key is released and one more frame run before the final check, so the condition must
        // still hold after that frame.
        _hands.Hold(Key.W, false);
        _host.Frame();
        Assert.True(arrived(), $"the player stopped at {PlayerAt} on the way to {toward}");
    }

    /// <summary>An animal of the waves put down at a point (it walks in as if it had run there).</summary>
    private SceneObject AnimalAt(Vector3 outside, Vector3 inside) => WalkIn(AnimalTemplate.Build(AnimalKind.Dog), outside, inside);

    /// <summary>Puts a body outside a trigger and then inside it, as if it had walked there.</summary>
    private SceneObject WalkIn(SceneObject body, Vector3 outside, Vector3 inside)
    {
        body.Transform.Position = outside;
        // The frames spent outside let the trigger see the body enter; a body that first appeared
        // inside would not test the same thing.
        _host.Frame(3);
        body.Transform.Position = inside;
        _host.Frame(4);
        return body;
    }

    private static bool InCache(Vector3 p) =>
        MathF.Abs(p.X - SurvivalMap.CacheAt.X) < SurvivalMap.CacheSize.X * 0.5f && MathF.Abs(p.Z - SurvivalMap.CacheAt.Z) < SurvivalMap.CacheSize.Z * 0.5f;

    [Fact]
    public void Walking_into_the_supply_cache_opens_it_and_an_animal_walking_in_closes_it_again()
    {
        Play();
        // Single also asserts that the scene holds exactly one cache.
        var cache = SceneObject.FindObjectsOfType<Level5Cube>().Single();
        Assert.True(cache.cube!.ActiveSelf);
        Assert.False(cache.Level5l!.ActiveSelf);

        // Arrival is the cache opening, not a position, so the walk ends as soon as the trigger
        // reacts.
        WalkUntil(SurvivalMap.CacheAt, () => cache.Level5l.ActiveSelf);
        Assert.False(cache.cube.ActiveSelf);
        Assert.True(cache.Timeline!.ActiveSelf);
        Assert.Contains(SurvivalUi.CacheNoteText, UiQuery.VisibleTexts());
        var ammo = cache.Level5l.GetComponentsInChildren<Pickup>().Single(p => p.kind == PickupKind.Ammo);
        // ActiveInHierarchy also depends on the parents, so this shows that the pickup can really
        // be reached and is not just switched on under a hidden object.
        Assert.True(ammo.SceneObject.ActiveInHierarchy);

        // The note goes after a while; the cache stays open for the player.
        _host.RunSeconds(TimedNote.ShowTime + 0.5f);
        Assert.DoesNotContain(SurvivalUi.CacheNoteText, UiQuery.VisibleTexts());
        Assert.True(cache.Level5l.ActiveSelf);

        // The player has been given no input since the cache opened, so its closing comes from the
        // animal's entry alone.
        AnimalAt(SurvivalMap.CacheAt + new Vector3(6f, 0f, 6f), SurvivalMap.CacheAt + new Vector3(0.6f, 0f, 0.6f));
        Assert.False(cache.Level5l.ActiveSelf);
        Assert.False(cache.Timeline.ActiveSelf);
        Assert.True(cache.cube.ActiveSelf);
    }

    [Fact]
    public void Stepping_through_the_north_gate_wakes_the_field_and_a_pack_coming_in_through_it_empties_the_field()
    {
        Play();
        var gate = SceneObject.FindObjectsOfType<Colliders>().Single();
        Assert.Equal("Wandering creatures", gate.Enemies!.Name);
        // The herd is counted against the map's list, so adding a position there needs no change
        // here.
        Assert.Equal(SurvivalMap.HerdAt.Count, gate.waves!.GetComponentsInChildren<Enemy>().Count);

        // The dog starts beyond the gate at Z 30 and is set down on the gate line, the way a wave
        // comes in.
        var dog = AnimalAt(new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, SurvivalMap.CompoundHalf));
        Assert.False(gate.Enemies.ActiveSelf);
        Assert.False(gate.waves.ActiveSelf);
        // Removed before the player sets out, so it can neither stand in the gateway nor empty the
        // field again.
        SceneObject.Destroy(dog);

        // The walk counts as done 1.5 units past the gate line; the target at Z 40 only gives the
        // direction.
        WalkUntil(new Vector3(0f, 0f, 40f), () => PlayerAt.Z > SurvivalMap.CompoundHalf + 1.5f);
        Assert.True(gate.Enemies.ActiveSelf);
        Assert.True(gate.waves.ActiveSelf);
    }

    [Fact]
    public void The_wandering_deer_graze_through_the_north_gate_and_over_the_open_cache_without_tripping_either()
    {
        Play();
        var gate = SceneObject.FindObjectsOfType<Colliders>().Single();
        var cache = SceneObject.FindObjectsOfType<Level5Cube>().Single();
        WalkUntil(new Vector3(0f, 0f, 40f), () => PlayerAt.Z > SurvivalMap.CompoundHalf + 1.5f);
        Assert.True(gate.Enemies!.ActiveSelf);

        // A deer of the herd the gate woke, and one the field's spawner made, walk in through the gate.
        var herdDeer = gate.waves!.GetComponentsInChildren<Enemy>()[0].SceneObject;
        // The gate sits on the compound's edge, and both deer start 8 units beyond it.
        var gateAt = new Vector3(0f, 0f, SurvivalMap.CompoundHalf);
        WalkIn(herdDeer, gateAt + new Vector3(0f, 0f, 8f), gateAt);
        // Made from the creature template and started 3 units to the side, so it does not start in
        // line with the herd's deer.
        var fieldDeer = SceneObject.Instantiate(CreatureTemplate.Deer, gateAt + new Vector3(3f, 0f, 8f), Quaternion.Identity);
        WalkIn(fieldDeer, gateAt + new Vector3(3f, 0f, 8f), gateAt);
        Assert.True(gate.Enemies.ActiveSelf);
        Assert.True(gate.waves.ActiveSelf);

        // The player opens the cache (put there, as the way from the field is walled); a deer wandering onto it leaves it open.
        _m.playerController!.Teleport(SurvivalMap.CacheAt + new Vector3(4f, SurvivalMap.PlayerStart.Y, 4f), Quaternion.Identity);
        // Lets the teleport settle before walking. The player was put 4 units off on both axes, so
        // it still has to walk into the cache.
        _host.Frame(3);
        WalkUntil(SurvivalMap.CacheAt, () => cache.Level5l!.ActiveSelf);
        // These are the same offsets with which a dog closes the cache in the first test, so only
        // the kind of animal differs.
        WalkIn(fieldDeer, SurvivalMap.CacheAt + new Vector3(6f, 0f, 6f), SurvivalMap.CacheAt + new Vector3(0.6f, 0f, 0.6f));
        Assert.True(cache.Level5l!.ActiveSelf);
        Assert.False(cache.cube!.ActiveSelf);
    }

    [Fact]
    public void Each_wave_is_named_and_explained_with_its_badge_as_it_comes()
    {
        Play();
        var guide = SceneObject.FindObjectsOfType<WaveBanner>().Single().guide!;
        // The guide's texts and badges are looked up by wave, so their lists must keep the same
        // length and order as the wave names.
        Assert.Equal(SurvivalUi.WaveTips, guide.Leveltext);
        Assert.Equal(WaveBanner.Names.Count, guide.LevelImage.Count);
        Assert.False(guide.SceneObject.ActiveSelf);

        // The limit is the first wave's wait plus one second, turned into frames.
        Assert.True(_host.RunUntil(() => _m.WavesReleased == 1, (int)((GameManager.WaveWaits[0] + 1f) / Dt)));
        // One more frame gives the banner time to react to the released wave.
        _host.Frame();
        var shown = UiQuery.VisibleTexts();
        Assert.Contains(WaveBanner.Names[0], shown);
        Assert.Contains(SurvivalUi.WaveTips[0], shown);
        // Six badges, of which only the first wave's may be lit.
        Assert.Equal([true, false, false, false, false, false], guide.LevelImage.Select(i => i!.SceneObject.ActiveInHierarchy));

        _host.RunSeconds(WaveBanner.GuideTime + 0.2f);
        Assert.DoesNotContain(SurvivalUi.WaveTips[0], UiQuery.VisibleTexts());
    }

    [Fact]
    public void A_panel_over_play_takes_the_wave_banner_and_its_guide_away()
    {
        Play();
        Assert.True(_host.RunUntil(() => _m.WavesReleased == 1, (int)((GameManager.WaveWaits[0] + 1f) / Dt)));
        _host.Frame();
        Assert.Contains(SurvivalUi.WaveTips[0], UiQuery.VisibleTexts());
        Click("Pause button");
        _host.Frame();
        var shown = UiQuery.VisibleTexts();
        Assert.Contains("PAUSED", shown);
        // Both the tip and the wave's name must go, since either would show over the pause panel.
        Assert.DoesNotContain(SurvivalUi.WaveTips[0], shown);
        Assert.DoesNotContain(WaveBanner.Names[0], shown);
        // Back in play the wave is not announced again.
        Click("Resume");
        _host.Frame();
        // Only a few frames have passed since the wave came, so the tip is gone because of the
        // panel and not because GuideTime ran out.
        Assert.DoesNotContain(SurvivalUi.WaveTips[0], UiQuery.VisibleTexts());
    }

    [Fact]
    public void A_kill_that_pays_rings_the_coins_on_the_effects_bus()
    {
        Play();
        var dog = AnimalTemplate.Build(AnimalKind.Dog);
        // Twelve units along Z from the player, and one lower than the player's own position.
        dog.Transform.Position = PlayerAt + new Vector3(0f, -1f, 12f);
        _host.Frame(2);
        // Silence beforehand ties the coin clip checked below to this kill.
        Assert.Empty(_m.coinSource!.PlayingClips);
        dog.GetComponent<Dustline.Kits.FirstPerson.Npc.NpcDamageReceiver>()!
            .ApplyDamage(new DamageInfo(10000f, dog.Transform.Position, Vector3.UnitZ, _m.playerController!.SceneObject));
        // No frame is run after the blow, so the kill must be counted and the clip started within
        // ApplyDamage itself.
        Assert.Equal(1, _m.Kill_Count);
        Assert.Equal([SoundBank.Coin], _m.coinSource.PlayingClips.Select(c => c.Name));
        Assert.Equal(AudioBus.Effects, _m.coinSource.Bus);
    }

    [Fact]
    public void After_a_death_the_respawn_offer_and_then_the_game_over_panel_are_not_covered_by_the_moment_of_dying()
    {
        Play();
        var player = _m.playerController!;
        player.ApplyDamage(10000f);
        // Waits out the death fade, after which its text must have left the immediate-mode GUI
        // while the respawn offer shows on the canvas.
        _host.RunSeconds(PlayerHud.DeathFadeTime + 0.2f);
        Assert.DoesNotContain(Gui.Shown, t => t.Text == PlayerHud.DiedText);
        Assert.Contains("YOU WERE KILLED", UiQuery.VisibleTexts());
        Click("Respawn");
        _host.RunSeconds(1.5f);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.False(player.dead);

        // The flag is cleared and the grace time run out first, so that nothing left over from the
        // respawn stops the second blow from killing.
        player.invulnerable = false;
        _host.RunSeconds(GameManager.RespawnGraceTime);
        player.ApplyDamage(10000f);
        // Nobody clicks the offer this time; its countdown runs out, with 2.5 s to spare for the
        // game over panel to appear.
        _host.RunSeconds(SurvivalUi.RespawnSeconds + 2.5f);
        Assert.True(_m.Ended);
        Assert.DoesNotContain(Gui.Shown, t => t.Text == PlayerHud.DiedText);
        Assert.Contains("GAME OVER", UiQuery.VisibleTexts());
        Click("Game over restart button");
        _host.Frame(3);
        // The restart loads the scene afresh, so a new manager must have replaced the one Play
        // stored, and it must not have ended.
        Assert.NotSame(_m, GameManager.instance);
        Assert.False(GameManager.instance!.Ended);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    public void The_weapon_and_rounds_stand_clear_of_the_pause_button_and_on_the_screen(int width, int height)
    {
        // Set before Play, so the scene is built and laid out at this size from the start.
        UiScreen.HeadlessWidth = width;
        UiScreen.HeadlessHeight = height;
        Play();
        _host.Frame(2);
        var weapon = _m.playerController!.weaponRack!.currentWeapon!;
        // The rounds share a line with the weapon's name, so the prefix finds it whatever the
        // count; Single fails if the line is missing or drawn twice.
        var text = Gui.Shown.Single(t => t.Text.StartsWith(weapon.weaponName, StringComparison.Ordinal)).Rect;
        var pause = UiQuery.RectOf(UiQuery.FindShown("Pause button")!)!.Value;
        Assert.False(text.Overlaps(pause), $"weapon text {text} under the pause button {pause}");
        // Edges are measured against the canvas width in Gui.ScreenWidth, not the window's pixel
        // width passed to the test.
        Assert.True(text.X >= 0f && text.XMax <= Gui.ScreenWidth, $"weapon text {text} off a canvas {Gui.ScreenWidth} wide");
        Assert.True(pause.XMax <= Gui.ScreenWidth && pause.Y >= 0f);
    }
}

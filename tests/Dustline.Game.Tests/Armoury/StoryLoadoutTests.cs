/*
 * Checks what the story mission does with the armoury choice stored in the preferences. A test
 * passes a level and its preferences to a helper that starts a headless host, loads the mission
 * and returns the scene's weapon rack, whose slots are then examined. The time scale is global, so
 * tests raise it to let weapons be drawn and disposal puts it back to 1.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Textures;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Armoury;

/// <summary>The story mission of the build, entered with a weapon chosen in the armoury.</summary>
public sealed class StoryLoadoutTests : IDisposable
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// Adds the level to the caller's dictionary and boots a fresh host from it. The level counts
    /// from zero, so 3 means level 4. The 30 frames give the scene time to set up before the rack
    /// is looked up.
    /// </summary>
    private WeaponRack Open(int level, Dictionary<string, object> prefs)
    {
        prefs["Level"] = level;
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = prefs });
        Assert.True(_host.LoadScene(StoryModeScene.SceneName));
        _host.Frame(30);
        return SceneObject.FindObjectOfType<WeaponRack>()!;
    }

    /// <summary>
    /// The host is null if a test fails before opening one. The time scale outlives the host, so it
    /// is reset here for the next test.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Looks at direct children only and skips those destroyed or about to be, so a model that has
    /// been replaced does not count as present.
    /// </summary>
    private static SceneObject? Child(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject is { IsDestroyed: false, IsDestroying: false } c && c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// A rack slot and a catalogue index are different numbers: the slot is where the mission
    /// carries the weapon, the index is what the selected weapon preference stores.
    /// </summary>
    private static int Slot(string key) => ArmouryCatalog.ByKey(key)!.RackSlot;

    private static int Index(string key) => ArmouryCatalog.Weapons.ToList().FindIndex(w => w.Key == key);

    [Fact]
    public void The_chosen_weapon_is_carried_beside_the_levels_own_and_drawn_after_them()
    {
        // Level 4 hands out the M4; the shotgun from the armoury comes on top and is the one in hand.
        var rack = Open(3, new() { [PrefKeys.SelectedWeapon] = Index(PrefKeys.Shotgun), [PrefKeys.Shotgun] = 1 });
        // Both slots must be filled: the armoury weapon is added and does not replace the level's
        // own.
        Assert.True(rack.weaponOrder[WeaponRack.M4Slot].haveWeapon);
        Assert.True(rack.weaponOrder[Slot(PrefKeys.Shotgun)].haveWeapon);
        Time.TimeScale = 1f; // the briefing closed: the weapons come out
        Assert.True(_host.RunUntil(() => rack.currentSlot == Slot(PrefKeys.Shotgun), 240));
    }

    [Fact]
    public void The_dragunov_rides_in_the_rifle_slot_with_its_own_tuning_model_and_skin()
    {
        var rack = Open(0, new()
        {
            [PrefKeys.SelectedWeapon] = Index(PrefKeys.Dragunov),
            [PrefKeys.Dragunov] = 1,
            [PrefKeys.SelectedSkin] = 2,
            [PrefKeys.WeaponSkin(PrefKeys.Dragunov, 2)] = 1,
        });
        // The Dragunov has no slot of its own here; it takes over the AK-47's, so name, magazine
        // and model are all read from that slot.
        var w = rack.weaponOrder[WeaponRack.Ak47Slot];
        Assert.True(w.haveWeapon);
        Assert.Equal("Dragunov", w.weaponName);
        Assert.Equal(ArmouryCatalog.DragunovTuning.Magazine, w.magazineSize);
        var dragunov = Child(w.model!.Transform, "Dragunov");
        Assert.NotNull(dragunov);
        // The AK-47 model must be gone from the slot, or two rifles would be drawn in one hand.
        Assert.Null(Child(w.model.Transform, "AK47"));
        var painted = InventoryManager.SkinRenderers(dragunov!).ToList();
        // Checked first because the assertion over all renderers would pass on an empty list.
        Assert.NotEmpty(painted);
        Assert.All(painted, r => Assert.Same(WeaponSkins.Get("Blue"), r.Material!.MainTexture));
    }

    [Theory]
    [InlineData(false)] // never chose in the armoury
    [InlineData(true)]  // chose a weapon that is not owned
    public void Nothing_is_carried_without_an_owned_choice(bool chose)
    {
        var prefs = new Dictionary<string, object>();
        // Only the selection is stored, without the ownership key, so the choice must be ignored.
        // With no selection at all the outcome has to be the same.
        if (chose) prefs[PrefKeys.SelectedWeapon] = Index(PrefKeys.Dragunov);
        var rack = Open(1, prefs);
        Assert.Null(SceneObject.Find("Armoury weapon"));
        Assert.Equal("AK-47", rack.weaponOrder[WeaponRack.Ak47Slot].weaponName);
        // The slot keeps its ordinary AK-47 setup but is not carried.
        Assert.False(rack.weaponOrder[WeaponRack.Ak47Slot].haveWeapon);
        // Level 2 hands out the pistol, and it stays in hand.
        Time.TimeScale = 1f;
        Assert.True(_host.RunUntil(() => rack.currentSlot == WeaponRack.PistolSlot, 240));
    }
}

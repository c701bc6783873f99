using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Textures;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Armoury;

/// <summary>
/// The weapon the player took from the armoury ("SelectedWeapon", with "SelectedSkin"), carried into the story
/// mission beside what the level hands out and drawn once the level has handed its own weapons over. Nothing is
/// carried before the armoury's Play was ever pressed, or for a weapon that is not owned.
/// </summary>
public static class ArmouryLoadout
{
    /// <summary>
    /// Where the eye sits above the Dragunov's grip when aiming (model metres): just over the scope's top, so its
    /// body leaves the target in view (a solid scope has no glass to look through).
    /// </summary>
    public const float DragunovSightHeight = 0.21f;

    /// <summary>How much further out than the other guns the Dragunov is held when aiming (metres), so its long scope hides less.</summary>
    public const float DragunovAimReach = 0.12f;

    /// <summary>The Dragunov's muzzle (model metres: up, forward).</summary>
    public static readonly Vector3 DragunovMuzzle = new(0f, 0.07f, 1.06f);

    /// <summary>The chosen weapon, or null (none chosen, out of the list, or not owned).</summary>
    public static ArmouryWeapon? Chosen()
    {
        if (!Prefs.HasKey(PrefKeys.SelectedWeapon)) return null;
        var index = Prefs.GetInt(PrefKeys.SelectedWeapon);
        if (index < 0 || index >= ArmouryCatalog.Weapons.Count) return null;
        var w = ArmouryCatalog.Weapons[index];
        return Prefs.GetInt(w.Key) == PrefKeys.Yes1 ? w : null;
    }

    /// <summary>The chosen skin (1 to 4) when it is owned for <paramref name="w"/>, else 0 (the standard finish).</summary>
    public static int ChosenSkin(ArmouryWeapon w)
    {
        var skin = Prefs.GetInt(PrefKeys.SelectedSkin);
        if (skin < 1 || skin > ArmouryCatalog.SkinCount) return 0;
        return Prefs.GetInt(PrefKeys.WeaponSkin(w.Key, skin)) == PrefKeys.Yes1 ? skin : 0;
    }

    /// <summary>
    /// Gives the player of a story scene the chosen weapon, dressed in its skin, and has it drawn after the level's
    /// own weapons. Returns the weapon carried, or null.
    /// </summary>
    public static ArmouryWeapon? Carry(PlayerRig rig, IStoryPlayer player)
    {
        var chosen = Chosen();
        if (chosen == null || chosen.RackSlot >= rig.WeaponList.Count) return null;
        var weapon = rig.WeaponList[chosen.RackSlot];
        var model = chosen.Model == WeaponModel.Dragunov ? MakeDragunov(weapon) : ViewModel(weapon, chosen.Model);
        var skin = ChosenSkin(chosen);
        if (model != null && skin > 0)
        {
            var texture = WeaponSkins.Get(ArmouryCatalog.SkinTextures(chosen.Skins)[skin - 1]);
            foreach (var r in InventoryManager.SkinRenderers(model))
                if (r.Material is { } m) m.MainTexture = texture;
        }
        weapon.haveWeapon = true;
        new SceneObject("Armoury weapon").AddComponent(new ArmouryWeaponDraw { player = player, slot = chosen.RackSlot });
        Log.Info($"Story: carrying the {chosen.Name} from the armoury{(skin > 0 ? $" with skin {skin}" : "")}");
        return chosen;
    }

    /// <summary>
    /// Puts the gun shop's M4 skin in use (when it is owned) on the player's own M4: its view model's material
    /// copies only, so the friendly soldiers' rifles keep their finish. The skin comes from the saved choice, so
    /// it is there again after a restart. An M4 taken from the armoury in one of its own skins keeps that skin.
    /// </summary>
    public static int DressM4(PlayerRig rig)
    {
        var skin = GunShopCatalog.M4SkinInUse();
        if (skin < 0 || WeaponRack.M4Slot >= rig.WeaponList.Count) return -1;
        if (Chosen() is { Key: PrefKeys.M4 } chosen && ChosenSkin(chosen) > 0) return -1;
        if (ViewModel(rig.WeaponList[WeaponRack.M4Slot], WeaponModel.M4) is not { } model) return -1;
        var texture = WeaponSkins.Get(GunShopCatalog.M4Skins[skin]);
        foreach (var r in InventoryManager.SkinRenderers(model))
            if (r.Material is { } m) m.MainTexture = texture;
        Log.Info($"Story: the M4 wears the gun shop's skin {skin}");
        return skin;
    }

    private static SceneObject? ViewModel(Weapon weapon, WeaponModel kind)
    {
        var holder = weapon.model?.Transform;
        if (holder == null) return null;
        for (var i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).SceneObject.Name == kind.ToString()) return holder.GetChild(i).SceneObject;
        return null;
    }

    /// <summary>The Dragunov rides in the AK-47's slot: its tuning, its model, its sights, its muzzle and its report.</summary>
    private static SceneObject? MakeDragunov(Weapon weapon)
    {
        PlayerSetup.Apply(weapon, ArmouryCatalog.DragunovTuning);
        weapon.bulletsLeft = weapon.magazineSize;
        if (ViewModel(weapon, WeaponModel.AK47) is { } ak) SceneObject.Destroy(ak);
        if (weapon.model == null) return null;
        var model = Models.Weapon(WeaponModel.Dragunov);
        model.Transform.SetParent(weapon.model.Transform, keepWorld: false);
        weapon.aimPosition = new Vector3(0f, -DragunovSightHeight * PlayerDressing.ViewModelScale, PlayerDressing.AimDistance + DragunovAimReach);
        if (weapon.muzzleFlash != null) weapon.muzzleFlash.Transform.LocalPosition = DragunovMuzzle;
        weapon.fireSound = SoundBank.Get(SoundBank.SniperShot);
        return model;
    }
}

/// <summary>Draws the armoury's weapon one frame after the mission started, so it follows the level's own hand-outs.</summary>
public sealed class ArmouryWeaponDraw : Component
{
    public IStoryPlayer? player;
    public int slot;

    /// <summary>Set once the weapon was handed over.</summary>
    public bool Done { get; private set; }

    protected override void Start() => StartRoutine(Draw());

    private IEnumerator Draw()
    {
        yield return null;
        player?.GiveAndDraw(slot);
        Done = true;
    }
}

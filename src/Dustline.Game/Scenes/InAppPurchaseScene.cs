/*
 * Builds the armoury scene in steps: the look and the showroom first, then a model for each
 * catalogue weapon on the turning holder, then the skin table and the shop, and the UI last. Build
 * is an iterator, so it only advances as the caller asks for the next value, and it yields rising
 * numbers that end at 1. The position in ArmouryCatalog.Weapons ties the parts together: a
 * weapon's model, its shop key and its shop entry share one index. ArmouryUi.Build is handed the
 * shop only once its weapons are assigned.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Textures;
using Dustline.Game.Scenes.Armoury;
using Dustline.Game.Shell;

namespace Dustline.Game.Scenes;

/// <summary>
/// "InAppPurchase", the armoury: a dark showroom with the weapon on show turning on a lit stand, and the shop's
/// UI around it (<see cref="ArmouryUi"/>), wired to <see cref="WeaponManager"/> and the skin-preview table
/// <see cref="InventoryManager"/>. The weapons and prices are <see cref="ArmouryCatalog"/>'s.
/// </summary>
public sealed class InAppPurchaseScene : ISceneBuilder
{
    /// <summary>Where the weapon on show floats above the stand (metres).</summary>
    public static readonly Vector3 ShowPoint = new(0f, 1.22f, 0f);

    /// <summary>How long a rifle looks on the stand, and the pistol (metres).</summary>
    public const float RifleLength = 1.75f, PistolLength = 0.8f;

    public string Name => SceneNames.InAppPurchase;

    public IEnumerable<float> Build(Scene scene)
    {
        SetUpLook();
        var stand = BuildShowroom();
        yield return 0.3f;

        // The models keep the catalogue's order because the loop below pairs models[i] with
        // ArmouryCatalog.Weapons[i]. The skin table takes models[0], so the catalogue needs at
        // least one weapon.
        var models = new List<SceneObject>();
        foreach (var w in ArmouryCatalog.Weapons) models.Add(ShowModel(stand, w.Model));
        yield return 0.5f;

        var table = new SceneObject("SkinPreviewTable").AddComponent(new InventoryManager
        {
            weapons = [models[0]],
            texture = [WeaponSkins.Get("Blue"), WeaponSkins.Get("Green"), WeaponSkins.Get("red"), WeaponSkins.Get("Orange")],
            textureM4 = [WeaponSkins.Get("OrangeM4"), WeaponSkins.Get("WhiteM4"), WeaponSkins.Get("yellowM4"), WeaponSkins.Get("BrownM4")],
            standardTexture = WeaponSkins.Default,
        });
        _ = table;

        var shopObject = new SceneObject("WeaponManager");
        shopObject.AddComponent<AudioSource>();
        var shop = shopObject.AddComponent(new WeaponManager
        {
            WeaponKeys = [.. ArmouryCatalog.Weapons.Select(w => w.Key)],
            PurchaseSound = SoundBank.Get(SoundBank.Purchase),
        });
        var weapons = new WeaponManager.Weapon[ArmouryCatalog.Weapons.Count];
        for (var i = 0; i < weapons.Length; i++)
        {
            var w = ArmouryCatalog.Weapons[i];
            var textures = ArmouryCatalog.SkinTextures(w.Skins);
            // SkinPrices is read at 0 to 3, so a catalogue weapon with fewer than four prices
            // makes the build throw. Swatches and titles are both drawn from w.Skins, so they
            // describe the same set.
            weapons[i] = new WeaponManager.Weapon
            {
                name = w.Name,
                firerate = w.FireRate,
                range = w.Range,
                MagazineSize = w.MagazineSize,
                Model = models[i],
                price = w.Price,
                texprice1 = w.SkinPrices[0],
                texprice2 = w.SkinPrices[1],
                texprice3 = w.SkinPrices[2],
                texprice4 = w.SkinPrices[3],
                nameSprite = Sprites.WeaponSilhouette(w.Model),
                skins = w.Skins,
                skinSwatches = [.. textures.Select(t => new Sprite(t, WeaponSkins.Get(t)))],
                skinTitles = [.. ArmouryCatalog.SkinTitles(w.Skins)],
            };
        }
        shop.weapons = weapons;
        // The models share one holder and would all show at once, so each starts hidden.
        foreach (var m in models) m.SetActive(false);
        yield return 0.7f;

        ArmouryUi.Build(shop);
        yield return 1f;
    }

    /// <summary>
    /// Render settings are static, so Reset comes first and the values below are laid over it;
    /// called later, it would take them away again. The fog starts at 6 m: the stand, about 3.3 m
    /// from the camera, stays clear, while the back wall, about 8.3 m away, is partly fogged.
    /// </summary>
    internal static void SetUpLook()
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = new Color(0.04f, 0.045f, 0.06f);
        RenderSettings.SetHorizon(new Color(0.17f, 0.14f, 0.11f));
        RenderSettings.AmbientLight = new Color(0.42f, 0.43f, 0.48f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.17f, 0.14f);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 6f;
        RenderSettings.FogEndDistance = 22f;
        var key = new SceneObject("KeyLight").AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Color = new Color(1f, 0.95f, 0.86f);
        key.Intensity = 1.05f;
        key.Transform.Rotation = MathX.Euler(38f, 28f, 0f);
        RenderSettings.Sun = key;
        var rim = new SceneObject("AmberRim").AddComponent<Light>();
        rim.Type = LightType.Point;
        rim.Color = new Color(1f, 0.62f, 0.2f);
        rim.Intensity = 1.6f;
        rim.Range = 4f;
        rim.Transform.Position = new Vector3(0.8f, 2.1f, 1.2f);
    }

    /// <summary>Floor, back wall, the stand with its amber ring, and the turning holder the models sit on. Returns the holder.</summary>
    internal static Transform BuildShowroom()
    {
        var room = new SceneObject("Showroom");
        var floor = ModelKit.VertexLit;
        ModelKit.Part("Floor", room.Transform, Vector3.Zero, MeshBuilder.Plane(40f, 40f, 1, new Color(0.14f, 0.13f, 0.12f)), floor);
        ModelKit.Part("BackWall", room.Transform, new Vector3(0f, 3f, 5f), MeshBuilder.Box(new Vector3(30f, 6f, 0.2f), new Color(0.2f, 0.18f, 0.16f)), floor);
        for (var i = -3; i <= 3; i++)
            ModelKit.Part($"WallRib{i + 3}", room.Transform, new Vector3(i * 1.6f, 3f, 4.85f), MeshBuilder.Box(new Vector3(0.12f, 6f, 0.12f), new Color(0.12f, 0.11f, 0.1f)), floor);

        var standMat = new Material("Stand", new Color(0.22f, 0.23f, 0.26f));
        // The heights stack up: the stand fills 0 to 0.6 m and its top 0.6 to 0.63 m. The ring's
        // radius of 0.565 m is 15 mm more than the stand's, which keeps it outside the side
        // instead of hidden in it.
        ModelKit.Part("Stand", room.Transform, new Vector3(0f, 0.3f, 0f), MeshBuilder.Cylinder(0.55f, 0.6f, 32), standMat);
        ModelKit.Part("StandTop", room.Transform, new Vector3(0f, 0.615f, 0f), MeshBuilder.Cylinder(0.5f, 0.03f, 32), new Material("StandTop", new Color(0.1f, 0.1f, 0.12f)));
        var ring = new Material("StandRing", new Color(0.55f, 0.33f, 0.08f)) { Emission = new Color(0.3f, 0.15f, 0.02f) };
        ModelKit.Part("StandRing", room.Transform, new Vector3(0f, 0.6f, 0f), MeshBuilder.Cylinder(0.565f, 0.025f, 32), ring);

        var holder = new SceneObject("Turntable", room.Transform);
        holder.Transform.Position = ShowPoint;
        holder.AddComponent<Turntable>().time = 1.2f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.NearClip = 0.05f;
        camera.FarClip = 60f;
        cam.Transform.Position = new Vector3(0f, 1.62f, -3.3f);
        cam.Transform.LookAt(new Vector3(0f, 1.08f, 0f));
        return holder.Transform;
    }

    /// <summary>A weapon model centred on the holder, scaled to its show length, lying on its side so its profile shows.</summary>
    internal static SceneObject ShowModel(Transform holder, WeaponModel kind)
    {
        // A weapon can be several meshes, so its size is the box round all of them, each moved by
        // its own matrix first. The first box replaces the empty one instead of being merged with
        // it.
        var bounds = Bounds.Empty;
        foreach (var (mesh, m) in Models.WeaponMeshes(kind))
        {
            var b = mesh.Bounds.Transformed(m);
            bounds = bounds.IsEmpty ? b : Bounds.FromMinMax(Vector3.Min(bounds.Min, b.Min), Vector3.Max(bounds.Max, b.Max));
        }
        // Length is measured along Z and kept at 0.01 m or more, so the division can't be by zero.
        // A rifle 0.875 m long gets the scale 1.75 / 0.875 = 2; a pistol 0.2 m long gets 0.8 / 0.2
        // = 4.
        var length = MathF.Max(bounds.Size.Z, 0.01f);
        var scale = (kind == WeaponModel.Pistol ? PistolLength : RifleLength) / length;
        var model = Models.Weapon(kind, kind.ToString());
        model.Transform.SetParent(holder, keepWorld: false);
        // The barrel lies across the view; the holder turns it round.
        var turn = MathX.Euler(0f, 90f, 0f);
        model.Transform.LocalRotation = turn;
        model.Transform.LocalScale = new Vector3(scale);
        // Scale and turn carry the model's centre away from the holder, so both are applied to the
        // centre and the result is subtracted. A centre at (0, 0, 0.1) with scale 2 would end up
        // 0.2 m out along X; moving the model 0.2 m the other way puts it back on the holder.
        model.Transform.LocalPosition = -Vector3.Transform(bounds.Center * scale, turn);
        return model;
    }
}

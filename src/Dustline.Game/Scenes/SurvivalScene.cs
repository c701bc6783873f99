using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Missions;
using Dustline.Game.Scenes.Survival;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Scenes;

/// <summary>
/// "Survival Mode": one walled compound on open desert, held against waves of animals and then soldiers
/// with their packs until the time runs out or the player falls for good. The compound, the wave
/// spawners, the player, the wandering creatures and the screens are built here and handed to
/// <see cref="GameManager"/>, which runs the game.
/// </summary>
public sealed class SurvivalScene : ISceneBuilder
{
    public const string SceneName = SceneNames.Survival;

    /// <summary>The weapons the player carries into every game (the MP5 and shotgun come when bought).</summary>
    public static readonly IReadOnlyList<int> CarriedWeapons = [WeaponRack.KnifeSlot, WeaponRack.PistolSlot, WeaponRack.GrenadeSlot, WeaponRack.M4Slot];

    /// <summary>The object the player's dressing puts the move and action pads on.</summary>
    public const string OnScreenControlsObject = "On-screen controls";

    /// <summary>Most wandering creatures about at once.</summary>
    public const int CreatureCount = 3;

    public string Name => SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        SceneKit.DesertDay(50f, 260f, 48f, 28f);
        var environment = SurvivalMap.Build();
        SurvivalMap.BuildParking(environment.Transform);
        SurvivalMap.BuildGate(environment.Transform);
        yield return 0.4f;
        new SceneObject(NpcRegistry.ManagerName).AddComponent<NpcRegistry>();
        var music = new SceneObject("Mission music").AddComponent<Dustline.Engine.Audio.AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.SurvivalMusic);
        music.Loop = true;

        // The player is built before the manager so its start-up (which sets the time scale to 1) runs first.
        var rig = PlayerDressing.Build(SurvivalMap.PlayerStart, 0f, WeaponRack.M4Slot);
        foreach (var slot in CarriedWeapons) rig.WeaponList[slot].haveWeapon = true;
        Dustline.Game.Armoury.ArmouryLoadout.DressM4(rig);
        var respawn = new SceneObject("Respawn point");
        respawn.Transform.Position = SurvivalMap.PlayerStart;
        rig.Controller.respawnPoint = respawn.Transform;
        yield return 0.6f;

        var creatures = new SceneObject("Wandering creatures").AddComponent<EnemySpawner>();
        creatures.Transform.Position = new Vector3(0f, 0.5f, 34f);
        creatures.Transform.LocalScale = new Vector3(40f, 1f, 16f);
        creatures.Objectman = [CreatureTemplate.Deer];
        creatures.PlayerEnter = false;
        creatures.MaxObject = CreatureCount;
        creatures.TimeSpawn = 2f;

        var o = new SceneObject("GameManager");
        var m = o.AddComponent<GameManager>();
        m.environment = environment;
        m.playerController = rig.Controller;
        m.DogEnim = SurvivalWaves.AnimalWave("DogEnim", SurvivalWaves.Dogs);
        m.LionEnim = SurvivalWaves.AnimalWave("LionEnim", SurvivalWaves.Lions);
        m.BadgerEnim = SurvivalWaves.AnimalWave("BadgerEnim", SurvivalWaves.Badgers);
        m.RabbitEnim = SurvivalWaves.AnimalWave("RabbitEnim", SurvivalWaves.Rabbits);
        m.OWlEnim = SurvivalWaves.AnimalWave("OWlEnim", SurvivalWaves.Owls);
        m.ALLEnim = SurvivalWaves.MixedWave("ALLEnim", SurvivalWaves.Mixed);
        m.ALLEnim1 = SurvivalWaves.MixedWave("ALLEnim1", SurvivalWaves.Mixed1);
        // The coins of a kill ring out with the fight's sounds, on the effects bus.
        var coins = new SceneObject("Kill coins").AddComponent<Dustline.Engine.Audio.AudioSource>();
        coins.PlayOnAwake = false;
        coins.SpatialBlend = 0f;
        coins.Bus = Dustline.Engine.Audio.AudioBus.Effects;
        m.coinSource = coins;
        m.coinSound = SoundBank.Get(SoundBank.Coin);
        var cacheNote = SurvivalUi.Build(m, rig.Controller, rig.Player.GetComponent<PlayerHud>());
        // The level's triggers: the supply cache in the yard and the north gate that wakes the field beyond it.
        SurvivalMap.BuildSupplyCache(environment.Transform, cacheNote);
        SurvivalMap.BuildNorthGate(environment.Transform, creatures.SceneObject, SurvivalMap.BuildHerd());
        foreach (var obj in scene.Objects)
            if (obj.Name == OnScreenControlsObject && obj.GetComponent<OnScreenControls>() != null) m.touchControlObjects.Add(obj);
        // Esc (or the pad's Start) pauses while playing; Esc on the pause panel resumes (its Resume is the
        // back button), and that press must not pause again.
        rig.Controller.PauseRequested += () =>
        {
            if (m.allowTimer && UiSystem.Current?.CancelTaken != true) m.GamePausebtn();
        };
        yield return 1f;
    }
}

using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Missions;
using Dustline.Game.Scenes.Story;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Scenes;

/// <summary>
/// "StoryMode": the nine-level campaign in one valley (see <see cref="StoryMap"/>). The player, the
/// enemy and obstacle groups, the start points and the level targets are built here and handed to
/// <see cref="GameManagerStory"/>, which sets the saved level up and drives the mission.
/// </summary>
public sealed class StoryModeScene : ISceneBuilder
{
    public const string SceneName = SceneNames.StoryMode;

    /// <summary>
    /// The weapons the player carries into every level before the level hands out its own: the pistol
    /// and the M4, so the levels that hand out none (7 and the final assault) are playable.
    /// </summary>
    public static readonly IReadOnlyList<int> CarriedWeapons = [WeaponRack.PistolSlot, WeaponRack.M4Slot];

    /// <summary>The object the player's dressing puts the move and action pads on.</summary>
    public const string OnScreenControlsObject = "On-screen controls";

    public string Name => SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        var environment = StoryMap.Build();
        StoryLooks.Apply(Prefs.GetInt(PrefKeys.Level));
        yield return 0.3f;
        var parts = StoryGroups.Build();
        new SceneObject(NpcRegistry.ManagerName).AddComponent<NpcRegistry>();
        yield return 0.6f;

        // The player is built before the manager so its start-up (which sets the time scale to 1) runs
        // first and the briefing pause holds.
        var rig = PlayerDressing.Build(StoryTerrain.OnGround(StoryGroups.CampStart), StoryGroups.CampStartHeading, WeaponRack.PistolSlot);
        foreach (var slot in CarriedWeapons) rig.WeaponList[slot].haveWeapon = true;
        var link = rig.Player.AddComponent<StoryPlayerLink>();
        link.controller = rig.Controller;
        link.view = rig.Camera.GetComponent<CameraControl>();
        Dustline.Game.Armoury.ArmouryLoadout.Carry(rig, link);
        Dustline.Game.Armoury.ArmouryLoadout.DressM4(rig);
        yield return 0.8f;

        var o = new SceneObject("GameManager");
        o.AddComponent<CLProgress>();
        var m = o.AddComponent<GameManagerStory>();
        m.environment = environment;
        m.player = rig.Player;
        m.Hero = rig.Player.Transform;
        m.playerController = link;
        m.Enemies.AddRange(parts.Enemies);
        m.Hurdles.AddRange(parts.Hurdles);
        m.HeroPosition.AddRange(parts.StartPoints);
        m.explosive = parts.Explosive;
        m.pickup = parts.Intel;
        m.Leveltext.AddRange(StoryBriefings.Texts);
        m.totalenemytext.AddRange(StoryBriefings.EnemyTotals);
        StandUpLevelObstacles(parts, m.Level);
        StoryUi.Build(m);
        var lines = o.AddComponent<StoryObjectiveHud>();
        lines.manager = m;
        lines.player = rig.Controller;
        var music = new SceneObject("Mission music").AddComponent<Dustline.Engine.Audio.AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.StoryMusic);
        music.Loop = true;
        foreach (var obj in scene.Objects)
            if (obj.Name == OnScreenControlsObject && obj.GetComponent<OnScreenControls>() != null) m.touchControlObjects.Add(obj);
        // Esc (or the pad's Start) pauses while playing; Esc on the pause panel resumes (its Resume is
        // the back button), and that press must not pause again.
        rig.Controller.PauseRequested += () =>
        {
            if (m.allowTimer && UiSystem.Current?.CancelTaken != true) m.GamePausebtn();
        };
        yield return 1f;
    }

    /// <summary>
    /// The nav mesh is baked from what stands when the build ends, and switched-off objects are left out of
    /// it. The level's obstacle groups (barricades, the roadblock, the depot fence) and its enemy groups that
    /// hold no soldiers (the final assault's sandbag nests) are stood up now so the soldiers' paths go round
    /// them; the manager switching them on in its start-up finds them on already. Groups with soldiers wait
    /// for the manager: soldiers are never part of the mesh.
    /// </summary>
    private static void StandUpLevelObstacles(StoryGroups.Parts parts, int levelIndex)
    {
        if (StoryLevels.At(levelIndex) is not { } level) return;
        foreach (var h in level.Hurdles) parts.Hurdles[h]?.SetActive(true);
        foreach (var e in level.Enemies)
            if (parts.SoldierCounts[e] == 0) parts.Enemies[e]?.SetActive(true);
    }
}

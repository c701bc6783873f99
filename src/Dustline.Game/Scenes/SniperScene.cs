using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Missions;
using Dustline.Game.Scenes.Sniper;
using Dustline.Game.Shell;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Scenes;

/// <summary>
/// "Snipper": the nine-level sniper campaign from one firing tower over a wide desert (see
/// <see cref="SniperMap"/>). The map, the eight target groups with the road's traffic, the scoped player
/// with the rifle and the distance score are built here and handed to <see cref="GameManagerSniper"/>,
/// which sets the saved level up and drives the mission.
/// </summary>
public sealed class SniperScene : ISceneBuilder
{
    public const string SceneName = SceneNames.Sniper;

    /// <summary>The way the player faces at first (degrees; 0 looks north over the plain).</summary>
    public const float StartHeading = 0f;

    /// <summary>Volumes of the hit confirm and of the wind over the tower.</summary>
    public const float HitConfirmVolume = 0.55f, WindVolume = 0.8f;

    public string Name => SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        var environment = SniperMap.Build();
        yield return 0.4f;

        var scoreObj = new SceneObject("Score");
        var score = scoreObj.AddComponent<ScoreManager>();
        score.skin = new GuiSkin();
        score.skin.Label.Bold = true;
        score.skin.Label.Shadow = true;
        // A round that lands on a target far out cannot be heard there: the shooter hears a soft confirm.
        var confirm = scoreObj.AddComponent<AudioSource>();
        confirm.PlayOnAwake = false;
        confirm.SpatialBlend = 0f;
        var hitClip = SoundBank.Get(SoundBank.HitBody);
        score.Scored += _ => confirm.PlayOneShot(hitClip, HitConfirmVolume);
        var wind = new SceneObject("Desert wind").AddComponent<AudioSource>();
        wind.Clip = SoundBank.Get(SoundBank.WindLoop);
        wind.Loop = true;
        wind.SpatialBlend = 0f;
        wind.Volume = WindVolume;
        var music = new SceneObject("Mission music").AddComponent<AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.SniperMusic);
        music.Loop = true;
        var targets = SniperTargets.Build(score);
        yield return 0.6f;

        var rig = SniperSetup.Build(SniperMap.PlayerStart, StartHeading, SniperMap.DrawDistance);
        SniperRifleDressing.Dress(rig.Rifle);
        yield return 0.8f;

        var o = new SceneObject("GameManager");
        var m = o.AddComponent<GameManagerSniper>();
        m.environnment = environment;
        m.player = rig.Player.Transform;
        m.playerInput = rig.Input;
        m.Leveltext.AddRange(SniperBriefings.Texts);
        m.Enemies.AddRange(targets.Groups);
        SniperUi.Build(m, rig, score);
        var replay = new SceneObject("Kill view").AddComponent<KillView>();
        replay.manager = m;
        replay.eye = rig.CameraObject.Transform;
        replay.scope = m.scope;
        replay.touch = m.touchControls;
        // Esc (or the pad's Start) pauses while the world runs, the clock stopped by a level's kill too; Esc
        // on the pause panel resumes (its Resume is the back button), and that press must not pause again.
        rig.Controller.PauseRequested += () =>
        {
            if (Time.TimeScale > 0f && !m.Ended && UiSystem.Current?.CancelTaken != true) m.GamePausebtn();
        };
        yield return 1f;
    }
}

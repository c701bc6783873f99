using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Timer = Dustline.Game.Missions.Timer;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Tests.Survival;

/// <summary>
/// A small "Survival Mode" scene with every field of the manager wired: the kit's player, the labels,
/// the panels, the seven wave objects and the respawn countdown on its panel, over a headless host with
/// a main menu to go to. NPCs to kill are made by the test and die through the kit's damage receiver.
/// </summary>
public abstract class SurvivalFixture : IDisposable
{
    internal const float Dt = 1f / 60f;
    internal HeadlessHost Host = null!;
    internal GameManager M = null!;
    internal PlayerRig Rig = null!;
    internal Timer Countdown = null!;
    internal readonly List<Adspref> Ads = [];
    internal readonly List<SceneObject> Waves = [];
    internal int Builds;

    /// <summary>Changes the manager's fields before it wakes.</summary>
    internal Action<GameManager>? Configure;

    private void OnAd(Adspref p) => Ads.Add(p);

    internal void Open(Dictionary<string, object>? prefs = null)
    {
        Host = new HeadlessHost(
        [
            new SimpleSceneBuilder(SceneNames.Survival, Build),
            new SimpleSceneBuilder(SceneNames.MainMenu, s => { _ = new SceneObject("Main menu"); }),
        ], new HeadlessOptions { FrameTime = Dt, Prefs = prefs ?? [] });
        GameManager.InterstitialRequested += OnAd;
        Assert.True(Host.LoadScene(SceneNames.Survival));
        Host.Frame();
    }

    private void Build(Scene scene)
    {
        Builds++;
        Waves.Clear();
        var ground = new SceneObject("Ground");
        ground.AddComponent<Dustline.Engine.Physics.BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Rig = PlayerSetup.Build(new Vector3(0f, 1.05f, 0f), 0f, WeaponRack.PistolSlot);
        Rig.Input.readDevices = false;
        Rig.WeaponList[WeaponRack.PistolSlot].haveWeapon = true;
        var respawn = new SceneObject("Respawn point");
        respawn.Transform.Position = new Vector3(5f, 1.05f, 5f);
        Rig.Controller.respawnPoint = respawn.Transform;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Label L(string name) => new SceneObject(name, canvas.Transform).AddComponent<Label>();
        SceneObject Panel(string name, bool on = false)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.SetActive(on);
            return o;
        }
        SceneObject Wave(string name)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            Waves.Add(o);
            return o;
        }
        var voice = new SceneObject("Time up voice");
        voice.AddComponent<AudioSource>().Enabled = false;

        var o = new SceneObject("GameManager");
        M = o.AddComponent<GameManager>();
        M.environment = Panel("Environment");
        M.playerController = Rig.Controller;
        M.kill_count_label = L("Kills");
        M.kill_count_down = L("Kills down");
        M.killedenemies = L("Killed enemies");
        M.highestkilled = L("Record");
        M.textbox = L("Name");
        M.timer = Panel("Low time");
        M.timerLabel = L("Countdown");
        M.gameovercall = voice;
        M.DogEnim = Wave("DogEnim");
        M.LionEnim = Wave("LionEnim");
        M.BadgerEnim = Wave("BadgerEnim");
        M.RabbitEnim = Wave("RabbitEnim");
        M.OWlEnim = Wave("OWlEnim");
        M.ALLEnim = Wave("ALLEnim");
        M.ALLEnim1 = Wave("ALLEnim1");
        M.startPanel = Panel("Start panel");
        M.crosshair = Panel("Crosshair", on: true);
        M.touchControls = Panel("Touch controls", on: true);
        M.killcountpanel = Panel("Kill notice");
        M.reloadingclip = Panel("Reload hint");
        M.GamePausePanel = Panel("Pause panel");
        M.GameOverPanel = Panel("Game over panel");
        M.PlayerRespwanPanel = Panel("Respawn panel");
        var ring = new SceneObject("Respawn ring", M.PlayerRespwanPanel.Transform);
        Countdown = new Timer { uiFill = ring.AddComponent<UiImage>(), uiText = new SceneObject("Seconds", ring.Transform).AddComponent<Label>(), Duration = 10 };
        ring.AddComponent(Countdown);
        Configure?.Invoke(M);
    }

    internal void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs to the start panel and closes it, as its Start button does.</summary>
    internal void StartPlaying()
    {
        Seconds(GameManager.StartPanelDelay + 0.1f);
        Assert.True(M.startPanel!.ActiveSelf);
        M.okbtn();
        Host.Frame();
    }

    internal static int Coins => Prefs.GetInt("TotalScores");

    /// <summary>An NPC of the kit (a damage receiver with its kill-voice object), standing somewhere.</summary>
    internal static NpcDamageReceiver Npc(string name = "Enemy")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, 10f);
        var r = o.AddComponent<NpcDamageReceiver>();
        r.killVoiceObj = new SceneObject("Kill voice", o.Transform);
        r.killVoiceObj.SetActive(false);
        return r;
    }

    /// <summary>A fatal blow on a receiver from an attacker (the player's object, another NPC, or nobody).</summary>
    internal static void Kill(IDamageable victim, SceneObject? attacker) =>
        victim.ApplyDamage(new DamageInfo(10000f, new Vector3(0f, 1f, 10f), Vector3.UnitZ, attacker));

    internal void KillByPlayer(int n = 1)
    {
        for (var i = 0; i < n; i++) Kill(Npc(), Rig.Player);
    }

    /// <summary>The player takes a fatal blow.</summary>
    internal void PlayerDies() => Rig.Controller.ApplyDamage(10000f);

    public void Dispose()
    {
        GameManager.InterstitialRequested -= OnAd;
        Host?.Dispose();
        Time.TimeScale = 1f;
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Dustline.Kits.Missions;

namespace Dustline.Game.Missions;

/// <summary>
/// The survival mission: hands the player the extra guns that were bought, shows the player's name and
/// the kill record, releases the waves on their schedule, shows the start panel, runs the countdown,
/// pays and counts the player's kills and keeps the record, and drives the pause, respawn and game-over
/// panels. One per scene, reachable through <c>instance</c>.
/// </summary>
/// <remarks>
/// Only the player's kills of NPCs count: a kill by another NPC, or the death of anything that is no NPC
/// (an ambient creature), pays nothing. A game ends once: the first of the time-up voice and the
/// respawn offer running out shows the game-over panel, and after it neither a respawn, a pause nor a
/// resume starts the world again.
/// </remarks>
public sealed class GameManager : MissionManager<GameManager>, IMission
{
    /// <summary>Coins paid for each of the player's kills.</summary>
    public const int KillReward = 30;

    /// <summary>Seconds between the time-up voice and the game-over panel (scaled time).</summary>
    public const float TimeUpVoiceDelay = 2f;

    /// <summary>Seconds after the scene starts before the start panel shows (scaled time; the countdown runs).</summary>
    public const float StartPanelDelay = 1.9f;

    /// <summary>Seconds the reload hint stays after an empty trigger pull.</summary>
    public const float ReloadHintTime = 0.5f;

    /// <summary>Seconds the player cannot be hurt after a respawn, to get their bearings among the attackers.</summary>
    public const float RespawnGraceTime = 2f;

    /// <summary>The length of a game (seconds).</summary>
    public const float DefaultTime = 200f;

    /// <summary>The waits of the wave schedule: dogs, lions, badgers, rabbits, owls, then the mixed waves (seconds, scaled).</summary>
    public static readonly IReadOnlyList<float> WaveWaits = [30f, 20f, 10f, 20f, 10f, 20f];

    /// <summary>Rack positions of the extra guns.</summary>
    public const int Mp5Position = WeaponRack.Mp5Slot, ShotgunPosition = WeaponRack.ShotgunSlot;

    public SceneObject? environment;
    public PlayerController? playerController;
    public Label? kill_count_down;
    public Label? killedenemies;
    public Label? highestkilled;
    public Label? textbox;
    public SceneObject? gameovercall;
    public SceneObject? DogEnim, LionEnim, BadgerEnim, RabbitEnim, OWlEnim;
    public SceneObject? ALLEnim, ALLEnim1;
    public SceneObject? startPanel;
    public SceneObject? crosshair;
    public SceneObject? touchControls;
    public SceneObject? killcountpanel;
    public SceneObject? reloadingclip;
    public SceneObject? GameOverPanel, PlayerRespwanPanel;

    /// <summary>The ring of the coins a kill pays, and the source (on the effects bus) it plays on.</summary>
    public AudioClip? coinSound;

    public AudioSource? coinSource;

    private int _recordAtStart;

    public GameManager() : base(DefaultTime)
    {
    }

    /// <summary>True once this game's kills are above the record it started with.</summary>
    public bool RecordBeaten => Kill_Count > _recordAtStart;

    /// <summary>How many wave steps have been released (0 to 6).</summary>
    public int WavesReleased { get; private set; }

    protected override void WakeScene() => environment?.SetActive(true);

    protected override void Start()
    {
        if (IsDuplicate) return;
        GiveExtraGuns();
        _recordAtStart = Prefs.GetInt(PrefKeys.HighKilled);
        if (highestkilled != null) highestkilled.Text = _recordAtStart.ToString(CultureInfo.InvariantCulture);
        if (textbox != null) textbox.Text = Prefs.GetString(PrefKeys.Name);
        update_kill_count();
        StartRoutine(Dogwait());
        StartRoutine(panelcall());
    }

    /// <summary>The MP5 and the shotgun, when bought; with both, the shotgun is drawn last.</summary>
    private void GiveExtraGuns()
    {
        var rack = Rack;
        if (Prefs.GetInt(PrefKeys.MP5Gun) == 1) GiveAndSelect(rack, Mp5Position);
        if (Prefs.GetInt(PrefKeys.Shotgun) == 1) GiveAndSelect(rack, ShotgunPosition);
    }

    private WeaponRack? Rack => playerController == null ? null
        : playerController.weaponRack ?? playerController.weaponObj?.GetComponent<WeaponRack>();

    private static void GiveAndSelect(WeaponRack? rack, int position)
    {
        if (rack == null)
        {
            Log.Warn("Survival: the player has no weapon rack; no gun handed over");
            return;
        }
        if (rack.GiveWeapon(position)) rack.StartRoutine(rack.SelectWeapon(position));
    }

    /// <summary>The start panel, shortly after the scene starts.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator panelcall()
    {
        yield return Wait.Seconds(StartPanelDelay);
        if (Ended) yield break;
        startPanel?.SetActive(true);
        crosshair?.SetActive(false);
        SetTouchControls(false);
        allowTimer = false;
        Time.TimeScale = 0f;
    }

    /// <summary>The wave schedule: each animal wave in turn, then both mixed waves.</summary>
    private IEnumerator Dogwait()
    {
        SceneObject?[] steps = [DogEnim, LionEnim, BadgerEnim, RabbitEnim, OWlEnim, ALLEnim];
        for (var i = 0; i < steps.Length; i++)
        {
            yield return Wait.Seconds(WaveWaits[i]);
            steps[i]?.SetActive(true);
            if (i == steps.Length - 1) ALLEnim1?.SetActive(true);
            WavesReleased = i + 1;
        }
    }

    protected override void Update()
    {
        if (IsDuplicate) return;
        if (CountDown())
        {
            PlayTimeUpVoice(gameovercall);
            StartRoutine(gameovervoice());
        }
        ShowCountdown();
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator gameovervoice() => GameOverAfter(TimeUpVoiceDelay);

    /// <summary>Shows the kill counters and raises the record when this game beat it.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public override void update_kill_count()
    {
        var text = Kill_Count.ToString(CultureInfo.InvariantCulture);
        if (kill_count_label != null) kill_count_label.Text = text;
        if (killedenemies != null) killedenemies.Text = text;
        if (kill_count_down != null) kill_count_down.Text = text;
        if (Kill_Count <= Prefs.GetInt(PrefKeys.HighKilled)) return;
        Prefs.SetInt(PrefKeys.HighKilled, Kill_Count);
        if (highestkilled != null) highestkilled.Text = text;
    }

    /// <summary>
    /// A death the kit reports. The player's kill of an NPC counts: one more kill, the record, 30 coins,
    /// the kill notice and the NPC's kill voice. Anything else (another NPC's kill, a creature) is ignored.
    /// </summary>
    public void Killed(in KillReport kill)
    {
        if (IsDuplicate || Ended || !kill.ByPlayer) return;
        var receiver = kill.Victim.GetComponent<NpcDamageReceiver>();
        if (receiver == null) return;
        Kill_Count += 1;
        update_kill_count();
        killcountpanel?.SetActive(true);
        receiver.ShowKillVoice();
        Wallet.Coins.Add(KillReward);
        if (coinSound != null) coinSource?.PlayOneShot(coinSound);
    }

    /// <summary>A body went: the kill notice goes with it.</summary>
    public void BodyRemoved(SceneObject body) => killcountpanel?.SetActive(false);

    /// <summary>An empty trigger pull: the reload hint for half a second.</summary>
    public void EmptyMagazine()
    {
        if (reloadingclip == null) return;
        reloadingclip.SetActive(true);
        CancelInvoke(nameof(HideReloadHint));
        Invoke(nameof(HideReloadHint), ReloadHintTime);
    }

    private void HideReloadHint() => reloadingclip?.SetActive(false);

    /// <summary>The player died: the respawn offer.</summary>
    public void PlayerDied(SceneObject player) => playerRespwan();

    /// <summary>The player is back after a respawn: a moment's grace before the attackers can hurt them again.</summary>
    public void PlayerRespawned(SceneObject player)
    {
        if (playerController == null || player != playerController.SceneObject) return;
        playerController.invulnerable = true;
        CancelInvoke(nameof(EndRespawnGrace));
        Invoke(nameof(EndRespawnGrace), RespawnGraceTime);
    }

    private void EndRespawnGrace()
    {
        if (playerController != null) playerController.invulnerable = false;
    }

    /// <summary>Shows the respawn offer with its countdown and takes the player out of the world.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void playerRespwan()
    {
        if (Ended) return;
        crosshair?.SetActive(false);
        // The kill notice belongs to play; it would stand over the offer.
        killcountpanel?.SetActive(false);
        PlayerRespwanPanel?.SetActive(true);
        GamePausePanel?.SetActive(false);
        Timer.instance?.StartTime();
        SetTouchControls(false);
        playerController?.SceneObject.SetActive(false);
        // The gun in the view goes with the player: the view stays, looking on, until the respawn.
        playerController?.weaponObj?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The respawn action: the player comes back (restored a second later) and the view returns. Does
    /// nothing once the game is over or when no respawn is on offer.
    /// </summary>
    public void Respawn()
    {
        if (Ended || PlayerRespwanPanel is { ActiveSelf: false }) return;
        playerController?.weaponObj?.SetActive(true);
        playerController?.Respawn();
        EnableLookPad();
    }

    /// <summary>After a respawn: the controls and the crosshair back, the offer (and its countdown) gone.</summary>
    public void EnableLookPad()
    {
        if (Ended) return;
        SetTouchControls(true);
        crosshair?.SetActive(true);
        PlayerRespwanPanel?.SetActive(false);
    }

    /// <summary>Closes the start panel and starts the game.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void okbtn()
    {
        if (Ended) return;
        Resume(startPanel);
        crosshair?.SetActive(true);
    }

    /// <summary>A pause takes the kill notice away: it belongs to play.</summary>
    protected override void OnPausing() => killcountpanel?.SetActive(false);

    /// <summary>A new game.</summary>
    public void Restart() => LoadNow(SceneNames.Survival);

    /// <summary>Back to the main menu.</summary>
    public void Gameover() => LoadNow(SceneNames.MainMenu);

    /// <summary>Stores the name typed into <see cref="textbox"/>.</summary>
    public void SaveName()
    {
        Prefs.SetString(PrefKeys.Name, textbox?.Text ?? "");
        Log.Info("Your Name is " + Prefs.GetString(PrefKeys.Name));
    }

    /// <summary>The game is over: the game-over panel, the world stopped. Runs once.</summary>
    public override void GameOver()
    {
        if (!BeginEnd()) return;
        crosshair?.SetActive(false);
        PlayerRespwanPanel?.SetActive(false);
        startPanel?.SetActive(false);
        killcountpanel?.SetActive(false);
        update_kill_count();
        GameOverPanel?.SetActive(true);
        Time.TimeScale = 0f;
        RequestInterstitial(Adspref.GameEnd);
    }

    protected override void SetTouchControls(bool on)
    {
        touchControls?.SetActive(on);
        MissionManagers.SetActive(touchControlObjects, on);
    }
}

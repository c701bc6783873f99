using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The riding menu's root: the first-run defaults of the riding settings, the balances, and the small button
/// operations (panels, scene loads, store pages, quit). It also serves the gun shop scenes, whose previous and
/// next buttons it loads.
/// </summary>
/// <remarks>
/// The window is never resized or switched to full screen here: the desktop window is the player's. The
/// debug keys act only in developer mode (<see cref="GarageSettings.DeveloperMode"/>). Both balances are in
/// view at all times: <see cref="totalCoins"/> the coins that bikes and guns cost, <see cref="rideCoins"/>
/// the riding coins that levels and drive types cost.
/// </remarks>
public sealed class MainMenuin : Component
{
    /// <summary>The music object a ride leaves behind.</summary>
    public const string LevelMusicName = "LevelMusic(Clone)";

    /// <summary>What the developer key E adds to the main balance.</summary>
    public const int DebugCoins = 10_000;

    public Label? totalCoins;

    /// <summary>The riding balance "Coins" (levels and drive types).</summary>
    public Label? rideCoins;

    public int startingScore;
    public SceneObject? gunpanel;
    public SceneObject? akpanel;

    protected override void Start()
    {
        if (SceneObject.Find(LevelMusicName) is { } music) SceneObject.Destroy(music);
        if (Prefs.GetFloat(PrefKeys.NativeWidth) == 0f || Prefs.GetFloat(PrefKeys.NativeHeight) == 0f)
        {
            Prefs.SetFloat(PrefKeys.NativeWidth, Screen.Width);
            Prefs.SetFloat(PrefKeys.NativeHeight, Screen.Height);
        }
        FirstRun.WriteDefaults(startingScore);
        // The quality the player chose in an earlier run.
        if (Prefs.HasKey(PrefKeys.Quality)) QualitySettings.SetQualityLevel(Prefs.GetInt(PrefKeys.Quality));
        RefreshBalances();
    }

    protected override void Update()
    {
        if (!GarageSettings.DeveloperMode.Value) return;
        if (EngineInput.GetKeyDown(Key.H))
        {
            Prefs.DeleteAll();
            Log.Warn("Developer key: the saved state was cleared");
        }
        if (EngineInput.GetKeyDown(Key.E))
        {
            Wallet.Coins.Add(DebugCoins);
            Log.Info("10.000 coins added ");
        }
    }

    /// <summary>Shows both balances as they are stored now.</summary>
    public void RefreshBalances()
    {
        if (totalCoins != null) totalCoins.Text = UiKit.FormatAmount(Wallet.Coins.Amount);
        if (rideCoins != null) rideCoins.Text = UiKit.FormatAmount(Wallet.RideCoins.Amount);
    }

    public void SetTrue(SceneObject target) => target.SetActive(true);

    public void SetFalse(SceneObject target) => target.SetActive(false);

    public void ToggleObject(SceneObject target) => target.SetActive(!target.ActiveSelf);

    public void Exit() => Application.Quit();

    /// <summary>Loads a scene by name; one the build lacks is told to the player and the menu stays.</summary>
    public void LoadLevel(string name) => SceneNames.TryLoad(name);

    public void OpenAPP(string packageName) => Application.OpenUrl(GarageSettings.StoreAppLink.Value + Uri.EscapeDataString(packageName));

    public void OpenDeveloper(string packageName) => Application.OpenUrl(GarageSettings.StoreDeveloperLink.Value + Uri.EscapeDataString(packageName));

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void mainmneumain() => SceneNames.TryLoad(SceneNames.MainMenu);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void previousak() => SceneNames.TryLoad(SceneNames.InAppPurchasePanel);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void nextsak() => SceneNames.TryLoad(SceneNames.InAppPurchase1);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void nextM4() => SceneNames.TryLoad(SceneNames.InAppPurchaseAk47);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void nextAk()
    {
        akpanel?.SetActive(false);
        gunpanel?.SetActive(true);
    }
}

/// <summary>The riding settings' first-run defaults, written once (guarded by "FirstRun").</summary>
public static class FirstRun
{
    public const float DefaultMusicVolume = 0.7f;

    /// <summary>Whether the defaults have been written.</summary>
    public static bool Done => Prefs.GetInt(PrefKeys.FirstRun) == PrefKeys.Yes3;

    /// <summary>Writes the defaults, in their order, unless they were written before; whether it wrote them.</summary>
    public static bool WriteDefaults(int startingScore)
    {
        if (Done) return false;
        Prefs.SetInt(PrefKeys.FirstRun, PrefKeys.Yes3);
        Prefs.SetInt(PrefKeys.Aspect, 0);
        Prefs.SetInt(PrefKeys.Music, PrefKeys.Yes3);
        Prefs.SetInt(PrefKeys.Family(PrefKeys.LevelPrefix, 0), PrefKeys.Yes3);
        Prefs.SetInt(PrefKeys.Family(PrefKeys.DriveType, 0), PrefKeys.Yes3);
        Prefs.SetInt(PrefKeys.ThrottleMode, (int)ThrottleMode.Manual);
        Prefs.SetInt(PrefKeys.Vibrate, PrefKeys.Yes3);
        Prefs.SetFloat(PrefKeys.MusicVolume, DefaultMusicVolume);
        Prefs.SetFloat(PrefKeys.FXVolume, RideSettings.DefaultFxVolume);
        Prefs.SetFloat(PrefKeys.SteerSpeed, RideSettings.DefaultSteerSpeed);
        Prefs.SetInt(PrefKeys.Family(PrefKeys.Bike, 0), PrefKeys.Yes3);
        if (startingScore > 0) Wallet.Coins.Add(startingScore);
        Log.Info("Riding menu: first-run defaults written");
        return true;
    }
}

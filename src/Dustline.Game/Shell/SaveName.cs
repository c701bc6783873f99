using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>
/// Asks for the player's name until one is stored, and shows the stored name. The name field takes the
/// keyboard while it is shown, so a gamepad's A or Start presses the panel's confirm button: a player with
/// only a gamepad goes on (with the name typed so far, empty when none).
/// </summary>
public sealed class SaveName : Component
{
    /// <summary>The panel's confirm button, which the gamepad presses.</summary>
    public Button? confirm;

    /// <summary>Where the player types the name.</summary>
    public InputField? textbox;

    /// <summary>Shows the stored name.</summary>
    public Label? nametext;

    /// <summary>The name entry panel.</summary>
    public SceneObject? namepanel;

    protected override void Start()
    {
        var stored = Prefs.GetString(PrefKeys.Name);
        if (stored == (textbox?.Text ?? ""))
        {
            namepanel?.SetActive(true);
            return;
        }
        namepanel?.SetActive(false);
        if (nametext != null) nametext.Text = stored;
    }

    protected override void Update()
    {
        if (namepanel is not { ActiveInHierarchy: true }) return;
        if (!Input.GetGamepadButtonDown(GamepadButton.A) && !Input.GetGamepadButtonDown(GamepadButton.Start)) return;
        if (confirm == null || !confirm.Click()) Savename();
    }

    /// <summary>The confirm button: stores the typed name (any text, the empty one too) and shows it.</summary>
    public void Savename()
    {
        var name = textbox?.Text ?? "";
        Prefs.SetString(PrefKeys.Name, name);
        var stored = Prefs.GetString(PrefKeys.Name);
        // The name is personal data and the log may be sent with a report: only its length is noted.
        Log.Info($"Player name saved ({stored.Length} characters)");
        namepanel?.SetActive(false);
        if (nametext != null) nametext.Text = stored;
    }
}

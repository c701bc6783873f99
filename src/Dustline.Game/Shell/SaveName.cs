using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>Asks for the player's name until one is stored, and shows the stored name.</summary>
public sealed class SaveName : Component
{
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

using Dustline.Engine.App;

namespace Dustline.Game.Shell;

/// <summary>The settings the shell reads: the addresses its links open, and whether the log is written.</summary>
public static class ShellSettings
{
    /// <summary>The maker's privacy-policy page, opened by the consent panel and the menu's privacy link.</summary>
    public static readonly Setting<string> PrivacyPolicyUrl = Settings.Define("privacyPolicyUrl",
        "https://dustline.example.com/privacy",
        "Address of the maker's privacy-policy page (the consent panel's link and the main menu's privacy button).",
        isValid: static url => UrlPolicy.IsAllowed(url, out _));

    /// <summary>The game's own store page, opened by the menu's rate button.</summary>
    public static readonly Setting<string> StorePageUrl = Settings.Define("storePageUrl",
        "https://dustline.example.com/store",
        "Address of the game's store page (the main menu's rate button); a web page or a market:// store link.",
        isValid: static url => UrlPolicy.IsAllowed(url, out _));

    /// <summary>Whether the engine writes its log; the first scene's log switch reads it.</summary>
    public static readonly Setting<bool> ShowLogs = Settings.Define("showLogs", true,
        "Whether the game writes its log (console and log file); false silences it from the first scene on.");
}

/// <summary>The shell's links: opened through the engine's safe opener, and a link that cannot open is told to the player.</summary>
public static class Links
{
    public const string CannotOpenNotice = "The page could not be opened. Check that a web browser is installed.";

    /// <summary>Opens an address; false, with a notice on screen, when it was refused or no opener started.</summary>
    public static bool Open(string url)
    {
        if (Application.OpenUrl(url)) return true;
        Engine.Ui.Toast.Show(CannotOpenNotice, longDuration: true);
        return false;
    }
}

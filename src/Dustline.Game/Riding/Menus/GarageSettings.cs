using Dustline.Engine.App;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The riding menus' settings: the developer switches (off in every player's game), the developer codes of
/// the settings screens, and the store link prefixes of the menu's store buttons.
/// </summary>
public static class GarageSettings
{
    /// <summary>Whether the riding menus' debug keys and developer code fields act at all.</summary>
    public static readonly Setting<bool> DeveloperMode = Dustline.Engine.App.Settings.Define("riding.developerMode", false,
        "Developer mode of the riding menus: only when true do the debug keys act (H clears the whole saved state, " +
        "E adds 10,000 coins) and the settings screens take developer codes.");

    /// <summary>
    /// The developer codes of the settings screens, each "CODE:action" with the action "coins:N" (N riding coins),
    /// "level:N" (riding level N, 1 to 10, unlocked), "levels" (every level index 0 to 99), "car:N" (1 to 10) or
    /// "cars" (0 to 99). None by default: a developer writes them into the settings file.
    /// </summary>
    public static readonly Setting<string[]> DeveloperCodes = Dustline.Engine.App.Settings.Define("riding.developerCodes", Array.Empty<string>(),
        "Developer codes of the riding settings screens, each \"CODE:action\" (coins:N, level:N, levels, car:N, cars); they act only in developer mode.",
        secret: true);

    /// <summary>The store's app page, followed by the package id.</summary>
    public static readonly Setting<string> StoreAppLink = Dustline.Engine.App.Settings.Define("riding.storeAppLink",
        "https://play.google.com/store/apps/details?id=",
        "Prefix of the store page of an app, followed by its package id (the riding menu's store buttons).",
        isValid: static url => UrlPolicy.IsAllowed(url + "x", out _));

    /// <summary>The store's developer page, followed by the developer id.</summary>
    public static readonly Setting<string> StoreDeveloperLink = Dustline.Engine.App.Settings.Define("riding.storeDeveloperLink",
        "https://play.google.com/store/apps/dev?id=",
        "Prefix of the store page of a developer, followed by the developer id (the riding menu's more-games button).",
        isValid: static url => UrlPolicy.IsAllowed(url + "x", out _));
}

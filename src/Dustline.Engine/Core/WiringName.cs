namespace Dustline.Engine.Core;

/// <summary>
/// For the few members that keep a name outside the house style because scenes, templates, saved data and
/// other components know them by it (a menu's <c>playsniper</c> handler, a manager's <c>instance</c>): put
/// <c>[SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]</c> on the
/// member itself, so the naming rules still hold everywhere else.
/// </summary>
public static class WiringName
{
    public const string Category = "Style";
    public const string Rule = "IDE1006:Naming Styles";
    public const string Reason = "A wiring name: the scenes and components that use this member know it by this spelling";
}

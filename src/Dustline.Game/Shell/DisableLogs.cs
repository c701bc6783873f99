using Dustline.Engine.Core;

namespace Dustline.Game.Shell;

/// <summary>Switches the engine's log output on or off before its first frame.</summary>
public sealed class DisableLogs : Component
{
    /// <summary>Whether the log is written.</summary>
    public bool ShowLogs = true;

    protected override void Start() => Log.Enabled = ShowLogs;
}

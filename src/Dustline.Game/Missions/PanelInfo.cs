using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Missions;

/// <summary>The texts and images of a panel, kept together for whoever fills the panel; no behaviour of its own.</summary>
public sealed class PanelInfo : Component
{
    public List<string> Leveltext = [];
    public List<UiImage?> LevelImage = [];
}

using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Missions;

namespace Dustline.Game.Shell;

/// <summary>Advances story progress; sits on the story mission manager's object, which calls it from its Next button.</summary>
public sealed class CLProgress : Component
{
    /// <summary>The last story level (0-based) whose completion still opens a next one.</summary>
    public const int LastAdvancingLevel = StoryLevels.Last - 1;

    /// <summary>
    /// Level <paramref name="currentLevel"/> was finished: stores the next level under <paramref name="key"/>
    /// and raises "SavedQuest" to it when it was lower. Finishing the last level changes nothing.
    /// </summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void updateLevel(string key, int currentLevel)
    {
        if (currentLevel > LastAdvancingLevel) return;
        Prefs.SetInt(key, currentLevel + 1);
        var stored = Prefs.GetInt(key);
        if (Prefs.GetInt(PrefKeys.SavedQuest) < stored)
        {
            Prefs.SetInt(PrefKeys.SavedQuest, stored);
            Log.Info("Proceed to level : " + (currentLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Closes every story level but the first.</summary>
    public void ResetData() => Prefs.SetInt(PrefKeys.SavedQuest, 0);
}

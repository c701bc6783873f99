// The types that declare settings, run by a start without looking through the assembly (a test keeps the list whole).
[assembly: Dustline.Engine.App.DeclaresSettings(
    typeof(Dustline.Game.Shell.AudioSettings),
    typeof(Dustline.Game.Shell.DisplaySettings),
    typeof(Dustline.Game.Shell.AccessibilitySettings),
    typeof(Dustline.Game.Shell.ShellSettings),
    typeof(Dustline.Game.Shell.SoundCaptions),
    typeof(Dustline.Game.Shell.WindowMemory),
    typeof(Dustline.Game.Scenes.Sniper.KillView),
    typeof(Dustline.Game.Riding.Menus.GarageSettings),
    typeof(Dustline.Game.Ads.ProbeSettings))]

// The executable declares no settings of its own: a start need not look through it.
[assembly: Dustline.Engine.App.DeclaresSettings]

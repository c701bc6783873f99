// The types that declare settings, run by a start without looking through the assembly (a test keeps the list whole).
[assembly: Dustline.Engine.App.DeclaresSettings(typeof(Dustline.Engine.App.Application))]

namespace Dustline.Engine.App;

/// <summary>The running application: quitting.</summary>
public static partial class Application
{
    /// <summary>True once something asked the application to quit; the main loop ends after this frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public static void Quit()
    {
        if (!QuitRequested) Dustline.Engine.Core.Log.Info("Quit requested");
        QuitRequested = true;
    }

    internal static void ResetQuit() => QuitRequested = false;
}

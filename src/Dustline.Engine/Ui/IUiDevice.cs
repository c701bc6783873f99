namespace Dustline.Engine.Ui;

/// <summary>
/// What the UI needs of the screen it is shown on: whether a window is open, its size, the clipboard, and
/// the drawing of a built draw list. The UI lays out, measures text and handles input the same way with any
/// device; only <see cref="Draw"/> differs. <see cref="UiScreen.Device"/> is the one in use: headless by
/// default, the window's while the presenter has a window open.
/// </summary>
public interface IUiDevice
{
    /// <summary>True when a window is open that the UI is drawn into.</summary>
    bool WindowReady { get; }

    /// <summary>The window's size in pixels (meaningful while <see cref="WindowReady"/>).</summary>
    int Width { get; }

    /// <inheritdoc cref="Width"/>
    int Height { get; }

    /// <summary>The text on the clipboard ("" when there is none).</summary>
    string ClipboardText { get; }

    /// <summary>Draws a built draw list on the screen.</summary>
    void Draw(UiDrawList list);

    /// <summary>Frees what drawing made (the window is closing or the UI shuts down).</summary>
    void Release();
}

/// <summary>No window: nothing is drawn; the clipboard is a text a test can set.</summary>
public sealed class HeadlessUiDevice : IUiDevice
{
    public bool WindowReady => false;

    public int Width => UiScreen.HeadlessWidth;

    public int Height => UiScreen.HeadlessHeight;

    /// <summary>What a paste types.</summary>
    public string Clipboard { get; set; } = "";

    public string ClipboardText => Clipboard;

    public void Draw(UiDrawList list)
    {
    }

    public void Release()
    {
    }
}

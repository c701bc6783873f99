using Dustline.Engine.Ui;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>The UI's screen while a raylib window is open: its size, its clipboard, and the UI drawn with raylib.</summary>
internal sealed class RaylibUiDevice : IUiDevice
{
    public bool WindowReady => Raylib.IsWindowReady();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public string ClipboardText => Raylib.GetClipboardText_() ?? "";

    public void Draw(UiDrawList list) => UiRenderer.Execute(list);

    public void Release() => UiRenderer.Unload();
}

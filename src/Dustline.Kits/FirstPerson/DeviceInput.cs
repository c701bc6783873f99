using Dustline.Engine.Core;
using Dustline.Engine.Input;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Fills a <see cref="PlayerInput"/> from the engine's input: the keyboard and gamepad bindings of
/// <see cref="ControlSettings"/>, the mouse
/// buttons while the pointer is captured for looking, and the on-screen controls, which press the
/// virtual buttons "fp.ACTION" and set the virtual axes "fp.moveX", "fp.moveY", "fp.lookX" and "fp.lookY".
/// While the pointer is free (the game paused, or the pointer key held) mouse clicks work the
/// on-screen controls and never fire.
/// </summary>
public static class DeviceInput
{
    /// <summary>The prefix of the named buttons and virtual axes.</summary>
    public const string Prefix = "fp.";

    public const string MoveX = Prefix + "moveX", MoveY = Prefix + "moveY", LookX = Prefix + "lookX", LookY = Prefix + "lookY";

    /// <summary>One action's parsed binding, and the settings array it was parsed from.</summary>
    private sealed class Binding
    {
        public string[] From = [];
        public Key[] Keys = [];
        public MouseButton[] Mouse = [];
        public GamepadButton[] Pad = [];
        public string VirtualName = "";
    }

    private static readonly Dictionary<string, Binding> Parsed = new(StringComparer.Ordinal);

    /// <summary>The named button an action reads (on-screen controls press it).</summary>
    public static string Button(string action) => Prefix + action;

    /// <summary>True while the pointer is free for the on-screen controls and menus (not captured for looking).</summary>
    public static bool PointerFree { get; private set; } = true;

    public static void Read(PlayerInput s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // A switched-off player (down, waiting for a respawn) is not playing either: its panels need the pointer.
        var playing = Time.TimeScale > 0f && s.SceneObject.ActiveInHierarchy;
        PointerFree = true;
        PointerFree = !playing || Held("pointer") || !ControlSettings.CaptureMouse.Value;
        Input.CursorLocked = !PointerFree;
        OnScreenControls.Current?.Poll();

        s.moveX = Axis("left", "right", MoveX, Input.GetGamepadAxis(GamepadAxis.LeftX));
        s.moveY = Axis("back", "forward", MoveY, -Input.GetGamepadAxis(GamepadAxis.LeftY));
        var lookX = VirtualInput.TryGetAxis(LookX, out var vx) ? vx : 0f;
        var lookY = VirtualInput.TryGetAxis(LookY, out var vy) ? vy : 0f;
        if (!PointerFree)
        {
            lookX += Input.GetAxisRaw("Mouse X");
            lookY += Input.GetAxisRaw("Mouse Y");
        }
        s.lookX = lookX;
        s.lookY = lookY;
        s.scrollAxis = PointerFree ? 0f : Input.GetAxisRaw("Mouse Scroll Wheel");

        s.fireHold = Held("fire");
        s.firePress = Pressed("fire");
        s.aimHold = Held("aim");
        s.reloadPress = Pressed("reload");
        s.jumpPress = Pressed("jump");
        s.crouchPress = Pressed("crouch");
        s.pronePress = Pressed("prone");
        s.sprintHold = Held("sprint");
        s.leanLeftHold = Held("leanLeft");
        s.leanRightHold = Held("leanRight");
        s.usePress = Pressed("use");
        s.grenadeHold = Held("grenade");
        s.grenadePress = Pressed("grenade");
        s.meleePress = Pressed("melee");
        s.cameraHold = Held("camera");
        s.cameraPress = Pressed("camera");
        s.pausePress = Pressed("pause");
        s.nextWeaponPress = Pressed("nextWeapon");
        s.selectWeapon = -1;
        for (var i = 0; i < 7; i++)
        {
            if (Pressed(WeaponActions[i]))
            {
                s.selectWeapon = i;
                break;
            }
        }
    }

    private static readonly string[] WeaponActions = ["weapon1", "weapon2", "weapon3", "weapon4", "weapon5", "weapon6", "weapon7"];

    /// <summary>Whether an action of the control settings went down this frame (for pieces outside the player, such as the squad order).</summary>
    public static bool ActionPressed(string action) => Pressed(action);

    private static bool Held(string action) => Query(action, 0);

    private static bool Pressed(string action) => Query(action, 1);

    /// <summary>query 0: held, 1: went down this frame. Keys, gamepad, the on-screen button, and the mouse while captured.</summary>
    private static bool Query(string action, int query)
    {
        var b = BindingOf(action);
        foreach (var k in b.Keys)
            if (query == 0 ? Input.GetKey(k) : Input.GetKeyDown(k)) return true;
        foreach (var p in b.Pad)
            if (query == 0 ? Input.GetGamepadButton(p) : Input.GetGamepadButtonDown(p)) return true;
        if (!PointerFree)
            foreach (var m in b.Mouse)
                if (query == 0 ? Input.GetMouseButton(m) : Input.GetMouseButtonDown(m)) return true;
        VirtualInput.RegisterButton(b.VirtualName);
        return query == 0 ? Input.GetButton(b.VirtualName) : Input.GetButtonDown(b.VirtualName);
    }

    /// <summary>A move axis from its two key bindings, a stick and the on-screen pad: the strongest wins.</summary>
    private static float Axis(string negative, string positive, string virtualAxis, float stick)
    {
        var keys = (Held(positive) ? 1f : 0f) - (Held(negative) ? 1f : 0f);
        var best = keys;
        if (MathF.Abs(stick) < Input.StickDeadZone) stick = 0f;
        if (MathF.Abs(stick) > MathF.Abs(best)) best = stick;
        if (VirtualInput.TryGetAxis(virtualAxis, out var v) && MathF.Abs(v) > MathF.Abs(best)) best = v;
        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>The action's binding, parsed again whenever its setting changed.</summary>
    private static Binding BindingOf(string action)
    {
        if (!Parsed.TryGetValue(action, out var b)) Parsed[action] = b = new Binding { VirtualName = Prefix + action };
        var names = ControlSettings.Bindings.TryGetValue(action, out var setting) ? setting.Value : [];
        if (!ReferenceEquals(b.From, names))
        {
            b.From = names;
            Parse(names, out b.Keys, out b.Mouse, out b.Pad);
        }
        return b;
    }

    /// <summary>Splits binding names into keys, mouse buttons and gamepad buttons; unknown names are reported and skipped.</summary>
    public static void Parse(string[] names, out Key[] keys, out MouseButton[] mouse, out GamepadButton[] pad)
    {
        var k = new List<Key>();
        var m = new List<MouseButton>();
        var p = new List<GamepadButton>();
        foreach (var name in names)
        {
            if (TryParseMouse(name, out var mb)) m.Add(mb);
            else if (name.StartsWith("Pad:", StringComparison.OrdinalIgnoreCase))
            {
                if (TryParsePad(name[4..], out var pb)) p.Add(pb);
                else Log.Warn($"Controls: unknown gamepad button '{name}' is ignored");
            }
            else if (KeyNames.TryParse(name, out var key)) k.Add(key);
            else Log.Warn($"Controls: unknown key '{name}' is ignored");
        }
        keys = [.. k];
        mouse = [.. m];
        pad = [.. p];
    }

    private static bool TryParseMouse(string name, out MouseButton button)
    {
        button = MouseButton.Left;
        switch (name.ToLowerInvariant())
        {
            case "mouse0" or "mouseleft": button = MouseButton.Left; return true;
            case "mouse1" or "mouseright": button = MouseButton.Right; return true;
            case "mouse2" or "mousemiddle": button = MouseButton.Middle; return true;
            default: return false;
        }
    }

    private static bool TryParsePad(string name, out GamepadButton button)
    {
        switch (name.ToLowerInvariant())
        {
            case "righttrigger": button = GamepadButton.RightTriggerButton; return true;
            case "lefttrigger": button = GamepadButton.LeftTriggerButton; return true;
            case "rightbumper": button = GamepadButton.RightShoulder; return true;
            case "leftbumper": button = GamepadButton.LeftShoulder; return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out button) && button != GamepadButton.None && Enum.IsDefined(button);
    }
}

using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Armoury;

/// <summary>
/// The skin-preview table of a shop scene: the model that skins are put on (<see cref="weapons"/>[0]) and the
/// skin textures, four of the AK-47 set in <see cref="texture"/> and four of the M4 set in <see cref="textureM4"/>.
/// A skin is painted on this model's own material copies only, so other copies of the weapon keep theirs.
/// Entering a scene that holds the table makes the M4 and the AK-47 owned.
/// </summary>
/// <remarks>
/// The painted parts of a weapon model are the renderers of its first child ("Body") and of that child's
/// children: the four skinnable parts of a rifle, or the one body of the pistol.
/// </remarks>
public sealed class InventoryManager : Component
{
    /// <summary>Seconds the flash of <see cref="gun1par"/> stays on (game time).</summary>
    public const float FlashSeconds = 0.5f;

    private static InventoryManager? _registered;

    static InventoryManager() => StaticState.Register(static () => _registered = null);

    /// <summary>The registered table of the current scene, or null.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static InventoryManager? instance => _registered is { IsDestroyed: false } r ? r : null;

    /// <summary>Entry 0 is the model skins are put on; the shop points it at the weapon on show.</summary>
    public SceneObject?[] weapons = new SceneObject?[1];

    /// <summary>The AK-47 set by index: 0 Blue, 1 Green, 2 red, 3 Orange.</summary>
    public Texture?[] texture = new Texture?[4];

    /// <summary>The M4 set by index: 0 OrangeM4, 1 WhiteM4, 2 yellowM4, 3 BrownM4.</summary>
    public Texture?[] textureM4 = new Texture?[4];

    /// <summary>The plain finish a model goes back to (<see cref="Standard"/>).</summary>
    public Texture? standardTexture;

    /// <summary>Two panels switched by <see cref="Nextbtn"/> and <see cref="Previousbtn"/>.</summary>
    public SceneObject?[] panels = new SceneObject?[2];

    /// <summary>Entry 0 is flashed by <see cref="gun1par"/>.</summary>
    public SceneObject?[] particles1 = new SceneObject?[1];

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _registered = this;
    }

    protected override void OnDestroy()
    {
        if (_registered == this) _registered = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        Prefs.SetInt(PrefKeys.M4, PrefKeys.Yes1);
        Prefs.SetInt(PrefKeys.AK47, PrefKeys.Yes1);
    }

    // ---- the AK-47 set ----

    public void Blue() => Paint(At(texture, 0));

    public void Green() => Paint(At(texture, 1));

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void red() => Paint(At(texture, 2));

    public void Orange() => Paint(At(texture, 3));

    // ---- the M4 set ----

    public void OrangeM4() => Paint(At(textureM4, 0));

    public void WhiteM4() => Paint(At(textureM4, 1));

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void yellowM4() => Paint(At(textureM4, 2));

    public void BrownM4() => Paint(At(textureM4, 3));

    /// <summary>Back to the plain finish.</summary>
    public void Standard() => Paint(standardTexture);

    public void Nextbtn()
    {
        panels.ElementAtOrDefault(1)?.SetActive(true);
        panels.ElementAtOrDefault(0)?.SetActive(false);
    }

    public void Previousbtn()
    {
        panels.ElementAtOrDefault(0)?.SetActive(true);
        panels.ElementAtOrDefault(1)?.SetActive(false);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void gun1par()
    {
        var flash = particles1.ElementAtOrDefault(0);
        if (flash == null) return;
        flash.SetActive(true);
        CancelInvoke(nameof(gun1par1));
        Invoke(nameof(gun1par1), FlashSeconds);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void gun1par1() => particles1.ElementAtOrDefault(0)?.SetActive(false);

    /// <summary>The texture on the painted parts of <see cref="weapons"/>[0] now (null when nothing is painted).</summary>
    public Texture? Painted
    {
        get
        {
            var model = weapons.ElementAtOrDefault(0);
            if (model == null) return null;
            foreach (var r in SkinRenderers(model))
                if (r.HasOwnMaterial) return r.Material!.MainTexture;
            return null;
        }
    }

    /// <summary>The renderers a skin paints: the model's "Body" and its direct children.</summary>
    public static IEnumerable<MeshRenderer> SkinRenderers(SceneObject model)
    {
        if (model.Transform.ChildCount == 0) yield break;
        var body = model.Transform.GetChild(0);
        if (body.SceneObject.GetComponent<MeshRenderer>() is { } own) yield return own;
        for (var i = 0; i < body.ChildCount; i++)
            if (body.GetChild(i).SceneObject.GetComponent<MeshRenderer>() is { } r) yield return r;
    }

    private void Paint(Texture? skin)
    {
        var model = weapons.ElementAtOrDefault(0);
        if (model == null || skin == null)
        {
            Log.Warn("Skin preview: no model or no texture set");
            return;
        }
        foreach (var r in SkinRenderers(model))
            if (r.Material is { } m) m.MainTexture = skin;
    }

    private static Texture? At(Texture?[] table, int index) => index < table.Length ? table[index] : null;
}

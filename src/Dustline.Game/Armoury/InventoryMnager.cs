using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Armoury;

/// <summary>
/// The plain M4 skin preview: four buttons paint one of four textures on the shop's rifle (its own material
/// copies, so nothing else changes), and a next button reveals the property and texture panels in turn.
/// </summary>
[SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
public sealed class InventoryMnager : Component
{
    public SceneObject?[] GunProperties = [];
    public SceneObject?[] GunTexture = [];
    public SceneObject?[] guns = [];
    public Texture?[] texture = new Texture?[4];

    private int _counter;

    /// <summary>The next panel pair <see cref="nextbtn"/> reveals.</summary>
    public int Counter => _counter;

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void nextbtn()
    {
        if (GunProperties.Length == 0) return;
        GunProperties[_counter]?.SetActive(true);
        if (_counter < GunTexture.Length) GunTexture[_counter]?.SetActive(true);
        _counter = (_counter + 1) % GunProperties.Length;
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void M4texture_1() => Paint(0);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void M4texture_2() => Paint(1);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void M4texture_3() => Paint(2);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void M4texture_4() => Paint(3);

    /// <summary>The texture on the rifle's painted parts now, or null.</summary>
    public Texture? Painted => guns.ElementAtOrDefault(0) is { } m ? InventoryManager.SkinRenderers(m).Select(r => r.HasOwnMaterial ? r.Material!.MainTexture : null).FirstOrDefault() : null;

    private void Paint(int i)
    {
        var model = guns.ElementAtOrDefault(0);
        if (model == null || i >= texture.Length || texture[i] is not { } skin) return;
        foreach (var r in InventoryManager.SkinRenderers(model))
            if (r.Material is { } m) m.MainTexture = skin;
    }
}

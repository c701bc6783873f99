using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// The short-lived effects of hits on bodies (a blood puff), made from their template once (when the first
/// body that shows one starts, or at the first hit) and shown again at every hit: each template has a ring of
/// <see cref="PerTemplate"/> copies taken in turn, so a busy fight makes no object a hit. A copy is switched
/// off and on again at its new place, which plays its effects afresh; copies of an unloaded scene went with
/// it and are made again.
/// </summary>
public static class HitEffectPool
{
    /// <summary>Copies of one template shown in turn; a hit takes the copy of the hit that many hits ago.</summary>
    public const int PerTemplate = 8;

    private sealed class Ring
    {
        public readonly SceneObject?[] Copies = new SceneObject?[PerTemplate];
        public int Next;

        /// <summary>A switched-off holder the copies are made under, so making them plays nothing.</summary>
        public SceneObject? Holder;
    }

    private static readonly Dictionary<Template, Ring> Rings = [];

    static HitEffectPool() => StaticState.Register(static () => Rings.Clear());

    /// <summary>
    /// Makes the template's ring now, its copies switched off until their turn (a body that can be hit does
    /// this when it starts, so the hits of a fight make nothing); copies already there are kept.
    /// </summary>
    public static void Prepare(Template template)
    {
        var ring = RingOf(template);
        for (var k = 0; k < PerTemplate; k++)
        {
            if (IsThere(ring.Copies[k])) continue;
            if (!IsThere(ring.Holder))
            {
                ring.Holder = new SceneObject("Hit effects");
                ring.Holder.SetActive(false);
            }
            // Made under the switched-off holder: no burst shows at the world's origin, and the random
            // source is not drawn on for effects nobody sees.
            var copy = ring.Copies[k] = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, ring.Holder.Transform);
            // The copy is kept for later hits: its effects must not remove it when they have played.
            foreach (var e in copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.DestroyWhenDone = false;
            copy.SetActive(false);
        }
    }

    /// <summary>Shows the template's effect at a point, turned by <paramref name="rotation"/>; returns the copy shown.</summary>
    public static SceneObject Show(Template template, Vector3 point, Quaternion rotation)
    {
        var ring = RingOf(template);
        var i = ring.Next;
        ring.Next = (i + 1) % PerTemplate;
        var copy = ring.Copies[i];
        if (!IsThere(copy))
        {
            Prepare(template);
            copy = ring.Copies[i]!;
        }
        copy.SetActive(false);
        // Its first turn takes it out of the holder; it is shown in the world from then on.
        if (copy.Transform.Parent != null) copy.Transform.SetParent(null);
        copy.Transform.Position = point;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy;
    }

    private static Ring RingOf(Template template)
    {
        if (!Rings.TryGetValue(template, out var ring)) Rings[template] = ring = new Ring();
        return ring;
    }

    private static bool IsThere([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? copy) =>
        copy is { IsDestroyed: false, IsDestroying: false };

}

using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>A thrown hand grenade: bounces on its rigid body and blows up when its fuse runs out.</summary>
public sealed class Grenade : Component
{
    public float fuse = 3f;
    public float blastRadius = 7f;
    public float blastDamage = 180f;

    /// <summary>Who threw it (the attacker of the blast).</summary>
    public SceneObject? thrower;

    public bool exploded;

    protected override void Start() => Invoke(nameof(Explode), fuse);

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        Explosion.Detonate(Transform.Position, blastRadius, blastDamage, thrower);
        SceneObject.Destroy(SceneObject);
    }
}

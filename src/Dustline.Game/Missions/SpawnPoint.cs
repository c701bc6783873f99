using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Missions;

/// <summary>Places one object of <see cref="cars"/>, the one the saved "CarID" names, where it stands, when its scene starts.</summary>
public sealed class SpawnPoint : Component
{
    public List<Template?> cars = [];

    /// <summary>What was placed, if anything.</summary>
    public SceneObject? Placed { get; private set; }

    protected override void Awake()
    {
        var id = Prefs.GetInt(PrefKeys.CarID);
        if (id < 0 || id >= cars.Count || cars[id] == null)
        {
            Log.Warn($"Spawn point '{Name}': saved CarID {id} has no template among {cars.Count}; nothing placed");
            return;
        }
        Placed = SceneObject.Instantiate(cars[id]!, Transform.Position, Transform.Rotation);
    }
}

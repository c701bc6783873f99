/*
 * Holds the fixed wording for each sniper level in two parallel lists, both indexed by the
 * zero-based level. Titles are used as written, while briefings are kept as templates and run
 * through ControlHints.Fill on each read of Texts, so a rebound control or a change of device
 * shows up the next time it is read. Each read also builds a new list.
 */
namespace Dustline.Game.Scenes.Sniper;

/// <summary>The sniper jobs' titles and briefings, by level (the briefing says where to look).</summary>
public static class SniperBriefings
{
    /// <summary>
    /// SniperHud indexes this by level and prints level + 1, so level 2 reads "Job 3: The Courier";
    /// a level outside the list leaves its job label untouched. Keep the order in step with
    /// Templates.
    /// </summary>
    public static readonly IReadOnlyList<string> Places =
    [
        "The Watchtower", "The Depot Gate", "The Courier", "The Officer", "The Radio Mast",
        "The Rooftop Spotter", "The Fuel Dump", "The Commander", "The Whole Cell",
    ];

    /// <summary>The briefings as they read now, naming the controls as bound for the device used last.</summary>
    public static IReadOnlyList<string> Texts => [.. Templates.Select(t => Dustline.Kits.FirstPerson.ControlHints.Fill(t))];

    /// <summary>
    /// Distances are typed by hand from the nest at the origin, so moving a place in SniperMap
    /// means editing its text: Village at (420, 1180) is about 1,252 m away, given here as 1,250.
    /// </summary>
    private static readonly IReadOnlyList<string> Templates =
    [
        "A sentry on the wooden watchtower just right of ahead, about 190 m out, watches the plain. Walk him " +
        "through the scope ({aim} to scope in and zoom) and take him before he spots your nest.",
        "A guard paces the front of the depot, left of ahead at about 460 m, behind the long sand wall. " +
        "He stops at each end of his beat. A miss sends him behind the crates.",
        "A courier rides a red motorbike east along the highway, about 650 m out and more. Lead him: the " +
        "round takes most of a second to get there. Spooked, he opens the throttle.",
        "An officer crosses the compound yard, right of ahead at about 870 m, between the headquarters and " +
        "the barracks. Your handler stops the clock the moment he drops.",
        "A radio operator works on the platform of the steel mast, far left at about 1,100 m. Take him and " +
        "the clock stops at once. Hold {sprint} in the scope to steady your breath.",
        "A spotter walks the roof of a two-storey house in the village, right of ahead at about 1,250 m. " +
        "He ducks behind the parapet when rounds come close.",
        "A smuggler checks the fuel tanks at the dump, left of ahead at about 1,400 m. Let the reticle " +
        "settle, breathe out, and squeeze.",
        "The commander visits the ridge camp beyond the village, straight ahead past 1,650 m: the longest " +
        "shot of the campaign, worth ten times the points.",
        "The whole cell is out today: the sentry, the gate guard, the courier, the officer, the radio " +
        "operator, the spotter, the smuggler and the commander. Eight targets, four minutes. Every shot " +
        "you fire warns the ones near it.",
    ];
}

namespace Dustline.Game.Scenes.Story;

/// <summary>The briefing of each level and the number of enemies it shows, by level.</summary>
public static class StoryBriefings
{
    /// <summary>The briefings as they read now, naming the controls as bound for the device used last.</summary>
    public static IReadOnlyList<string> Texts => [.. Templates.Select(t => Dustline.Kits.FirstPerson.ControlHints.Fill(t))];

    private static readonly IReadOnlyList<string> Templates =
    [
        "Welcome to Camp Dustline, recruit. Your kit is not complete: find your knife. "
            + "It lies on the supply crates by the armoury, on the east side of the camp yard, ahead and to your right. "
            + "Walk up to it to take it (or look at it and press {use}).",
        "A lone sentry holds the road checkpoint just north of you, with his back turned. "
            + "Take him out with your pistol before he raises the alarm. "
            + "Aim with {aim} and fire with {fire}.",
        "The enemy fuel depot lies just north of you, behind its fence. "
            + "Through the gate straight ahead stands the red fuel tank: destroy it. "
            + "Shoot it with your M4, or walk up to it and press {use} to plant a charge, then get clear.",
        "Two soldiers patrol the streets of the old village to the north. "
            + "Clear the village: eliminate both of them. Use the houses and walls for cover.",
        "Enemy intel is kept in the headquarters compound to the north. Two guards watch its front gate; the west gate is barricaded. "
            + "Get in through the front gate and take the green intel case on the crate by the HQ door: walk up to it, or look at it and press {use}.",
        "Three soldiers hold the rocky ridge to the north-west and watch the valley. "
            + "Work your way through the boulders, using them for cover, and eliminate all three.",
        "Four soldiers hold the market square to the north, and a truck blocks the road. "
            + "Go round the roadblock and clear the square.",
        "An enemy officer is at the radio tower to the north-east, behind the low wall by the radio station. "
            + "Eliminate him before he calls for help. You carry your pistol (2) and your M4 (7).",
        "Final assault. Eleven soldiers hold the valley: three on the ridge, four in the market, the officer at the radio tower, "
            + "two in the village and the checkpoint sentry. "
            + "You start south-east of the ridge. Clear them all within five minutes with your pistol (2) and your M4 (7).",
    ];

    /// <summary>Enemies shown for each level (the soldiers its groups hold).</summary>
    public static readonly IReadOnlyList<int> EnemyTotals = [0, 1, 0, 2, 2, 3, 4, 1, 11];

    /// <summary>Each level's briefing in one line, shown under the countdown while it is played.</summary>
    public static readonly IReadOnlyList<string> Objectives =
    [
        "Find your knife on the supply crates by the armoury",
        "Take out the checkpoint sentry before he raises the alarm",
        "Destroy the red fuel tank in the depot",
        "Clear the old village",
        "Take the green intel case by the HQ door",
        "Clear the rocky ridge",
        "Clear the market square",
        "Eliminate the officer at the radio tower",
        "Clear the valley before time runs out",
    ];

    /// <summary>The objective line of a level, or empty for a level the campaign does not have.</summary>
    public static string ObjectiveOf(int level) => level >= 0 && level < Objectives.Count ? Objectives[level] : "";

    /// <summary>The place each level is played in, for the briefing's title.</summary>
    public static readonly IReadOnlyList<string> Places =
    [
        "Camp Dustline", "The checkpoint", "The fuel depot", "The old village", "The headquarters",
        "The ridge", "The market", "The radio tower", "Final assault",
    ];
}

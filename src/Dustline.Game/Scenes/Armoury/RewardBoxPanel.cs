/*
 * Lays out the daily reward box inside a 980 by 560 frame and connects it to a RewardBox
 * component. Build creates the slots, ticks, progress widgets, watch button and payment effects
 * first, then passes them all to the RewardBox, and only then links the video requester to that
 * component. Track is the single source for the amounts on the ticks and for the rewards the
 * component receives, so the two agree. The class itself holds only constants and the fixed track;
 * changing state belongs to the RewardBox.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Armoury;

/// <summary>
/// The daily reward box's content in the main menu's reward panel: six slots with their coin or gem rewards,
/// the ticks over the paid ones, the progress bar with its "n/6" counter, the watch button with its badge of
/// rewards left and its rewarded-video requester, the no-more-rewards note and the payment effects.
/// </summary>
public static class RewardBoxPanel
{
    /// <summary>The track, in order: 100 coins, 5 gems, 200 coins, 10 gems, 300 coins, 500 coins.</summary>
    public static readonly IReadOnlyList<(RewardBox.UserRewardType Type, int Amount)> Track =
    [
        (RewardBox.UserRewardType.Coins, 100),
        (RewardBox.UserRewardType.Gems, 5),
        (RewardBox.UserRewardType.Coins, 200),
        (RewardBox.UserRewardType.Gems, 10),
        (RewardBox.UserRewardType.Coins, 300),
        (RewardBox.UserRewardType.Coins, 500),
    ];

    /// <summary>Minutes from the sixth payment to a fresh track: a day.</summary>
    public const double WaitMinutes = 1440;

    public const string WatchCaption = "Watch a video";

    /// <summary>
    /// The row of slots is 6 × 130 + 5 × 14 = 850 wide and runs from y 132 to 292; the widgets
    /// below it are placed from these values.
    /// </summary>
    private const float SlotW = 130f, SlotH = 160f, SlotGap = 14f, Top = 132f;

    /// <summary>
    /// Builds the content into the panel's frame <paramref name="box"/> (980 x 560), beside its gem balance
    /// <paramref name="gems"/>, and returns the box's component. The watch button's label is its first child and
    /// the badge its second, as the box expects.
    /// </summary>
    public static RewardBox Build(Transform box, SceneObject panel, SceneObject? menuPanel, Label? gems)
    {
        UiKit.Text(box, "RewardHint", "Watch a short video to collect each reward. Collect all six and a fresh box opens a day later.",
            UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(900f, 30f), new Vector2(36f, 86f));

        // The right offset of 210 leaves room for the gem balance. The returned widget sits inside
        // the badge, so its parent is the one that gets placed.
        var coins = UiKit.CoinBadge(box, GameData.Coins);
        Layout(coins.Transform.Parent!).Place(Anchor.TopRight, new Vector2(190f, 52f), new Vector2(-210f, 28f));

        // Centres the row: (980 - 850) / 2 = 65, so the slots run from x 65 to 915. The 6 and 5
        // are written out here and below, so a different number of rewards needs these sums
        // changed as well.
        var left = (980f - (6f * SlotW + 5f * SlotGap)) / 2f;
        // Slots and ticks live in two separate groups, filled in the same order, so child i of one
        // lies over child i of the other. RewardBox gets both parents; extra children in either
        // group would shift that pairing.
        var slots = UiKit.Group(box, "RewardSlots").Stretch();
        var ticks = UiKit.Group(box, "RewardTicks").Stretch();
        // Track is indexed up to TOTAL_REWARDS, so it must hold at least that many entries or the
        // build throws.
        for (var i = 0; i < RewardBox.TOTAL_REWARDS; i++)
        {
            var at = new Vector2(left + i * (SlotW + SlotGap), Top);
            Slot(slots.Transform, i, at);
            Tick(ticks.Transform, i, at, Track[i].Type, Track[i].Amount);
        }

        // The bar is 850 - 100 = 750 wide and ends at x 815. The counter takes the last 90 units,
        // from 825 to 915. Their tops differ by 9 so that both are centred on y 333: 322 + 11 and
        // 313 + 20.
        var bar = UiKit.ProgressBar(box, "RewardProgress", UiTheme.Accent);
        Layout(bar.Transform.Parent!).Place(Anchor.TopLeft, new Vector2(6f * SlotW + 5f * SlotGap - 100f, 22f), new Vector2(left, Top + SlotH + 30f));
        var counter = UiKit.Text(box, "WatchedCounter", "0/6", UiTheme.HeadingSize, TextAlign.MiddleRight)
            .At(Anchor.TopLeft, new Vector2(90f, 40f), new Vector2(left + 6f * SlotW + 5f * SlotGap - 90f, Top + SlotH + 21f));
        counter.Bold = true;
        var next = UiKit.Text(box, "NextReward", "", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(600f, 34f), new Vector2(left, Top + SlotH + 66f));

        var watch = UiKit.PrimaryButton(box, "WatchRewardVideo", WatchCaption).At(Anchor.BottomRight, new Vector2(320f, 64f), new Vector2(-36f, -26f));
        watch.FocusFirst = true;
        watch.SceneObject.Tracked();
        // Added after PrimaryButton has made the label, which makes the badge the button's second
        // child. The offset pushes it 14 right and 16 up, so it overhangs the button's corner.
        var badge = new SceneObject("RemainingBadge", watch.Transform);
        badge.AddComponent<RectLayout>().Place(Anchor.TopRight, new Vector2(40f, 40f), new Vector2(14f, -16f));
        var badgeBack = badge.AddComponent<UiImage>();
        badgeBack.Sprite = UiSprites.Circle;
        badgeBack.Color = UiTheme.Danger;
        badgeBack.RaycastTarget = false;
        // The badge's first child is its label (the box finds it there); the circle is the badge itself.
        var left6 = UiKit.Text(badge.Transform, "RemainingCount", "6", UiTheme.BodySize, TextAlign.MiddleCenter);
        left6.Bold = true;
        left6.Fill();

        // Covers x 350 to 950 and y 464 to 540, which encloses the watch button at 624 to 944 and
        // 470 to 534. The note is opaque and starts hidden, so it can take the button's place once
        // shown.
        var done = UiKit.Panel(box, "NoMoreRewards").At(Anchor.BottomRight, new Vector2(600f, 76f), new Vector2(-30f, -20f));
        done.Color = new Color(0.09f, 0.11f, 0.1f, 1f);
        done.OutlineColor = UiTheme.Success.WithAlpha(0.5f);
        ShellUi.Picture(done.Transform, "DoneIcon", UiSprites.Check).At(Anchor.Left, new Vector2(44f, 44f), new Vector2(18f, 0f)).Color = UiTheme.Success;
        UiKit.Text(done.Transform, "DoneTitle", "All six rewards collected!", UiTheme.BodySize).At(Anchor.TopLeft, new Vector2(520f, 32f), new Vector2(76f, 8f)).Bold = true;
        var wait = UiKit.Text(done.Transform, "DoneText", "Come back tomorrow for a fresh box.", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(520f, 28f), new Vector2(76f, 40f));
        done.SceneObject.SetActive(false);

        // Each effect sits just under its balance. The coin pill spans x 600 to 750, centred on
        // 675 like the coin badge, which spans 580 to 770 and ends 16 units above it.
        var coinFx = Pop(box, "CoinsRewardFx", UiSprites.Coin, UiTheme.Coin, new Vector2(-230f, 96f));
        var gemFx = Pop(box, "GemsRewardFx", UiSprites.Gem, UiTheme.Gem, new Vector2(-41f, 96f));

        // Turns the track into the component's own reward records, picking the sprite from the
        // type: coins get the coin, and the other type gets the gem.
        var rewards = new RewardBox.UserReward[RewardBox.TOTAL_REWARDS];
        for (var i = 0; i < rewards.Length; i++)
            rewards[i] = new RewardBox.UserReward(Track[i].Type, Track[i].Type == RewardBox.UserRewardType.Coins ? UiSprites.Coin : UiSprites.Gem, Track[i].Amount);

        var boxObject = new SceneObject("RewardBox", box);
        boxObject.AddComponent<RectLayout>();
        // A blend of 0 takes 3D placement out of the sound, so its loudness does not depend on
        // where the object stands.
        boxObject.AddComponent<AudioSource>().SpatialBlend = 0f;
        // The initializer fills these fields before AddComponent is called, so the component
        // already has its references when it is attached. The widgets above therefore have to
        // exist by this point.
        var rewardBox = boxObject.AddComponent(new RewardBox
        {
            rewardBoxUICanvas = panel,
            mainMenuUIPanel = menuPanel,
            rewardsParent = slots.Transform,
            rewardsCheckMarksParent = ticks.Transform,
            noMoreRewardsPanel = done.SceneObject,
            progressBarFill = bar,
            remainingAdsBadge = badge,
            watchAdButton = watch,
            watchedAdsText = counter,
            nextRewardText = next,
            nextBoxText = wait,
            coinsText = coins,
            gemsText = gems,
            coinsRewardFx = coinFx,
            gemssRewardFx = gemFx,
            waitTimeToActivateRewards = WaitMinutes,
            userRewards = rewards,
            rewardSound = SoundBank.Get(SoundBank.Reward),
        });

        // Comes after the RewardBox because the listeners need that instance. A successful video
        // reports to VideoRewarded and a failed one to AdClose.
        var caller = watch.SceneObject.AddComponent(new RewardVideoAdCaller { RewardInteger = 1 });
        caller.OnWatchVideoSuccess.AddListener(rewardBox.VideoRewarded);
        caller.OnWatchVideoFailed.AddListener(rewardBox.AdClose);
        // One click has two handlers: the box's own is registered first, then the one that
        // requests the video. Keep that order if you add to the chain.
        watch.OnClick(rewardBox.WatchAdButtonClick).OnClick(caller.CallRewardedVideo);
        return rewardBox;
    }

    /// <summary>
    /// Gives the slot only its step number, counted from 1, so index 0 reads VIDEO 1. The coin icon
    /// and the amount 0 are neutral starting content; the real rewards reach the RewardBox through
    /// userRewards, along with the slots' parent.
    /// </summary>
    private static void Slot(Transform parent, int index, Vector2 at)
    {
        var slot = UiKit.Panel(parent, $"RewardSlot{index}").At(Anchor.TopLeft, new Vector2(SlotW, SlotH), at);
        slot.Color = UiTheme.Secondary;
        slot.RaycastTarget = false;
        var s = slot.Transform;
        UiKit.Text(s, "Step", $"VIDEO {index + 1}", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText).At(Anchor.Top, new Vector2(SlotW, 30f), new Vector2(0f, 8f));
        ShellUi.Picture(s, "Icon", UiSprites.Coin).At(Anchor.Center, new Vector2(62f, 62f), new Vector2(0f, -4f)).PreserveAspect = true;
        var amount = UiKit.Text(s, "Amount", "0", UiTheme.HeadingSize, TextAlign.MiddleCenter).At(Anchor.Bottom, new Vector2(SlotW, 40f), new Vector2(0f, -8f));
        amount.Bold = true;
    }

    /// <summary>
    /// An opaque card of the slot's exact size and position, so showing it hides the slot beneath.
    /// It starts hidden. Type and amount are written in at build time: index 1 of the track, for
    /// example, gives a gem icon beside the amount 5 with a plus sign.
    /// </summary>
    private static void Tick(Transform parent, int index, Vector2 at, RewardBox.UserRewardType type, int amount)
    {
        var tick = UiKit.Panel(parent, $"RewardTick{index}").At(Anchor.TopLeft, new Vector2(SlotW, SlotH), at);
        tick.Color = new Color(0.1f, 0.2f, 0.13f, 1f);
        tick.OutlineColor = UiTheme.Success.WithAlpha(0.6f);
        tick.RaycastTarget = false;
        UiKit.Text(tick.Transform, "Collected", "COLLECTED", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.Success).At(Anchor.Top, new Vector2(SlotW, 30f), new Vector2(0f, 8f));
        ShellUi.Picture(tick.Transform, "Check", UiSprites.Check).At(Anchor.Center, new Vector2(56f, 56f), new Vector2(0f, -6f)).Color = UiTheme.Success;
        var icon = type == RewardBox.UserRewardType.Coins ? UiSprites.Coin : UiSprites.Gem;
        ShellUi.Picture(tick.Transform, "PaidIcon", icon).At(Anchor.Bottom, new Vector2(24f, 24f), new Vector2(-26f, -16f)).PreserveAspect = true;
        UiKit.Text(tick.Transform, "PaidAmount", "+" + UiKit.FormatAmount(amount), UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.Bottom, new Vector2(70f, 28f), new Vector2(22f, -14f));
        tick.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds one payment effect and returns its RewardPop, which holds the amount label; the text
    /// starts empty. The corner radius of 24 is half the height of 48, which rounds the ends fully.
    /// </summary>
    private static RewardPop Pop(Transform parent, string name, Engine.Rendering.Sprite icon, Color color, Vector2 at)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Place(Anchor.TopRight, new Vector2(150f, 48f), at);
        var pill = o.AddComponent<UiImage>();
        pill.Color = new Color(0.05f, 0.06f, 0.08f, 0.95f);
        pill.CornerRadius = 24f;
        pill.OutlineColor = color.WithAlpha(0.6f);
        pill.OutlineThickness = 1.5f;
        pill.RaycastTarget = false;
        ShellUi.Picture(o.Transform, "Icon", icon).At(Anchor.Left, new Vector2(36f, 36f), new Vector2(8f, 0f)).PreserveAspect = true;
        // The left inset of 52 clears the icon, which covers 8 to 44.
        var amount = UiKit.Text(o.Transform, "Amount", "", UiTheme.HeadingSize, TextAlign.MiddleLeft, color).Fill(52f, 0f, 8f, 0f);
        amount.Bold = true;
        return o.AddComponent(new RewardPop { amount = amount });
    }

    /// <summary>
    /// Expects the object to have a RectLayout; without one the result is null and the caller's
    /// Place fails. Callers pass the parent of a badge's or bar's inner widget, since that parent
    /// is the frame to move.
    /// </summary>
    private static RectLayout Layout(Transform t) => t.SceneObject.GetComponent<RectLayout>()!;
}

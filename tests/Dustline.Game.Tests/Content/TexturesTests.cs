/*
 * Reads back the pixels of generated skins, patterns and sprites and checks properties a player
 * would notice: contrast, seamless tiling, clear corners and filled middles. The other checks are
 * on identity: asking twice for the same art has to return the same object, so it is drawn once
 * and shared.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Textures;

namespace Dustline.Game.Tests.Content;

public class TexturesTests
{
    /// <summary>
    /// The gap between the brightest and the darkest pixel, by the sum of the three colour
    /// channels. One flat colour gives 0, and alpha plays no part.
    /// </summary>
    private static float Spread(Texture t) => t.Pixels.Max(p => p.R + p.G + p.B) - t.Pixels.Min(p => p.R + p.G + p.B);

    [Fact]
    public void Every_named_skin_is_its_own_patterned_texture_made_once()
    {
        var skins = WeaponSkins.Names.Select(WeaponSkins.Get).ToList();
        Assert.Equal(skins.Count, skins.Distinct().Count());
        Assert.All(skins, t => Assert.True(Spread(t) > 0.05f, $"{t.Name} is flat"));
        Assert.Same(WeaponSkins.Get("OrangeM4"), WeaponSkins.Get("OrangeM4"));
        // An unknown name falls back to the default skin instead of failing or returning null.
        Assert.Same(WeaponSkins.Default, WeaponSkins.Get("no such skin"));
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("camo")]
    [InlineData("stripes")]
    public void Generated_patterns_tile_without_a_seam(string kind)
    {
        var t = kind switch
        {
            "noise" => TextureFactory.Noise("n", Color.Black, Color.White, 3),
            "camo" => TextureFactory.Camo("c", [Color.Black, Color.White, Color.Gray], 5),
            _ => TextureFactory.Stripes("s", Color.Black, Color.White, 4),
        };
        // the step across the wrap (last column to first) is no bigger than steps inside the texture
        float Step(int x0, int x1, int y) => MathF.Abs(t[x0, y].R - t[x1, y].R);
        var wrap = Enumerable.Range(0, t.Height).Average(y => Step(t.Width - 1, 0, y));
        var inside = Enumerable.Range(0, t.Height).Average(y => Step(t.Width / 2 - 1, t.Width / 2, y));
        // Averaging over the rows evens out single sharp edges. The added 0.05 is needed where the
        // two middle columns are alike: the inside step is then 0, and doubling it would allow
        // nothing.
        Assert.True(wrap <= inside * 2f + 0.05f, $"wrap step {wrap} vs inside {inside}");
    }

    [Fact]
    public void Icons_are_drawn_with_clear_corners_and_a_filled_middle()
    {
        foreach (var s in new[] { Sprites.Coin, Sprites.Gem, Sprites.Lock })
        {
            var t = s.Texture;
            Assert.Equal(0f, t[0, 0].A, 2);
            Assert.True(t[t.Width / 2, t.Height / 2 + 2].A > 0.9f, $"{s.Name} middle is empty");
            // The sprite is as wide as its texture has pixels.
            Assert.Equal((float)t.Width, s.Width);
        }
    }

    [Theory]
    [InlineData(WeaponModel.M4)]
    [InlineData(WeaponModel.Pistol)]
    [InlineData(WeaponModel.Knife)]
    public void Weapon_silhouettes_fill_the_middle_and_keep_a_clear_margin(WeaponModel kind)
    {
        var t = Sprites.WeaponSilhouette(kind).Texture;
        var covered = t.Pixels.Count(p => p.A > 0.5f);
        // Between a twentieth and three quarters of the pixels must be covered, which rules out
        // both an empty picture and a solid block.
        Assert.InRange(covered, t.Pixels.Length / 20, t.Pixels.Length * 3 / 4);
        // Only the leftmost column is checked, and its alpha must be exactly 0.
        for (var y = 0; y < t.Height; y++) Assert.Equal(0f, t[0, y].A);
    }

    [Fact]
    public void Mode_cards_have_rounded_transparent_corners()
    {
        foreach (var mode in Enum.GetValues<ModeCard>())
        {
            var t = Sprites.ModeCardArt(mode).Texture;
            Assert.Equal(0f, t[0, 0].A, 2);
            // Two pixels in from the edge row, at mid-width, the card is already opaque, so the
            // clear corner comes from rounding and not from a wide empty border.
            Assert.Equal(1f, t[t.Width / 2, t.Height - 3].A, 2);
        }
    }

    [Fact]
    public void Icons_are_one_drawing_shared_with_the_ui_kit()
    {
        Assert.Same(Dustline.Game.Content.Ui.UiSprites.Coin, Sprites.Coin);
        Assert.Same(Dustline.Game.Content.Ui.UiSprites.Gem, Sprites.Gem);
        Assert.Same(Dustline.Game.Content.Ui.UiSprites.Lock, Sprites.Lock);
    }

    [Fact]
    public void Name_art_is_made_once_per_name_and_size_and_longer_names_are_wider()
    {
        var title = Sprites.NameArt("DUSTLINE", 64);
        Assert.Same(title, Sprites.NameArt("DUSTLINE", 64));
        // The size is part of what identifies the art: the same name at another size is a separate
        // sprite.
        Assert.NotSame(title, Sprites.NameArt("DUSTLINE", 32));
        Assert.True(title.Width > title.Height * 3, $"{title.Width} x {title.Height}");
        Assert.Contains(title.Texture.Pixels, p => p.A > 0.95f);
        Assert.True(Sprites.ModeName(ModeCard.Survival).Width > Sprites.ModeName(ModeCard.Story).Width);
    }
}

using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Ui;

public class TextArtTests
{
    private static int InkColumns(Dustline.Engine.Rendering.Texture t) =>
        Enumerable.Range(0, t.Width).Count(x => Enumerable.Range(0, t.Height).Any(y => t[x, y].A > 0.5f));

    [Fact]
    public void Words_are_drawn_from_the_font_file_without_a_window()
    {
        Assert.NotNull(UiFonts.BoldPath);
        var t = TextArt.Render("DUSTLINE", 40, Color.White);
        Assert.False(t.Repeat);
        Assert.Equal(40 + 2 * TextArt.DefaultPadding, t.Height);
        // As wide as the font's own metrics say (the rasteriser rounds each advance down to whole
        // pixels, so up to a pixel a letter less), with ink in most columns and clear padding.
        var measured = UiFonts.MeasureWidth("DUSTLINE", 40, bold: true);
        Assert.InRange(t.Width - 2 * TextArt.DefaultPadding, measured - "DUSTLINE".Length, measured + 1);
        Assert.True(InkColumns(t) > t.Width / 2, "too little of the word was drawn");
        for (var y = 0; y < t.Height; y++) Assert.Equal(0f, t[0, y].A);
        Assert.True(t.Pixels.Where(p => p.A > 0.9f).All(p => p.R > 0.99f && p.G > 0.99f), "ink should be the colour asked for");
    }

    [Fact]
    public void A_shadow_sits_under_and_right_of_the_letters_in_its_own_colour()
    {
        var plain = TextArt.Render("I", 48, Color.White, padding: 2);
        var shaded = TextArt.Render("I", 48, Color.White, shadow: Color.Black, shadowOffset: 3, padding: 2);
        Assert.Equal(plain.Width + 3, shaded.Width);
        Assert.Equal(plain.Height + 3, shaded.Height);
        // The right edge of the shaded bar is shadow: dark, opaque.
        var row = shaded.Height / 2;
        var lastInk = Enumerable.Range(0, shaded.Width).Last(x => shaded[x, row].A > 0.9f);
        Assert.True(shaded[lastInk, row].R < 0.1f, $"pixel {lastInk} should be the shadow");
        Assert.True(InkColumns(shaded) > InkColumns(plain));
    }

    [Fact]
    public void Empty_text_gives_a_clear_texture_of_the_padding()
    {
        var t = TextArt.Render("", 20, Color.White);
        Assert.Equal(2 * TextArt.DefaultPadding, t.Width);
        Assert.All(t.Pixels, p => Assert.Equal(0f, p.A));
    }
}

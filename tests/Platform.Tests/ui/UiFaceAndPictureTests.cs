/*
 * Checks that text is measured, wrapped and placed with the face it is drawn in, and that a
 * RawImage shows a RenderTexture only while that texture holds a picture. Some tests call the
 * measurer or TextLayout directly; others build a small canvas with NewUi and read the items of
 * BuildDrawList, so layout is verified without drawing anything. The scene tests use a 1280x720
 * window, which puts the centre at (640, 360).
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Platform.Tests.UI;

/// <summary>The monospaced face (measured, wrapped and drawn with its own metrics) and raw images showing render textures.</summary>
public class UiFaceAndPictureTests
{
    private static (World w, GameObject canvas) NewUi()
    {
        var w = new World { ThrowComponentExceptions = true };
        w.Services.Screen.ReportWindowSize(1280, 720);
        return (w, UiFactory.CreateCanvas(w));
    }

    [Theory]
    [InlineData("iiii")]
    [InlineData("MMMM")]
    [InlineData("Жжжж")]
    [InlineData("1 Ann            3")]
    [InlineData("🙂🙂🙂🙂")]   // one advance per character, not per UTF-16 unit
    public void Monospaced_text_advances_the_same_for_every_character(string text)
    {
        var m = EstimatedTextMeasurer.Instance;
        // Runes count whole code points: the four emoji are 4 runes but 8 UTF-16 units, so
        // string.Length would double the expected width.
        int chars = text.EnumerateRunes().Count();
        Assert.Equal(chars * EstimatedTextMeasurer.MonospaceAdvance * 20, m.Width(text, 20, UiFont.Monospace), 3);
        // the regular face is proportional: the same count of narrow and wide letters differs
        Assert.True(m.Width("iiii", 20, UiFont.Regular) < m.Width("MMMM", 20, UiFont.Regular));
    }

    [Theory]
    // 3 font sizes wide: the regular face fits the narrow "iiii llll" (2.56), the monospaced one does not (4.65)
    [InlineData(UiFont.Regular, new[] { "iiii llll", "jjjj" })]
    [InlineData(UiFont.Monospace, new[] { "iiii", "llll", "jjjj" })]
    public void Wrapping_uses_the_metrics_of_the_face_it_draws_with(UiFont font, string[] lines)
    {
        // The same text is wrapped twice, first directly and then through a label 30 wide, so the
        // layout function and the draw list must agree on the lines.
        Assert.Equal(lines, TextLayout.Lines("iiii llll jjjj", 10, 30, EstimatedTextMeasurer.Instance, font));

        var (w, canvas) = NewUi();
        var label = UiFactory.Label(canvas, "t", "iiii llll jjjj", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(30, 200), 10,
            align: TextAlign.UpperRight);
        label.Font = font;
        // Each wrapped line is a text item of its own.
        var items = w.Ui.BuildDrawList().Items.Where(i => i.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(lines, items.Select(i => i.Text));
        foreach (var it in items)
        {
            Assert.Equal(font, it.Font);
            float width = EstimatedTextMeasurer.Instance.Width(it.Text!, 10, font);
            Assert.Equal(width, it.W, 3);
            // The label is 30 wide and centred on 640, so its right edge is at 655 and a line
            // starts its own width to the left of that.
            Assert.Equal(640 + 15 - width, it.X, 3);   // right-aligned by the width in that face
        }
    }

    [Fact]
    public void The_installed_measurer_is_asked_in_the_face_of_the_text()
    {
        var (w, canvas) = NewUi();
        var asked = new List<UiFont>();
        w.Ui.Measurer = new Recording(asked);
        UiFactory.Label(canvas, "table", "1 Kim", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(300, 40)).Font = UiFont.Monospace;
        var item = w.Ui.BuildDrawList().Items.Single();
        Assert.Equal(UiFont.Monospace, item.Font);
        // Five characters at one unit each. Measured as the regular face, the Recording measurer
        // would have given 10.
        Assert.Equal(5f, item.W);
        Assert.All(asked, f => Assert.Equal(UiFont.Monospace, f));
        // Assert.All passes on an empty list, so this makes sure the measurer was asked at all.
        Assert.NotEmpty(asked);
    }

    /// <summary>
    /// Notes the face of each request. The overload without a face counts as Regular and gives a
    /// different width, so a caller that forgets the face shows up both in the list and in the
    /// item's width.
    /// </summary>
    private sealed class Recording(List<UiFont> asked) : ITextMeasurer
    {
        public float Width(string text, float fontSize) { asked.Add(UiFont.Regular); return text.Length * 2; }
        public float Width(string text, float fontSize, UiFont font) { asked.Add(font); return font == UiFont.Monospace ? text.Length : text.Length * 2; }
    }

    [Fact]
    public void A_raw_image_draws_its_texture_once_it_holds_a_picture_and_not_after_release()
    {
        var (w, canvas) = NewUi();
        var texture = new RenderTexture(600, 600, "map");
        var go = UiFactory.Element(canvas, "picture", UiFactory.Anchor.Center, new Vector2(0, 10), new Vector2(700, 600));
        var raw = go.AddComponent(new RawImage { Texture = texture, Color = new Color(1, 1, 1, 0.9f) });
        Assert.Empty(w.Ui.BuildDrawList().Items);   // nothing rendered yet: whatever is under it shows

        // Marks the texture as drawn without a renderer, which is enough for the image to enter
        // the draw list.
        texture.MarkRendered();
        Assert.True(raw.HasPicture);
        var item = w.Ui.BuildDrawList().Items.Single();
        // Draw list y runs down from the top: x is 640 - 350 = 290, and y is 360 - 10 - 300 = 50
        // because the offset of +10 moves the element up.
        Assert.Equal((UiDrawKind.Texture, 290f, 50f, 700f, 600f), (item.Kind, item.X, item.Y, item.W, item.H));
        Assert.Same(texture, item.Texture);
        Assert.Equal((0f, 0f, 1f, 1f), (item.U0, item.V0, item.U1, item.V1));
        Assert.Equal(0.9f, item.Color.A, 4);

        // Release comes first on purpose: a later MarkRendered must not bring the picture back.
        texture.Release();
        texture.MarkRendered();
        Assert.False(raw.HasPicture);
        Assert.Empty(w.Ui.BuildDrawList().Items);
    }

    /// <summary>
    /// One case for each way to leave the range: zero, negative, and one past MaxSize.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 10)]
    public void A_render_texture_of_an_impossible_size_is_refused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
}

/*
 * Checks how an Image places and crops its texture, by reading the rectangle and the texture
 * coordinates of its draw commands. One table covers fitting a picture into the rect while keeping
 * its aspect, the other partial fills that must cut the picture and the rectangle by the same
 * share.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class ImageTextureTests
{
    // The image is 400 × 300 at (100, 100) on a 1000 × 2000 screen: top-left window pixels x 100, y 1600.
    public static TheoryData<string, int, int, Rect, bool, (float X, float Y, float W, float H)> Fits => new()
    {
        { "stretched without aspect", 256, 256, new Rect(0, 0, 1, 1), false, (100, 1600, 400, 300) },
        { "wide picture: full width, centred in height", 512, 128, new Rect(0, 0, 1, 1), true, (100, 1700, 400, 100) },
        { "tall picture: full height, centred in width", 128, 256, new Rect(0, 0, 1, 1), true, (225, 1600, 150, 300) },
        { "same shape as the rect", 400, 300, new Rect(0, 0, 1, 1), true, (100, 1600, 400, 300) },
        { "the aspect is the shown part's", 512, 128, new Rect(0, 0, 0.25f, 1), true, (150, 1600, 300, 300) },
    };

    /// <summary>
    /// A 512 × 128 picture is 4:1, so 400 wide makes it 100 high with 100 free above and below: y =
    /// 1600 + 100. With a quarter of its width shown the part is 128 × 128, so it becomes a 300
    /// square, 50 in from the left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void Preserve_aspect_fits_the_picture_inside_the_rect_centred(string name, int tw, int th, Rect uv, bool preserve, (float X, float Y, float W, float H) expected)
    {
        using var ui = new UiFixture();
        var image = ui.ImageBox("Picture", null, 100, 100, 400, 300);
        image.Texture = new Texture2D(tw, th);
        image.UvRect = uv;
        image.PreserveAspect = preserve;
        // Adds a second command, so the loop below also proves that the outline follows the fitted
        // picture and not the whole rect.
        image.OutlineWidth = 4;

        var commands = ui.Commands();
        Assert.Equal(2, commands.Count);
        foreach (var c in commands)
            Assert.True(Near(c.X, expected.X) && Near(c.Y, expected.Y) && Near(c.Width, expected.W) && Near(c.Height, expected.H),
                $"{name}: drew ({c.X}, {c.Y}, {c.Width}, {c.Height})");
        Assert.Same(image.Texture, commands[0].Texture);
        Assert.Equal((uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height), (commands[0].U0, commands[0].V0, commands[0].U1, commands[0].V1));
        Assert.Null(commands[1].Texture); // the outline is a plain ring over the picture
    }

    /// <summary>
    /// The fill share applies to the shown part of the texture: from 0.2 with a width of 0.8, a
    /// quarter is 0.2, so U ends at 0.4 while the drawn width falls from 400 to 100.
    /// </summary>
    public static TheoryData<string, FillMethod, (float U0, float V0, float U1, float V1), float, float> Fills => new()
    {
        { "horizontal crops from the left", FillMethod.Horizontal, (0.2f, 0f, 0.4f, 1f), 100f, 300f },
        { "vertical crops from the bottom", FillMethod.Vertical, (0f, 0f, 1f, 0.25f), 400f, 75f },
        { "radial keeps the whole picture", FillMethod.Radial360, (0f, 0f, 1f, 1f), 400f, 300f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fills_crop_the_picture_instead_of_squeezing_it(string name, FillMethod method, (float U0, float V0, float U1, float V1) uv, float w, float h)
    {
        using var ui = new UiFixture();
        var image = ui.ImageBox("Picture", null, 100, 100, 400, 300);
        image.Texture = Texture2D.CreateChecker(Color.White, Color.Black);
        // A part that starts off zero shows that the crop is taken within UvRect and not from the
        // texture's edge.
        image.UvRect = method == FillMethod.Horizontal ? new Rect(0.2f, 0f, 0.8f, 1f) : new Rect(0, 0, 1, 1);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = 0.25f;

        var c = Assert.Single(ui.Commands());
        Assert.True(Near(c.U0, uv.U0) && Near(c.V0, uv.V0) && Near(c.U1, uv.U1) && Near(c.V1, uv.V1),
            $"{name}: uv ({c.U0}, {c.V0}, {c.U1}, {c.V1})");
        Assert.True(Near(c.Width, w) && Near(c.Height, h), $"{name}: size {c.Width} × {c.Height}");
    }

    /// <summary>
    /// Fractions such as 0.2 and 0.8 are not exact in floats, so results are compared with a
    /// tolerance.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;
}

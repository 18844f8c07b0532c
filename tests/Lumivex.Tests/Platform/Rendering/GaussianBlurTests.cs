using Lumivex.Platform.Rendering;

namespace Lumivex.Tests.Platform.Rendering;

[Collection("Window")]
public sealed class GaussianBlurTests(GLTestContext gl)
{
    private const int Size = 512;

    /// <summary>A white square over the middle half of a black image, blurred; the read-back (rows top to bottom).</summary>
    private PixelImage BlurSquare(float sigma) => gl.Run(d =>
    {
        d.BeginFrame(64, 64);
        var picture = d.CreateRenderTexture(Size, Size);
        var blurred = d.CreateRenderTexture(Size, Size);
        using var batch = new SpriteBatch(d);
        d.SetRenderTarget(picture);
        d.Clear(Color.Black);
        batch.BeginPixels();
        batch.FillRect(new RectF(Size / 4, Size / 4, Size / 2, Size / 2), Color.White);
        batch.End();
        var before = d.TemporariesInUse;
        new GaussianBlur().Apply(d, picture.Texture, blurred, sigma);
        Assert.Equal(before, d.TemporariesInUse);
        d.SetRenderTarget(blurred);
        var pixels = d.ReadPixels();
        d.SetRenderTarget(null);
        picture.Destroy();
        blurred.Destroy();
        return pixels;
    });

    // where the profile first reaches a fraction of white, with sub-pixel interpolation
    private static double Crossing(Func<int, double> profile, double level)
    {
        for (var i = 1; i < Size / 2; i++)
        {
            double a = profile(i - 1), b = profile(i);
            if (a < level && b >= level)
                return i - 1 + (level - a) / (b - a);
        }
        return double.NaN;
    }

    [Theory]
    [InlineData(3f)] // one pass each way at full size
    [InlineData(12f)] // halved once first
    [InlineData(30f)] // halved twice
    public void The_edge_spreads_as_a_gaussian_of_the_asked_width_both_ways(float sigma)
    {
        var image = BlurSquare(sigma);
        double Row(int x) => image.GetPixel(x, Size / 2).R / 255.0;
        double Column(int y) => image.GetPixel(Size / 2, y).R / 255.0;

        foreach (var profile in new Func<int, double>[] { Row, Column })
        {
            // the edge stays in place, and 15.9 %..84.1 % of an edge blurred by a Gaussian lie 2 sigma apart
            Assert.InRange(Crossing(profile, 0.5), Size / 4 - 1.5, Size / 4 + 1.5);
            var width = Crossing(profile, 0.8413) - Crossing(profile, 0.1587);
            Assert.InRange(width, 2 * sigma * 0.85, 2 * sigma * 1.15 + 1);
            Assert.True(profile(Size / 2) > 0.97, "the middle stays white");
        }
    }

    [Fact]
    public void No_spread_copies_the_image()
    {
        var image = BlurSquare(0f);
        Assert.Equal(255, image.GetPixel(Size / 4, Size / 2).R);
        Assert.Equal(0, image.GetPixel(Size / 4 - 1, Size / 2).R);
    }

    [Fact]
    public void Halving_stops_at_a_small_image()
    {
        Assert.Equal(0, GaussianBlur.Halvings(8f, 1920, 1080));
        Assert.Equal(1, GaussianBlur.Halvings(9f, 1920, 1080));
        Assert.Equal(3, GaussianBlur.Halvings(60f, 1920, 1080));
        Assert.Equal(2, GaussianBlur.Halvings(1000f, 64, 32));
    }
}

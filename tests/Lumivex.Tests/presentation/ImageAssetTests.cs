/*
 * Tests ImageAsset, the managed wrapper around a natively held image, from decoding through
 * resizing and cropping to disposal. Most tests load generated pictures whose colours follow the
 * column and row, copy the native pixels out through UnsafeHandle and compare single positions.
 * Native failures arrive as NativeException, raised from an error state kept per thread. Size
 * arithmetic is also checked directly through Extensions, and the size bound is checked against
 * the managed PixelImage decoder as well.
 */
using Lumivex.ResourceManagement;
using Trovanel.Backend;
using Trovanel.Image;
using Trovanel.Unsafe;

namespace Lumivex.Tests.Presentation;

public class ImageAssetTests
{
    [Fact]
    public async Task Png_and_jpeg_bytes_decode_to_their_size_and_channels()
    {
        using var png = new ImageAsset();
        await png.LoadAsync(Fixtures.Png(40, 30, 4));
        Assert.Equal((40, 30, 4), (png.Width, png.Height, png.ChannelCount));

        using var jpeg = new ImageAsset();
        await jpeg.LoadAsync(Fixtures.Jpeg(64, 48));
        Assert.Equal((64, 48, 3), (jpeg.Width, jpeg.Height, jpeg.ChannelCount));
        // lossy, but the gradient survives: red follows the column
        var pixels = new byte[64 * 48 * 3];
        jpeg.UnsafeHandle.CopyTo(pixels);
        // Row 10, column 50 of a 64-pixel-wide image with three bytes each: pixel 690, byte 2070.
        // Red should be near 50 and green near 10, and the ranges allow 6 either way for JPEG
        // loss.
        var at = (10 * 64 + 50) * 3;
        Assert.InRange(pixels[at], 44, 56);
        Assert.InRange(pixels[at + 1], 4, 16);
    }

    [Fact]
    public async Task A_png_decodes_to_the_exact_pixels_it_was_written_with()
    {
        using var image = new ImageAsset();
        await image.LoadAsync(Fixtures.Png(13, 7));
        var pixels = new byte[13 * 7 * 3];
        image.UnsafeHandle.CopyTo(pixels);
        Assert.Equal(Fixtures.Gradient(13, 7), pixels);
    }

    /// <summary>
    /// Covers empty input, bytes without an image signature, and a PNG signature with no usable
    /// chunk behind it. Each must fail with a message of its own and not the fallback used when
    /// none was given.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public async Task Bytes_that_are_no_image_fail_the_load_with_the_library_s_message(byte[] bytes)
    {
        using var image = new ImageAsset();
        var e = await Assert.ThrowsAsync<NativeException>(() => image.LoadAsync(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.NotEqual(NativeException.MissingMessage, e.Message);
    }

    /// <summary>
    /// 8193 × 1 and 1 × 65535 contain few pixels, so these cases show that each side is limited and
    /// not just the area.
    /// </summary>
    [Theory]
    [InlineData(30_000, 30_000)]
    [InlineData(8193, 1)]
    [InlineData(1, 65_535)]
    public async Task A_picture_larger_than_the_bound_is_refused_by_its_header_before_decoding(int width, int height)
    {
        using var image = new ImageAsset();
        var e = await Assert.ThrowsAsync<NativeException>(() => image.LoadAsync(Fixtures.PngDeclaring(width, height)));
        Assert.Contains($"{width}×{height}", e.Message);
        // The managed decoder must refuse the same header, so both decoding paths keep one bound.
        Assert.Throws<InvalidDataException>(() => Lumivex.Platform.Rendering.PixelImage.Decode(Fixtures.PngDeclaring(width, height)));
    }

    [Fact]
    public async Task A_picture_at_the_bound_still_decodes()
    {
        using var image = new ImageAsset();
        await image.LoadAsync(Fixtures.Png(Lumivex.Platform.Rendering.ImageLimits.MaxSide, 2));
        Assert.Equal((8192, 2), (image.Width, image.Height));
        Assert.Equal(8192, Lumivex.Platform.Rendering.PixelImage.Decode(Fixtures.Png(8192, 2)).Width);
    }

    [Fact]
    public void A_reported_failure_without_a_message_still_fails_and_the_error_is_per_thread()
    {
        // An empty message must not be taken for the absence of an error; the exception then
        // supplies a text of its own.
        NativeState.Fail("");
        var e = Assert.Throws<NativeException>(NativeException.ThrowIfNeeded);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));

        NativeState.Fail("only on this thread");
        // a thread of its own: a pooled thread may still hold the last error of another test's failed call
        var otherHasError = true;
        // The flag starts as true, so the final check passes only if the other thread ran and saw
        // no error. Join makes its write visible here.
        var other = new Thread(() => otherHasError = Interop.Trovanel_HasError());
        other.Start();
        other.Join();
        Assert.Throws<NativeException>(NativeException.ThrowIfNeeded);
        NativeState.Clear();
        NativeException.ThrowIfNeeded();
        Assert.False(otherHasError);
    }

    [Fact]
    public void A_grey_image_cannot_become_a_texture()
    {
        using var image = new ImageAsset();
        // Raw pixels need width × height × channels bytes: 4 × 4 × 1 = 16.
        image.Load(new byte[16], 4, 4, 1);
        var e = Assert.Throws<NotSupportedException>(() => image.ToTexture2D(false, true, true));
        Assert.Equal("Load a image with channel count 1 is not supported", e.Message);
    }

    /// <summary>
    /// 1000 × 500 fitted into 256 × 256 scales by 0.256 to 256 × 128. The largest square is then
    /// 128, and centring it gives x = (256 − 128) / 2 = 64; the second case is the same turned
    /// upright.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 256, 128, 64, 0)]
    [InlineData(500, 1000, 128, 256, 0, 64)]
    public async Task Fitting_then_clipping_to_a_square_keeps_the_middle(int width, int height, int fitWidth, int fitHeight, int cropX, int cropY)
    {
        using var image = new ImageAsset();
        await image.LoadAsync(Fixtures.Png(width, height));
        await image.ResizeKeepAspectRatioAsync(256, 256);
        Assert.Equal((fitWidth, fitHeight), (image.Width, image.Height));
        Assert.Equal((cropX, cropY, 128, 128), Extensions.ClipAspectRatioRect(image.Width, image.Height, 1f));

        var before = new byte[fitWidth * fitHeight * 3];
        image.UnsafeHandle.CopyTo(before);
        await image.ClipAspectRatioAsync(1f);
        Assert.Equal((128, 128), (image.Width, image.Height));
        var after = new byte[128 * 128 * 3];
        image.UnsafeHandle.CopyTo(after);
        // row 5, column 9 of the crop is row 5 + y, column 9 + x of the fitted image
        var source = ((5 + cropY) * fitWidth + 9 + cropX) * 3;
        // In the first case the source index is ((5 + 0) × 256 + 9 + 64) × 3 = 4059 and the target
        // index is (5 × 128 + 9) × 3 = 1947.
        var target = (5 * 128 + 9) * 3;
        Assert.Equal(before.AsSpan(source, 3).ToArray(), after.AsSpan(target, 3).ToArray());
    }

    /// <summary>
    /// Each row lists the target, then the source, then the result, while the method takes the
    /// source first. The smaller of the two ratios decides: 300 × 200 into 256 × 256 scales by
    /// 256/300, and the height 170.67 rounds to 171.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1000, 500, 1280, 640)]
    [InlineData(256, 256, 300, 200, 256, 171)]
    [InlineData(256, 256, 200, 300, 171, 256)]
    public void The_fitted_size_lies_within_the_target_and_touches_one_side(int minWidth, int minHeight, int width, int height, int w, int h) =>
        Assert.Equal((w, h), Extensions.KeepAspectRatioSize(width, height, minWidth, minHeight));

    [Fact]
    public void Resize_is_bilinear_between_pixel_centres()
    {
        using var image = new ImageAsset();
        image.Load(new byte[] { 0, 0, 0, 255, 255, 255 }, 2, 1, 3);
        // The new centres fall at −0.25, 0.25, 0.75 and 1.25 in source pixels. The outer two clamp
        // to the edge values; the inner two give 63.75 and 191.25, rounded to 64 and 191.
        image.Resize(4, 1);
        var pixels = new byte[12];
        image.UnsafeHandle.CopyTo(pixels);
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, new[] { pixels[0], pixels[3], pixels[6], pixels[9] });

        // This starts from the four-pixel result: its middle lies between 64 and 191, whose mean
        // 127.5 rounds to 128.
        image.Resize(1, 1);
        image.UnsafeHandle.CopyTo(pixels);
        Assert.Equal(128, pixels[0]);
    }

    [Fact]
    public async Task Halves_scaled_down_keep_their_colours_away_from_the_seam()
    {
        using var image = new ImageAsset();
        await image.LoadAsync(Fixtures.HalvesPng(200, 100, new(255, 0, 0), new(0, 0, 255)));
        await image.ResizeAsync(50, 20);
        var pixels = new byte[50 * 20 * 4];
        image.UnsafeHandle.CopyTo(pixels);
        // The seam lands at column 25 of 50, so columns 5 and 45 are far enough away for filtering
        // not to mix the colours.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels.AsSpan((10 * 50 + 5) * 4, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, pixels.AsSpan((10 * 50 + 45) * 4, 4).ToArray());
    }

    [Fact]
    public async Task CropMultiple_gives_one_new_image_per_rectangle_in_order_and_leaves_the_source()
    {
        using var image = new ImageAsset();
        await image.LoadAsync(Fixtures.Png(100, 50));
        // The last rectangle ends exactly at the right and bottom edges (90 + 10 = 100, 49 + 1 =
        // 50), which is still inside.
        var parts = await image.CropMultipleAsync(new CropOptions(0, 0, 10, 10), new CropOptions(20, 5, 30, 40), new CropOptions(90, 49, 10, 1));
        // The caller owns the new images, so they are disposed even when an assertion fails.
        try
        {
            Assert.Equal(new[] { (10, 10), (30, 40), (10, 1) }, parts.Select(p => (p.Width, p.Height)));
            var second = new byte[30 * 40 * 3];
            parts[1].UnsafeHandle.CopyTo(second);
            // The first pixel of the second part is column 20, row 5 of the source, which the
            // gradient stores as red 20 and green 5.
            Assert.Equal(new byte[] { 20, 5, 7 }, second[..3]);
            Assert.Equal((100, 50), (image.Width, image.Height));
        }
        finally
        {
            foreach (var part in parts)
                part.Dispose();
        }
    }

    [Fact]
    public void A_rectangle_outside_the_image_fails_with_a_message_and_changes_nothing()
    {
        using var image = new ImageAsset();
        image.Load(Fixtures.Png(10, 10));
        // 5 + 6 = 11 passes the width of 10 by one, while the height fits exactly.
        var e = Assert.Throws<NativeException>(() => image.Crop(5, 5, 6, 5));
        Assert.Contains("outside", e.Message);
        // One bad rectangle fails the whole call, even though the first one is valid.
        Assert.Throws<NativeException>(() => image.CropMultiple(new CropOptions(0, 0, 2, 2), new CropOptions(-1, 0, 2, 2)));
        Assert.Equal((10, 10), (image.Width, image.Height));
    }

    [Fact]
    public async Task Dispose_waits_for_a_running_resize_and_later_operations_end_as_cancelled()
    {
        var image = new ImageAsset();
        image.Load(Fixtures.Png(64, 64));
        Task resize;
        // the test holds the image's lock as a running operation would: Dispose has to wait for it
        lock (image)
        {
            resize = image.ResizeAsync(32, 32);
            var disposing = Task.Run(image.Dispose);
#pragma warning disable xUnit1031 // a lock cannot be held across an await
            Assert.False(disposing.Wait(100));
#pragma warning restore xUnit1031
        }
        // The resize may finish or be cancelled, depending on whether it or Dispose gets the lock
        // first. The empty continuation waits for it and accepts either outcome.
        await resize.ContinueWith(_ => { });
        var crop = image.CropAsync(0, 0, 1, 1);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => crop);
        image.Dispose();
        Assert.True(image.IsDisposed);
    }

    [Fact]
    public void Dispose_twice_destroys_the_native_image_once()
    {
        var image = new ImageAsset();
        var handle = image.UnsafeHandle.Instance;
        image.Dispose();
        // The raw handle was saved before disposal, so this asks the native side directly and
        // shows the image is really gone.
        Assert.Throws<NativeException>(() => new UnsafeImageAsset(handle).GetWidth());
        // An image created between the two Dispose calls would suffer if the second call destroyed
        // a reused handle; its width still reads 0.
        var other = new ImageAsset();
        image.Dispose();
        Assert.Equal(0, other.Width);
        other.Dispose();
    }
}

/*
 * Measures two photo-picking flows in one window, with JPEG fixtures that are generated once and
 * reused. Run prepares the fixtures, then calls Gallery once and Cropper twice. Both work as state
 * machines inside the window's frame callback: captured locals hold the current phase, and the
 * callback returns false to end the run. A frame's length is the time between two callbacks, so
 * work started in one callback shows up in the length recorded by the next.
 */
using System.Diagnostics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Pickers;
using SkiaSharp;

namespace Pulsereel.Bench;

/// <summary>
/// Photo picking figures in a real window, frames unpaced so that each frame's length is its main-thread work:
/// from a chosen 12-megapixel JPEG to the cropper drawn with it, and the in-app gallery over 500 photos (time to
/// its first drawn grid, then a scroll through the whole folder while thumbnails load).
/// </summary>
public static class PhotosBench
{
    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pulsereel-bench-photos");
        var big = Path.Combine(folder, "big", "twelve-megapixels.jpg");
        var gallery = Path.Combine(folder, "gallery");
        MakeFixtures(big, gallery, 500);
        // This mode makes the runtime avoid blocking gen 2 collections where it can, which would
        // otherwise appear as long frames.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        using var window = new WindowedHost("Pulsereel photos bench");
        window.TargetFps = 0;
        // As in the app, where the list and the editing panel have run before any photo is picked, the gallery runs
        // first; the first cropper then pays for compiling its own code and rasterising its fonts, the second is what a
        // user sees after.
        Gallery(window, gallery);
        Cropper(window, big, "cropper (first)");
        Cropper(window, big, "cropper (again)");
        return 0;
    }

    /// <summary>
    /// Idles for 30 frames, starts loading the picture, opens the cropper when the load completes,
    /// then keeps running briefly after the picture is shown so that the frames following it are
    /// counted too.
    /// </summary>
    private static void Cropper(WindowedHost window, string path, string label)
    {
        var scene = new GameScene(window.Graphics);
        var picker = new DesktopGalleryPicker(scene, new DesktopFileChooser(scene, null, ChooserMode.InApp));
        var cropper = new DesktopImageCropper(scene, Path.GetTempPath());
        var frames = new List<double>();
        var clock = new Stopwatch();
        var lastFrame = 0.0;
        Task<Texture?>? load = null;
        // Negative means the picture has not been shown yet; once set, it stops the cropper from
        // being opened again and starts the settle count.
        var shownAt = -1.0;
        var settle = 0;
        var sw = Stopwatch.StartNew();
        window.Run(scene, frame =>
        {
            var now = sw.Elapsed.TotalMilliseconds;
            // The clock starts in frame 30, after this check, so the first length recorded is that
            // of the frame in which the load was started.
            if (clock.IsRunning) frames.Add(now - lastFrame);
            // Setting this variable to any value prints each frame over 16 ms with the state of
            // the load, to show which stage a stall belongs to.
            if (Environment.GetEnvironmentVariable("PHOTOS_BENCH_TRACE") is not null && clock.IsRunning && now - lastFrame > 16)
                Console.WriteLine($"  {label}: {now - lastFrame:F0} ms frame; loaded {load?.IsCompleted}, shown {cropper.Overlay?.PictureShown}, gen2 collections {GC.CollectionCount(2)}");
            lastFrame = now;
            if (frame == 30)
            {
                clock.Start(); // the user has chosen the file: the gallery's answer arrives now
                load = picker.LoadImageAtPathAsync(path);
            }
            // Result is read only after IsCompleted, so it cannot block the frame. Equal minimum
            // and maximum ratios pin the selection to 3:2; on a 4000x3000 picture the widest such
            // selection is about 4000x2667.
            if (load is { IsCompleted: true } && !cropper.IsOpen && shownAt < 0)
                cropper.Show(load.Result!, (_, _, _) => { }, new CropSettings { SelectionMinAspectRatio = 1.5f, SelectionMaxAspectRatio = 1.5f });
            if (shownAt < 0 && cropper.Overlay is { PictureShown: true })
            {
                shownAt = clock.Elapsed.TotalMilliseconds; // this frame drew the picture
                Console.WriteLine($"{label}: 12 MP JPEG ({load!.Result!.Width}x{load.Result.Height}) chosen to cropper drawn {shownAt:F0} ms");
            }
            if (shownAt >= 0) settle++;
            return settle < 30;
        });
        frames.Sort();
        Console.WriteLine($"{label}: {frames.Count} frames from the choice to 30 frames after, main-thread frame ms median {frames[frames.Count / 2]:F2} max {frames[^1]:F2}");
        cropper.Overlay?.Cancel();
    }

    /// <summary>
    /// Passes through five phases in order: idle, open the picker, wait for the thumbnails, stand
    /// still for 120 frames, scroll to the end. Each phase returns early, so a frame's length lands
    /// in at most one of the lists.
    /// </summary>
    private static void Gallery(WindowedHost window, string folder)
    {
        var scene = new GameScene(window.Graphics);
        var picker = new DesktopGalleryPicker(scene, new DesktopFileChooser(scene, null, ChooserMode.InApp), folder);
        var sw = Stopwatch.StartNew();
        var lastFrame = 0.0;
        double openedAt = -1, filledAt = -1, openStart = 0;
        var scrollFrames = new List<double>();
        var stillFrames = new List<double>();
        var openFrames = new List<double>();
        FileBrowserOverlay? overlay = null;
        var scrolled = false;
        window.Run(scene, frame =>
        {
            var now = sw.Elapsed.TotalMilliseconds;
            var length = now - lastFrame;
            lastFrame = now;
            if (frame == 30)
            {
                openStart = sw.Elapsed.TotalMilliseconds;
                picker.GetImageFromGallery(_ => { }, "Select a image", "image/*");
                overlay = picker.Chooser.Browser.Overlay;
                return true;
            }
            if (overlay is null) return true;
            if (openedAt < 0)
            {
                // Taken one callback after the request, so the figure includes the whole frame
                // that opened and drew the browser.
                openedAt = now - openStart; // the frame after the open drew the grid
                Console.WriteLine($"gallery: {overlay.Entries.Count} photos listed and the grid drawn {openedAt:F0} ms after the request");
                return true;
            }
            if (filledAt < 0)
            {
                openFrames.Add(length);
                // The cached count does not depend on the cell, so this holds once as many details
                // are cached as there are visible cells: with 20 cells on screen it waits for 20.
                // It also holds when the visible cells are all folders.
                if (overlay.VisibleCells.All(c => overlay.Entries[c.Index].IsFolder || overlay.CachedDetails >= overlay.VisibleCells.Count()))
                {
                    filledAt = now - openStart;
                    Console.WriteLine($"gallery: thumbnails on screen loaded {filledAt:F0} ms after the request");
                }
                return true;
            }
            if (stillFrames.Count < 120)
            {
                stillFrames.Add(length); // the grid standing still: the cost of drawing it
                return true;
            }
            scrollFrames.Add(length);
            var before = overlay.ScrollOffset;
            overlay.ScrollBy(45); // about 2,700 canvas units a second at 60 fps
            // Stays true once the offset has moved. The run ends at the first step after that
            // which leaves the offset unchanged, meaning that the bottom has been reached.
            scrolled |= overlay.ScrollOffset > before;
            return overlay.ScrollOffset > before || !scrolled;
        });
        openFrames.Sort();
        scrollFrames.Sort();
        stillFrames.Sort();
        Console.WriteLine($"gallery: standing still with its thumbnails, frame ms median {stillFrames[stillFrames.Count / 2]:F2} max {stillFrames[^1]:F2}");
        Console.WriteLine($"gallery: while the first thumbnails load, frame ms median {openFrames[openFrames.Count / 2]:F2} max {openFrames[^1]:F2} ({openFrames.Count} frames)");
        // The p99 index is truncated: with 400 frames it is entry 396 of the sorted list.
        Console.WriteLine($"gallery: scrolling through all rows, {scrollFrames.Count} frames, frame ms median {scrollFrames[scrollFrames.Count / 2]:F2} p99 {scrollFrames[(int)(scrollFrames.Count * 0.99)]:F2} max {scrollFrames[^1]:F2}; {overlay!.CachedDetails} thumbnails loaded by the end");
        overlay.Cancel();
    }

    /// <summary>A 4000x3000 JPEG and a folder of 3-megapixel JPEGs with photo-like detail, made once and kept in the temporary folder.</summary>
    private static void MakeFixtures(string big, string gallery, int count)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        Directory.CreateDirectory(gallery);
        if (!File.Exists(big)) File.WriteAllBytes(big, Photo(4000, 3000, 1));
        // Only the shortfall is generated, numbered from the count already there: with 200 files
        // present, 200 to 499 are made. This relies on the present files being the lowest numbers.
        var existing = Directory.GetFiles(gallery, "*.jpg").Length;
        if (existing >= count) return;
        Console.WriteLine($"making {count} photos in {gallery} (once)…");
        Parallel.For(existing, count, i =>
        {
            var path = Path.Combine(gallery, $"IMG_{i:0000}.jpg");
            // Seed 1 belongs to the large picture, so the offset of 2 gives each gallery photo a
            // seed of its own and makes it reproducible from its index.
            File.WriteAllBytes(path, Photo(2000, 1500, i + 2));
            // Files written in parallel would have nearly equal times in no fixed order. One hour
            // per index gives each a distinct age: number 24 is exactly a day newer than number 0.
            File.SetLastWriteTimeUtc(path, new DateTime(2025, 1, 1).AddHours(i));
        });
    }

    /// <summary>
    /// Layers a gradient, 300 translucent circles and noise, so that the JPEG carries detail as a
    /// photo does. The random generator and the bitmap are local, which lets the parallel loop call
    /// this without locking.
    /// </summary>
    private static byte[] Photo(int width, int height, int seed)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                    [new SKColor((byte)random.Next(256), (byte)random.Next(256), 200), new SKColor(30, (byte)random.Next(256), (byte)random.Next(256))], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, width, height, sky);
            using var paint = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 300; i++)
            {
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(60, 200));
                // The upper bound is exclusive: a width of 2000 gives radii from 10 to 332. A
                // width below 60 would put the maximum under the minimum and throw.
                canvas.DrawCircle(random.Next(width), random.Next(height), random.Next(10, width / 6), paint);
            }
            using var grain = new SKPaint { Shader = SKShader.CreatePerlinNoiseFractalNoise(0.8f, 0.8f, 2, seed), BlendMode = SKBlendMode.Overlay };
            canvas.DrawRect(0, 0, width, height, grain);
        }
        // The canvas has been disposed by the block above, so its drawing is finished before the
        // bitmap is read.
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }
}

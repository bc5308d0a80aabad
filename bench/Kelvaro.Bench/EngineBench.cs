/*
 * Compares the engine's frame time with that of a plain raylib loop, using one grid of images and
 * texts for both. Run measures the headless engine first, then opens a window and alternates
 * MeasureEngine and MeasureBare in it, taking the better turn of each for the ratio. Both methods
 * run untimed warm-up frames, record the timed ones and return a Result with the median and p99 in
 * milliseconds. The positions, sizes and strings are written out in each of the two, so a change
 * to the scene in one must be made in the other or the ratio loses its meaning.
 */
using System.Diagnostics;
using Kelvaro.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Kelvaro.Bench;

/// <summary>
/// Milliseconds of CPU per frame for a scene of 300 images and 50 texts: our engine headless and
/// in the window, beside a bare raylib loop drawing the same textures in the same window.
/// </summary>
internal static unsafe class EngineBench
{
    /// <summary>
    /// A turn is 60 untimed frames followed by 600 timed ones, so its p99 rests on about the 6
    /// slowest.
    /// </summary>
    private const int Images = 300, Texts = 50, Warmup = 60, Frames = 600;

    /// <summary>
    /// Returns 3 when the text rasteriser finds no font, since both sides draw text through it.
    /// Otherwise it returns 0, even if no window opens or the goal is missed: the goal is reported,
    /// not enforced.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TextRasterizer.TryInitialise(Kelvaro.Client.Platform.GameFonts.Search(), out var msg)) { Console.Error.WriteLine(msg); return 3; }
        var sprites = MakeBitmaps();

        var headless = MeasureEngine(new HeadlessBackend(), sprites, out var headlessRaster);
        Console.WriteLine($"headless engine : median {headless.Median:F3} ms  p99 {headless.P99:F3} ms  (text rasterisations after warm-up: {headlessRaster})");
        // The same scene 8 panels deep, laid out as built and mirrored (the English screens): what the mirroring costs a frame.
        var deep = MeasureEngine(new HeadlessBackend(), sprites, out _, depth: 8);
        // Same depth and same sprites as the run before, so the ratio of the two isolates the
        // mirroring.
        var mirrored = MeasureEngine(new HeadlessBackend(), sprites, out _, depth: 8, mirrored: true);
        Console.WriteLine($"headless engine, 8 deep: median {deep.Median:F3} ms built / {mirrored.Median:F3} ms mirrored  p99 {deep.P99:F3} / {mirrored.P99:F3} ms  (ratio mirrored/built: median {mirrored.Median / deep.Median:F2}x)");

        var window = RaylibBackend.Open("bench", 1280, 720, 0, out var error);
        if (window == null)
        {
            Console.WriteLine($"window: skipped ({error})");
            return 0;
        }
        // Zero means no frame limit. With one, raylib would sleep inside EndDrawing, which lies
        // within the bare loop's timed span.
        Raylib.SetTargetFPS(0);
        // Every frame drawn (the scene does not change, so the engine would otherwise show the last
        // picture again): the cost of a frame that draws, beside the bare loop, taken in turns.
        // a whole turn of each first, untimed: the JIT's optimised code for the engine's frame comes
        // only after its methods have run a while (60 frames are not enough), and the driver's too
        MeasureEngine(window, sprites, out _, dispose: false);
        MeasureBare(sprites);
        // The turns alternate engine, bare, engine, bare, so a drift in the machine's load falls
        // on both. The window is kept alive between them, hence dispose: false.
        var engine = MeasureEngine(window, sprites, out var windowRaster, dispose: false);
        var bare = MeasureBare(sprites);
        var engine2 = MeasureEngine(window, sprites, out _, dispose: false);
        var bare2 = MeasureBare(sprites);
        // Measured apart and left out of the ratio, because the bare loop has no counterpart that
        // skips drawing.
        var skipped = MeasureEngine(window, sprites, out _, dispose: false, skipUnchanged: true);
        window.Dispose();
        // The smaller value is taken for median and p99 separately, so the two may come from
        // different turns: medians of 1.20 and 1.10 ms give 1.10 whichever turn had the lower p99.
        var e = new Result(Math.Min(engine.Median, engine2.Median), Math.Min(engine.P99, engine2.P99));
        var b = new Result(Math.Min(bare.Median, bare2.Median), Math.Min(bare.P99, bare2.P99));
        Console.WriteLine($"window engine   : median {engine.Median:F3} / {engine2.Median:F3} ms  p99 {engine.P99:F3} / {engine2.P99:F3} ms  (two turns; text rasterisations after warm-up: {windowRaster})");
        Console.WriteLine($"bare raylib loop: median {bare.Median:F3} / {bare2.Median:F3} ms  p99 {bare.P99:F3} / {bare2.P99:F3} ms");
        Console.WriteLine($"engine, a frame that changes nothing (not drawn again): median {skipped.Median:F3} ms  p99 {skipped.P99:F3} ms");
        // An engine median of 1.10 ms against a bare 1.05 gives 1.05x, within the goal; the p99
        // ratio must pass as well.
        var mr = e.Median / b.Median;
        var pr = e.P99 / b.P99;
        Console.WriteLine($"ratio engine/bare (better turn of each): median {mr:F2}x  p99 {pr:F2}x  (goal: within 1.1x: {(mr <= 1.1 && pr <= 1.1 ? "met" : "NOT met")}; load {IdleBench.LoadAverage():0.0})");
        return 0;
    }

    private readonly record struct Result(double Median, double P99);

    /// <summary>
    /// Draws ten rounded squares with hues 36 degrees apart, from 0 to 324. Every turn shares these
    /// bitmaps and uploads its own textures from them.
    /// </summary>
    private static List<SKBitmap> MakeBitmaps()
    {
        var list = new List<SKBitmap>();
        for (var i = 0; i < 10; i++)
        {
            // The pixel layout matters to the bare loop: Upload declares the same RGBA order to
            // raylib, and its blend mode expects premultiplied alpha.
            var b = new SKBitmap(new SKImageInfo(96, 96, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var c = new SKCanvas(b);
            c.Clear(SKColors.Transparent);
            using var p = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl(i * 36, 70, 55) };
            c.DrawRoundRect(4, 4, 88, 88, 18, 18, p);
            list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Builds the scene in a new engine on the given backend and times its frames. Through
    /// rasterAfterWarmup it reports how many texts were rasterised during the timed frames; 0 means
    /// that warm-up had prepared them all.
    /// </summary>
    private static Result MeasureEngine(IBackend backend, List<SKBitmap> bitmaps, out long rasterAfterWarmup, bool dispose = true, bool skipUnchanged = false,
        int depth = 0, bool mirrored = false)
    {
        var engine = new EngineHost(backend) { FrameCap = 0, MirrorLayout = mirrored };
        engine.Renderer.SkipUnchanged = skipUnchanged;
        engine.Scenes.Register("bench", _ =>
        {
            var sprites = bitmaps.Select(b => new Sprite(Texture.FromBitmap(engine, b))).ToArray();
            var root = Ui.Fill(null, "Root");
            // Each panel becomes the parent of the next, so at depth 8 the images and texts hang
            // under the eighth panel, and at depth 0 directly under the root.
            for (var d = 0; d < depth; d++) root = Ui.Fill(root, "Panel" + d);
            // 25 images to a row, 12 rows in all. Image 27 is in column 2 of row 1, at (40 + 2 ×
            // 48, 40 + 1 × 52) = (136, 92), and uses sprite 7.
            for (var i = 0; i < Images; i++)
                Ui.Image(root, $"img{i}", Vec2.Zero, new Vec2(40 + i % 25 * 48, 40 + i / 25 * 52), new Vec2(44, 44), sprites[i % sprites.Length]);
            // Five texts to a row. The number in the string makes all 50 different, so no text can
            // reuse another's raster.
            for (var i = 0; i < Texts; i++)
                Ui.Label(root, $"txt{i}", $"بازیکن شماره {i} — امتیاز {i * 10}", 18, Vec2.Zero, new Vec2(200 + i % 5 * 230, 60 + i / 5 * 62), new Vec2(220, 30));
        });
        engine.Scenes.Load("bench");
        for (var i = 0; i < Warmup; i++) engine.Frame(1 / 60.0);
        var before = engine.Stats.TextRasterisations;
        // Sized in advance, so the list does not have to grow and allocate during the timed run.
        var times = new List<double>(Frames);
        var sw = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            sw.Restart();
            engine.Frame(1 / 60.0);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        rasterAfterWarmup = engine.Stats.TextRasterisations - before;
        // When the backend is to be used again, the scene's objects are destroyed and the engine
        // is not disposed. The roots are copied first, so destroying one cannot disturb the
        // enumeration.
        if (dispose) engine.Dispose();
        else foreach (var root in engine.Scenes.Active.Roots.ToArray()) GameObject.Destroy(root);
        return new Result(Stats.Median(times), Stats.Percentile(times, 0.99));
    }

    /// <summary>
    /// Needs the window to be open, since textures are loaded into its graphics context. Everything
    /// is uploaded before the loop, so a timed frame does nothing but draw.
    /// </summary>
    private static Result MeasureBare(List<SKBitmap> bitmaps)
    {
        var textures = bitmaps.Select(Upload).ToArray();
        var textTex = new Texture2D[Texts];
        for (var i = 0; i < Texts; i++)
        {
            using var raster = TextRasterizer.Rasterise($"بازیکن شماره {i} — امتیاز {i * 10}",
                new TextStyle(18, false, HorizontalAlign.Center, 220, Kelvaro.Engine.Color.White, Kelvaro.Engine.Color.Black, 0), 1);
            // The raster can be freed at the end of this pass, because the upload has copied its
            // pixels into a texture.
            textTex[i] = Upload(raster.Bitmap);
        }
        var times = new List<double>(Frames);
        var sw = new Stopwatch();
        for (var f = 0; f < Warmup + Frames; f++)
        {
            // Covers the whole frame from BeginDrawing to EndDrawing, and so includes submitting
            // the batch and swapping the buffers.
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(27, 36, 64, 255));
            // The bitmaps hold premultiplied colour; ordinary alpha blending would multiply by
            // alpha a second time and darken the soft edges.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (var i = 0; i < Images; i++)
            {
                var t = textures[i % textures.Length];
                // Raylib places a rectangle by its top left corner with y running down, so the
                // scene's centre is flipped against the height of 720 and moved by half of 44.
                // Image 27, centred at (136, 92), is drawn from (114, 606).
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
                    new Rectangle(40 + i % 25 * 48 - 22, 720 - (40 + i / 25 * 52) - 22, 44, 44), default, 0, Raylib_cs.Color.White);
            }
            for (var i = 0; i < Texts; i++)
            {
                var t = textTex[i];
                // Texts are drawn at their raster's own size, centred on the grid point, so they
                // are not scaled.
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
                    new Rectangle(200 + i % 5 * 230 - t.Width / 2f, 720 - (60 + i / 5 * 62) - t.Height / 2f, t.Width, t.Height), default, 0, Raylib_cs.Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            if (f >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Raylib textures stay allocated until unloaded, and each turn uploads a new set.
        foreach (var t in textures.Concat(textTex)) Raylib.UnloadTexture(t);
        return new Result(Stats.Median(times), Stats.Percentile(times, 0.99));
    }

    /// <summary>
    /// The raylib image borrows the bitmap's memory without copying, so the bitmap must stay alive
    /// until the texture is loaded. That memory belongs to Skia, which is why the image is not
    /// unloaded here.
    /// </summary>
    private static Texture2D Upload(SKBitmap b)
    {
        var img = new Raylib_cs.Image { Data = (void*)b.GetPixels(), Width = b.Width, Height = b.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = Raylib.LoadTextureFromImage(img);
        // The 96-pixel sprites are drawn at 44, so the filter affects how they are sampled.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }
}

/*
 * Draws the 2D layer of a frame on top of the 3D world: labels pinned to world points, then the
 * images, buttons and texts of the active canvases. Draw calls DrawOverlay once per frame, after
 * the world, and later draws cover earlier ones. LoadFont runs in the constructor and must come
 * first, since label placement and DrawText both measure with the font it sets; Dispose gives the
 * font back through UnloadFont. Lengths set in canvas units are multiplied by the canvas scale
 * factor before they reach the shape and text helpers.
 */
using Pivot.Engine;
using Raylib_cs;
using Camera = Pivot.Engine.Camera;

namespace Pivot.Window;

/// <summary>
/// The screen-space half of the renderer: 3D text labels, then every active canvas's images
/// (rounded, with soft drop shadows), texts and buttons (a held button is drawn pressed in),
/// in one typeface whose glyphs include the icons the interface uses.
/// </summary>
public sealed unsafe partial class Renderer
{
    /// <summary>The symbols the interface draws as icons, beside the Latin letters; all in the one typeface.</summary>
    public const string IconGlyphs = "▶◀►◄↻↺➜→←✕✓★✦♪♫⚙☰❤✔…◆";

    /// <summary>The typeface a player build carries beside the program, then where Linux systems keep it.</summary>
    private static readonly string[] FontCandidates =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    /// <summary>
    /// Scratch lists kept between frames so that drawing does not allocate new ones each time;
    /// their contents mean nothing outside DrawOverlay.
    /// </summary>
    private readonly List<UiElement> elements = [];
    private readonly List<TextLabel> labels = [];
    private readonly List<(TextLabel label, Rectangle rect)> placedLabels = [];
    private readonly List<Canvas> canvases = [];
    private Font font;
    /// <summary>
    /// True when the font was loaded from a file and must be unloaded here; raylib's built-in font
    /// belongs to the library.
    /// </summary>
    private bool ownFont;

    /// <summary>
    /// Without a camera the labels are skipped, as they need a projection, but the canvases are
    /// still drawn.
    /// </summary>
    private void DrawOverlay(Runtime runtime, Camera? camera, int w, int h)
    {
        float scale = Canvas.ScaleFactor(w, h);
        if (camera is not null)
        {
            runtime.FindObjectsOfType(labels);
            placedLabels.Clear();
            foreach (var label in labels)
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
                var p = camera.WorldToScreenPoint(label.WorldPoint, w, h);
                // A point nearer than the near plane, or behind the camera, would still project to
                // some place on the screen, so its label is dropped.
                if (p.Z < camera.NearClip) continue;
                float size = label.FontSize * scale;
                // The spacing of size / 24 must match the one in DrawText, or the plate would not
                // fit the text drawn on it.
                var extent = Raylib.MeasureTextEx(font, label.Text, size, size / 24f);
                // The box is centred on the point with 0.3 of the text size spare at each end:
                // text 100 wide at size 20 gets a box of 112 by 24.
                placedLabels.Add((label, new Rectangle(p.X - extent.X * 0.5f - size * 0.3f, p.Y - size * 0.6f, extent.X + size * 0.6f, size * 1.2f)));
            }
            // Nearest (lowest on the screen) first: a label that would cover one already placed, or
            // lie under the interface's bar, moves down past it.
            placedLabels.Sort(static (a, b) => b.rect.Y.CompareTo(a.rect.Y));
            // Labels before i have their final place; label i is tested against those and then
            // drawn.
            for (int i = 0; i < placedLabels.Count; i++)
            {
                var (label, rect) = placedLabels[i];
                rect.Y = MathF.Max(rect.Y, label.KeepBelow * scale);
                // Escaping one label can run into another, even back into the first, so the number
                // of moves is capped at the label count. A label still overlapping after that is
                // drawn where it stands.
                for (int tries = 0; tries < placedLabels.Count; tries++)
                {
                    int hit = -1;
                    for (int j = 0; j < i && hit < 0; j++)
                        if (Overlap(rect, placedLabels[j].rect)) hit = j;
                    if (hit < 0) break;
                    var other = placedLabels[hit].rect;
                    // Goes above the label it hit if that stays below the KeepBelow limit, else
                    // beneath it, with a 2-pixel gap. With the other at Y 100 and both 24 high,
                    // the new Y is 74 for a limit of 60, but 126 for a limit of 80.
                    rect.Y = other.Y - rect.Height - 2f >= label.KeepBelow * scale ? other.Y - rect.Height - 2f : other.Y + other.Height + 2f;
                }
                // The rectangle is a copy, so it is stored back for later labels to avoid the
                // moved position.
                placedLabels[i] = (label, rect);
                if (label.Plate.A > 0f) Rounded(rect, rect.Height * 0.5f, label.Plate);
                float size = label.FontSize * scale;
                DrawText(label.Text, rect, size, label.Color, TextAlign.Center, label.Plate.A > 0f ? 0f : MathF.Max(1f, size / 16f));
            }
        }
        // With no UiInput system both stay null, and no button matches as pressed or focused.
        var ui = runtime.FindSystem<UiInput>();
        var pressed = ui?.Pressed;
        var focused = ui?.Focused;
        Canvas.ActiveCanvases(runtime, canvases);
        foreach (var canvas in canvases)
        {
            canvas.CollectElements(elements);
            foreach (var e in elements)
            {
                float alpha = e.EffectiveAlpha;
                if (alpha <= 0f) continue;
                var r = e.ScreenRect(w, h);
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                float k = scale * e.EffectiveScale;
                // A button is also a UiImage, so it takes this branch: its image first, then the
                // focus ring, then its caption on top.
                if (e is UiImage image)
                {
                    var color = image.Color;
                    if (e is UiButton b && b == pressed && b.Interactable)
                    {
                        // Replacing rect here makes the ring follow the pressed shape too; the
                        // caption keeps its size and centre, because Shrink works about the
                        // middle.
                        rect = Shrink(rect, 0.96f);
                        color = new Rgba(color.R * 0.86f, color.G * 0.86f, color.B * 0.86f, color.A);
                    }
                    DrawImage(image, rect, color, alpha, k);
                    if (e is UiButton && e == focused) FocusRing(rect, image.CornerRadius * k, k, alpha);
                    if (e is UiButton { Text.Length: > 0 } button)
                        DrawText(button.Text, rect, button.FontSize * k, Fade(button.TextColor, alpha), TextAlign.Center, 0f);
                }
                else if (e is UiText { Text.Length: > 0 } text)
                {
                    DrawText(text.Text, rect, text.FontSize * k, Fade(text.Color, alpha), text.Align, text.Shadow * k);
                }
            }
        }
    }

    private void DrawImage(UiImage image, Rectangle rect, Rgba color, float alpha, float k)
    {
        // Capped at half the shorter side, where the ends become half circles.
        float radius = MathF.Min(image.CornerRadius * k, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (image.Shadow > 0f && color.A > 0f)
        {
            // A soft shadow below the shape: one dark layer, a little wider than the shape.
            float drop = image.Shadow * k;
            // A drop of 10 moves the shadow down 7 and widens it by 2 on each side, so it shows 9
            // below the shape. Its opacity follows the image's own and reaches full strength from
            // an alpha of about 0.67.
            Rounded(Grow(Offset(rect, drop * 0.7f), drop * 0.2f), radius + drop * 0.2f, new Rgba(0.05f, 0.06f, 0.12f, 0.16f * alpha * MathF.Min(1f, color.A * 1.5f)));
        }
        if (image.Texture is { } tex)
        {
            // The whole texture is stretched over rect and tinted by the colour; the corner radius
            // is not applied to it.
            var gpu = GpuTexture(tex);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), rect, Vec2.Zero, 0, ToColor(Fade(color, alpha)));
        }
        else
        {
            Rounded(rect, radius, Fade(color, alpha));
        }
    }

    /// <summary>
    /// Boxes that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The ring around the button the keys have chosen: dark ink edged in white, so it shows on the white cards and on the ground alike.</summary>
    private static void FocusRing(Rectangle rect, float radius, float k, float alpha)
    {
        float gap = 10f * k, thick = MathF.Max(3f, 10f * k);
        var ring = Grow(rect, gap);
        // Adding the gap to the radius keeps the ring's corners parallel to the button's.
        float r = MathF.Min(radius + gap, MathF.Min(ring.Width, ring.Height) * 0.5f);
        float roundness = System.Math.Clamp(2f * r / MathF.Min(ring.Width, ring.Height), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(Grow(ring, thick * 0.4f), roundness, 12, thick * 0.4f, ToColor(new Rgba(1f, 1f, 1f, 0.9f * alpha)));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, thick, ToColor(new Rgba(0.17f, 0.19f, 0.26f, alpha)));
    }

    private static void Rounded(Rectangle rect, float radius, Rgba color)
    {
        // Empty rectangles stop here, which also keeps the division below from meeting a zero
        // side.
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0f) return;
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rect, ToColor(color));
            return;
        }
        // raylib takes roundness as a share of half the shorter side: radius 15 on a 200 by 50 box
        // gives 30 / 50 = 0.6.
        float roundness = System.Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 10, ToColor(color));
    }

    private static Rgba Fade(Rgba c, float alpha) => c with { A = c.A * alpha };

    /// <summary>
    /// Scales about the centre: a width of 200 at 0.96 becomes 192, with the left edge moved in by
    /// 4.
    /// </summary>
    private static Rectangle Shrink(Rectangle r, float f) =>
        new(r.X + r.Width * (1f - f) * 0.5f, r.Y + r.Height * (1f - f) * 0.5f, r.Width * f, r.Height * f);

    private static Rectangle Offset(Rectangle r, float dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>One line of text in <paramref name="rect"/>, placed by <paramref name="align"/>, with a dark copy <paramref name="shadow"/> pixels below it.</summary>
    private void DrawText(string text, Rectangle rect, float size, Rgba color, TextAlign align, float shadow)
    {
        if (color.A <= 0f) return;
        size = MathF.Max(1f, size);
        float spacing = size / 24f;
        var extent = Raylib.MeasureTextEx(font, text, size, spacing);
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - extent.X,
            _ => rect.X + (rect.Width - extent.X) * 0.5f,
        };
        // Centred vertically whatever the alignment, and snapped to whole pixels.
        var at = new Vec2(MathF.Round(x), MathF.Round(rect.Y + (rect.Height - extent.Y) * 0.5f));
        if (shadow > 0f) Raylib.DrawTextEx(font, text, at + new Vec2(0, shadow), size, spacing, ToColor(new Rgba(0.05f, 0.06f, 0.12f, color.A * 0.45f)));
        Raylib.DrawTextEx(font, text, at, size, spacing, ToColor(color));
    }

    private void LoadFont(Logger log)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        // Only code points listed here get a glyph, so a new interface symbol must be added to
        // IconGlyphs. Runes, unlike chars, keep a symbol beyond 16 bits whole.
        foreach (var rune in IconGlyphs.EnumerateRunes()) codepoints.Add(rune.Value);
        int[] points = [.. codepoints];
        foreach (var candidate in FontCandidates)
        {
            if (!File.Exists(candidate)) continue;
            // Glyphs are rasterised once at 96 pixels and scaled to each drawn size.
            var f = Raylib.LoadFontEx(candidate, 96, points, points.Length);
            if (!Raylib.IsFontValid(f)) continue;
            // Mipmaps must exist before the trilinear filter is set, since it blends between them;
            // they keep text much smaller than 96 pixels smooth.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            (font, ownFont) = (f, true);
            return;
        }
        log.Info("no TrueType font found; using the built-in bitmap font (icons show as '?')");
        (font, ownFont) = (Raylib.GetFontDefault(), false);
    }

    private void UnloadFont()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }
}

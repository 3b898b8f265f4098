/*
 * Turns the scene's 3D texts, UI tree, overlay and advertising into a small set of flat draws:
 * rectangles, rounded shapes, textures, circles, radial fans and text. The public drawing methods
 * work out places and colours, then go through private helpers that each ask Skip before touching
 * raylib. Skip has three outcomes: record the draw in the active Sketch, leave it out because it
 * misses the clip, or let it through. Fingerprint and SketchFrame run the same drawing code with a
 * Sketch set, so what is summed up and what is painted come from one path. ScreenDamage compares
 * the recorded calls of two frames by index, so draw order matters as well as content.
 */
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// Draws everything flat over the 3D view: 3D text (placed where its point lands on screen), the screen UI in
/// hierarchy order scaled to the window, the tuning overlay, and the advertising service's banner and cards.
/// </summary>
internal sealed class UiPainter
{
    private readonly TextPainter text;
    private readonly GpuResources gpu;
    /// <summary>
    /// Scratch list that DrawUi empties and refills on each call, kept as a field so its storage is
    /// reused.
    /// </summary>
    private readonly List<UiElement> roots = [];
    /// <summary>
    /// Fingerprint's own sketch, reused between calls; SketchFrame writes into one that its caller
    /// supplies and keeps.
    /// </summary>
    private readonly Sketch still = new();
    // While set, the draws below are summed up in it instead of drawn (see Fingerprint).
    private Sketch? sketch;
    // While set, draws wholly outside it are left out (the rest of the window keeps the last frame's pixels).
    private Rectangle? clip;

    /// <summary>
    /// Both objects are borrowed: the painter uses them but does not dispose of them.
    /// </summary>
    public UiPainter(TextPainter text, GpuResources gpu)
    {
        this.text = text;
        this.gpu = gpu;
    }

    public void DrawTexts3D(Scene scene, SceneRenderer view, int width, int height)
    {
        var list = scene.Texts3D;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Project gives the anchor in window pixels (p) and the pixels per world unit at that
            // depth (ppu), which turns the text's world sizes into pixel sizes below.
            if (!t.IsLive || t.Chars.Length == 0 || !view.Project(t.Obj.Position, width, height, out var p, out var ppu))
            {
                continue;
            }
            var size = t.CharacterSize * ppu;
            // Text under 4 pixels, or over twice the window height, is left out. In a window 720
            // high the upper limit is 1440.
            if (size < 4f || size > height * 2f)
            {
                continue;
            }
            var m = text.Measure(t.Chars, size);
            var widest = t.MaxWidth * ppu;
            // A MaxWidth of zero or less means no limit. Otherwise wide text shrinks in
            // proportion: 300 pixels measured against 200 allowed gives two thirds of the size. It
            // is measured again because the box below is centred on the anchor using the final
            // width and height.
            if (widest > 0f && m.X > widest)
            {
                size *= widest / m.X;
                m = text.Measure(t.Chars, size);
            }
            Text(t.Chars, new Rectangle(p.X - m.X * 0.5f, p.Y - m.Y * 0.5f, m.X, m.Y), size, 0, SceneRenderer.ToRaylib(t.Color), true);
        }
    }

    /// <summary>Draws the scene's screen controls, bottom layer first; with <paramref name="layers"/>, only the
    /// backdrop (below layer 0) or only what lies over it.</summary>
    public void DrawUi(Scene scene, long frame, int width, int height, UiLayers layers = UiLayers.All)
    {
        var screen = new Vector2(width, height);
        roots.Clear();
        var list = scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Only elements without a parent element start a tree, and one object gives one root
            // even when it carries several elements. DrawTree draws all the elements on an object,
            // so a second root for the same object would paint its whole tree twice.
            if (e.IsLive && e.ParentElement() is null && !Contains(roots, e.Obj))
            {
                roots.Add(e);
            }
        }
        // Stable by layer: equal layers keep the order they were made in.
        for (var i = 1; i < roots.Count; i++)
        {
            var e = roots[i];
            var j = i - 1;
            // The strict comparison is what keeps the sort stable: an element moves only past
            // higher layers, never past an equal one. Layers 1, 0, 1 become 0, 1, 1 with the two
            // 1s in their first order.
            while (j >= 0 && roots[j].Layer > e.Layer)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = e;
        }
        foreach (var root in roots)
        {
            // Both sides are yes-or-no answers that must agree. Layer -1 passes for Backdrop and
            // fails for Front; layer 0 does the opposite. Only the root's layer is tested, and its
            // descendants follow it.
            if (layers == UiLayers.All || (root.Layer < 0) == (layers == UiLayers.Backdrop))
            {
                DrawTree(root.Obj, screen, frame);
            }
        }
    }

    /// <summary>
    /// A digest of everything <see cref="DrawUi"/> (with <paramref name="layers"/>), <see cref="DrawOverlay"/> and
    /// <see cref="DrawAds"/> would draw now, without drawing it: two frames with the same digest put the same
    /// pixels on screen over the same 3D picture.
    /// </summary>
    public ulong Fingerprint(Scene scene, long frame, int width, int height, UiLayers layers, Overlay overlay, Advertising ads)
    {
        // From here until the finally block every helper records instead of drawing. The 3D texts
        // are not part of this digest; SketchFrame is the one that includes them.
        var k = sketch = still;
        k.Clear();
        try
        {
            // A call of its own for the window size and the layer choice, so these count even when
            // nothing else is drawn.
            k.Begin(2, new Rectangle(0, 0, width, height));
            k.Add((int)layers).End();
            DrawUi(scene, frame, width, height, layers);
            DrawOverlay(overlay, width, height);
            DrawAds(ads, width, height);
            return k.Value;
        }
        finally
        {
            // Must run even after an exception: with a sketch still set, later draws would be
            // recorded and nothing would reach the window.
            sketch = null;
        }
    }

    /// <summary>Sums up, into <paramref name="into"/>, every flat draw of a live frame: the 3D texts as
    /// <paramref name="view"/> placed them last, the screen controls, the overlay and the advertising.</summary>
    public void SketchFrame(Scene scene, SceneRenderer view, long frame, int width, int height, Overlay overlay, Advertising ads, Sketch into)
    {
        sketch = into;
        into.Clear();
        try
        {
            // These four run in a fixed order, because ScreenDamage matches call number i of one
            // frame with call number i of the next.
            DrawTexts3D(scene, view, width, height);
            DrawUi(scene, frame, width, height);
            DrawOverlay(overlay, width, height);
            DrawAds(ads, width, height);
        }
        finally
        {
            sketch = null;
        }
    }

    /// <summary>While set, draws wholly outside this part of the window are left out.</summary>
    public Rectangle? Clip
    {
        get => clip;
        // Only decides whether a draw is made at all. One that crosses the edge is still issued in
        // full, so cutting it off at the edge needs a scissor set by the caller.
        set => clip = value;
    }

    public void DrawOverlay(Overlay overlay, int width, int height)
    {
        var items = overlay.Items;
        if (items.Count == 0)
        {
            return;
        }
        var scale = UiElement.ScaleFor(new Vector2(width, height));
        foreach (var item in items)
        {
            // Overlay rectangles are scaled from the window's top left corner, with no centring
            // offset such as DrawAds adds.
            var r = new Rectangle(item.Rect.X * scale, item.Rect.Y * scale, item.Rect.Width * scale, item.Rect.Height * scale);
            switch (item.Kind)
            {
                case Overlay.ItemKind.Label:
                    Rect(r, new RColor(0, 0, 0, 150));
                    Text(item.Text, Inset(r, 6 * scale), r.Height * 0.6f, -1, RColor.White, false);
                    break;
                case Overlay.ItemKind.Button:
                    Rounded(r, 0.3f, 6, new RColor(60, 110, 200, 230));
                    Text(item.Text, r, r.Height * 0.55f, 0, RColor.White, false);
                    break;
                case Overlay.ItemKind.Slider:
                    Rect(new Rectangle(r.X, r.Y + r.Height * 0.4f, r.Width, r.Height * 0.2f), new RColor(200, 200, 200, 200));
                    // The clamp keeps the knob's centre on the track for values outside 0 to 1. A
                    // value of 0.25 on a track 200 pixels wide puts it 50 pixels from the left.
                    var knob = r.X + r.Width * Math.Clamp(item.Value, 0f, 1f);
                    Circle(new Vector2(knob, r.Y + r.Height * 0.5f), r.Height * 0.45f, new RColor(245, 166, 35, 255));
                    break;
            }
        }
    }

    public void DrawAds(Advertising ads, int width, int height)
    {
        var scale = UiElement.ScaleFor(new Vector2(width, height));
        // Half of the width and height left over once the reference area is scaled, which centres
        // the card in windows of another shape. R applies this offset to reference coordinates.
        var ox = (width - UiElement.ReferenceWidth * scale) / 2f;
        var oy = (height - UiElement.ReferenceHeight * scale) / 2f;
        Rectangle R(float x, float y, float w, float h) => new(ox + x * scale, oy + y * scale, w * scale, h * scale);

        if (ads.BannerShown)
        {
            // BannerRect is given the window size and its result is used as window pixels, so it
            // does not go through R.
            var br = Advertising.BannerRect(new Vector2(width, height));
            var b = new Rectangle(br.X, br.Y, br.Width, br.Height);
            Rounded(b, 0.25f, 6, new RColor(22, 34, 58, 235));
            RoundedLines(b, 0.25f, 6, 2 * scale, new RColor(245, 166, 35, 255));
            Text("GALLOP STABLES  \u2022  new horses every week", Inset(b, 16 * scale), 24 * scale, 0, RColor.White, false);
            Text("AD", new Rectangle(b.X + 6 * scale, b.Y + 4 * scale, 30 * scale, 18 * scale), 13 * scale, -1, new RColor(245, 166, 35, 255), false);
        }
        if (ads.Card == AdCardKind.None)
        {
            return;
        }
        // Covers the whole window and not just the reference area, so the margins are dimmed too.
        // It comes after the banner and therefore dims that as well.
        Rect(new Rectangle(0, 0, width, height), new RColor(8, 10, 18, 215));
        var card = R(240, 110, 800, 500);
        Rounded(card, 0.08f, 8, new RColor(250, 246, 236, 255));
        Rounded(R(240, 110, 800, 150), 0.2f, 8, new RColor(206, 74, 46, 255));
        var ink = new RColor(40, 36, 30, 255);
        var age = ads.CardAge;
        switch (ads.Card)
        {
            case AdCardKind.Interstitial:
                Text("GALLOP DERBY", R(240, 130, 800, 110), 64 * scale, 0, RColor.White, true);
                Text("Race the fastest horses in the valley!", R(240, 300, 800, 60), 32 * scale, 0, ink, false);
                // Rounds up, so 2.3 seconds left reads 3 and 0 appears only when the time is over;
                // the maximum stops it going negative afterwards.
                var secondsLeft = Math.Max(0, (int)Math.Ceiling(Advertising.InterstitialSeconds - age));
                // A queued close is tested first, so its message replaces the other two whatever
                // the card's age.
                var hint = ads.CloseQueued ? "Closing..."
                    : age >= Advertising.InterstitialSkippableAfter ? "Click or press Esc to close" : "Advertisement - a click closes it in a second";
                Text(hint, R(240, 430, 800, 50), 26 * scale, 0, new RColor(110, 100, 90, 255), false);
                Text(Digits(secondsLeft), R(960, 560, 60, 40), 24 * scale, 0, new RColor(110, 100, 90, 255), false);
                break;
            case AdCardKind.RewardedVideo:
                Text("REWARD VIDEO", R(240, 130, 800, 110), 60 * scale, 0, RColor.White, true);
                Text("Watch to the end to collect your coins", R(240, 300, 800, 60), 30 * scale, 0, ink, false);
                var t = (float)Math.Clamp(age / Advertising.RewardedSeconds, 0, 1);
                var bar = R(340, 430, 600, 36);
                Rounded(bar, 0.5f, 8, new RColor(220, 212, 196, 255));
                // The filled part is never narrower than the bar is high, which leaves room for
                // its round ends. At 3% the true width would be 18 of 600 units, but 36 is drawn.
                Rounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * t), bar.Height), 0.5f, 8, new RColor(245, 166, 35, 255));
                break;
            case AdCardKind.ExitAd:
                Text("LEAVING ALREADY?", R(240, 130, 800, 110), 60 * scale, 0, RColor.White, true);
                Text("Your horses will miss you.", R(240, 300, 800, 60), 32 * scale, 0, ink, false);
                DrawCardButton(Advertising.ExitStayButton, "Stay", new RColor(66, 160, 90, 255), scale, ox, oy,
                    ads.ExitFocus == ExitChoice.Stay, ads.ExitHover == ExitChoice.Stay);
                DrawCardButton(Advertising.ExitLeaveButton, "Leave", new RColor(150, 60, 50, 255), scale, ox, oy,
                    ads.ExitFocus == ExitChoice.Leave, ads.ExitHover == ExitChoice.Leave);
                Text(Advertising.ExitCardKeys, R(240, 535, 800, 40), 22 * scale, 0, new RColor(110, 100, 90, 255), false);
                break;
        }
    }

    private void DrawCardButton(UiRect r, string label, RColor color, float scale, float ox, float oy, bool focused = false, bool hovered = false)
    {
        // The same mapping as R in DrawAds, repeated here because the button's rectangle arrives
        // in reference units.
        var rect = new Rectangle(ox + r.X * scale, oy + r.Y * scale, r.Width * scale, r.Height * scale);
        if (hovered)
        {
            // Each colour channel rises by 30 and stops at 255, so 150, 60, 50 becomes 180, 90,
            // 80. Alpha is kept.
            color = new RColor(Math.Min(255, color.R + 30), Math.Min(255, color.G + 30), Math.Min(255, color.B + 30), color.A);
        }
        if (focused)
        {
            // The choice Enter, Space or pad A takes: a dark ring around it on the light card.
            var pad = 6f * scale;
            var ring = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
            RoundedLines(ring, 0.35f, 8, MathF.Max(2f, 4f * scale), new RColor(40, 36, 30, 255));
        }
        Rounded(rect, 0.3f, 8, color);
        Text(label, rect, 32 * scale, 0, RColor.White, true);
    }

    private void DrawTree(SceneObject obj, Vector2 screen, long frame)
    {
        // An inactive object ends the walk here, so its children are not visited either.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // An object's own elements are painted before its children, so children land on top of
            // their parents and later siblings on top of earlier ones.
            if (comps[i] is UiElement e && e.IsLive)
            {
                DrawElement(e, screen, frame);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], screen, frame);
        }
    }

    private void DrawElement(UiElement e, Vector2 screen, long frame)
    {
        // The rectangle is already in window pixels, while corner radii and font sizes are in UI
        // units and still need the scale below.
        var ur = e.ScreenRect(screen);
        var r = new Rectangle(ur.X, ur.Y, ur.Width, ur.Height);
        var scale = UiElement.ScaleFor(screen);
        switch (e)
        {
            case UiPanel p:
                if (p.CornerRadius > 0.5f)
                {
                    Rounded(r, Roundness(r, p.CornerRadius * scale), 8, SceneRenderer.ToRaylib(p.Color));
                }
                else
                {
                    Rect(r, SceneRenderer.ToRaylib(p.Color));
                }
                break;
            case UiImage img:
                DrawImage(img, r, frame);
                break;
            case UiText t:
                var align = t.Align == TextAlign.Left ? -1 : t.Align == TextAlign.Right ? 1 : 0;
                var fontSize = t.FontSize * scale;
                if (t.ShrinkToFit)
                {
                    // Glyph widths and letter spacing both grow in step with the size, so one
                    // measurement is enough: text 400 wide in a box of 300 gets 0.75 of its size.
                    // Text that already fits is not enlarged.
                    var width = text.Measure(t.Chars, fontSize).X;
                    if (width > r.Width && width > 0f)
                    {
                        fontSize *= r.Width / width;
                    }
                }
                DrawMultiline(t.Chars, r, fontSize, align, SceneRenderer.ToRaylib(t.Color), t.Shadow);
                break;
            case UiButton b:
                DrawButton(b, r, scale, frame);
                break;
        }
    }

    private void DrawButton(UiButton b, Rectangle r, float scale, long frame)
    {
        var c = b.Color;
        // Pressed wins over hovered and focused. The disabled look is applied afterwards, on top
        // of whichever was chosen.
        if (b.IsPressed)
        {
            c = new Engine.Rendering.Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);
        }
        else if (b.IsHovered || b.ShowsFocus)
        {
            // Brightens by a factor plus a small step, so that even black changes: 0.5 becomes 0.6
            // and 0 becomes 0.04, capped at 1.
            c = new Engine.Rendering.Color(MathF.Min(1, c.R * 1.12f + 0.04f), MathF.Min(1, c.G * 1.12f + 0.04f), MathF.Min(1, c.B * 1.12f + 0.04f), c.A);
        }
        if (!b.Interactable)
        {
            // Pulls each channel halfway towards mid grey, so 1 becomes 0.75 and 0 becomes 0.25,
            // and makes the button more transparent.
            c = new Engine.Rendering.Color(c.R * 0.5f + 0.25f, c.G * 0.5f + 0.25f, c.B * 0.5f + 0.25f, c.A * 0.7f);
        }
        // A practically clear colour gives a button without body or shadow; its focus ring, icon
        // and label are still drawn.
        if (c.A > 0.004f)
        {
            var pressOffset = b.IsPressed ? 2f * scale : 0f;
            var shadow = new Rectangle(r.X, r.Y + 4 * scale, r.Width, r.Height);
            if (!b.IsPressed)
            {
                Rounded(shadow, Roundness(r, 14 * scale), 8, new RColor(0, 0, 0, (int)(70 * c.A)));
            }
            // Replaces r itself, so the focus ring, icon and label below move down together with
            // the pressed body.
            r = new Rectangle(r.X, r.Y + pressOffset, r.Width, r.Height);
            Rounded(r, Roundness(r, 14 * scale), 8, SceneRenderer.ToRaylib(c));
        }
        if (b.ShowsFocus)
        {
            // A bright ring just outside the button: where Enter, Space or pad A will press.
            var pad = 5f * scale;
            var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            RoundedLines(ring, Roundness(ring, 18 * scale), 8, MathF.Max(2f, 4f * scale), new RColor(255, 255, 255, 235));
        }
        var labelBox = r;
        if (b.Icon is not null)
        {
            var tex = Sprite(b.Icon, frame);
            // With a label the icon takes three quarters of the height. Alone it is also limited
            // by the width, so it fits a tall narrow button, and it is centred.
            var side = MathF.Min(r.Height * 0.75f, b.Label.Length == 0 ? r.Width * 0.75f : r.Height * 0.75f);
            var ix = b.Label.Length == 0 ? r.X + (r.Width - side) * 0.5f : r.X + r.Height * 0.15f;
            var dest = new Rectangle(ix, r.Y + (r.Height - side) * 0.5f, side, side);
            Texture(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, RColor.White);
            if (b.Label.Length > 0)
            {
                // The label is centred in what remains to the right of the icon. In a button of
                // 200 by 40 the icon spans 6 to 36, leaving 164 for the text.
                labelBox = new Rectangle(dest.X + side, r.Y, r.Width - (dest.X + side - r.X), r.Height);
            }
        }
        DrawMultiline(b.Label, labelBox, b.FontSize * scale, 0, SceneRenderer.ToRaylib(b.LabelColor), true);
    }

    private void DrawImage(UiImage img, Rectangle r, long frame)
    {
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        // Returns before Sprite is called, so an empty or invisible image does not ask for its
        // texture.
        if (fill <= 0f || img.Color.A <= 0.004f)
        {
            return;
        }
        var tint = SceneRenderer.ToRaylib(img.Color);
        Texture2D tex;
        var hasSprite = img.Sprite is not null;
        tex = hasSprite ? Sprite(img.Sprite!, frame) : default;
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
            {
                var dest = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
                if (hasSprite)
                {
                    // Source and destination are cut by the same share, so the picture is
                    // uncovered and not squeezed. A fill of 0.25 shows its left quarter at normal
                    // scale.
                    Texture(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height), dest, Vector2.Zero, 0, tint);
                }
                else
                {
                    Rect(dest, tint);
                }
                break;
            }
            case FillMethod.Vertical:
            {
                // Fills from the bottom up.
                var h = r.Height * fill;
                var dest = new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
                if (hasSprite)
                {
                    // The source is the lower part of the picture, to match the place being
                    // filled: with a texture 100 high and a fill of 0.25 it starts at row 75 and
                    // is 25 high.
                    Texture(tex, new Rectangle(0, tex.Height * (1 - fill), tex.Width, tex.Height * fill), dest, Vector2.Zero, 0, tint);
                }
                else
                {
                    Rect(dest, tint);
                }
                break;
            }
            case FillMethod.Radial:
                // Without a sprite the fan uses raylib's default white texture, which leaves the
                // plain tint colour.
                DrawRadial(r, fill, hasSprite ? tex.Id : Rlgl.GetTextureIdDefault(), tint);
                break;
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock covering <paramref name="fill"/> of the rectangle, as a fan.</summary>
    private void DrawRadial(Rectangle r, float fill, uint textureId, RColor tint)
    {
        // The whole rectangle counts as covered, whatever the fill. k is null when the draw was
        // clipped away instead of recorded, hence the null checks here and in the other helpers.
        if (Skip(1, r, out var k))
        {
            k?.Add(fill, tint).Add(textureId).End();
            return;
        }
        const int Steps = 48;
        const int Triangles = 0x0004;
        // The number of triangles follows the fill, so each spans at most 7.5 degrees: a fill of
        // 0.25 takes 12 and a full one 48. A tiny fill still gets one.
        var n = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(r, 0f);
        for (var i = 1; i <= n; i++)
        {
            var a = MathF.Tau * fill * i / n;
            var p = EdgePoint(r, a);
            // raylib keeps triangles that run counter-clockwise on screen; the sweep itself runs clockwise.
            Vertex(r, center);
            Vertex(r, p);
            Vertex(r, prev);
            prev = p;
        }
        Rlgl.End();
        // Lets go of the sprite's texture so that later draws do not pick it up.
        Rlgl.SetTexture(0);

        static void Vertex(Rectangle r, Vector2 p)
        {
            // Texture coordinates come from the position inside the rectangle, so the picture
            // stays still while the sweep uncovers it.
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>Where a ray from the centre at an angle (0 = up, clockwise) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle r, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        // The nearer of the two side distances is where the ray leaves. In a rectangle of 200 by
        // 100 at 45 degrees the top edge comes first, 50 right of and 50 above the centre; at 90
        // degrees only the right side counts.
        var t = MathF.Min(tx, ty);
        return new Vector2(r.X + hw + d.X * t, r.Y + hh + d.Y * t);
    }

    private void DrawMultiline(ReadOnlySpan<char> s, Rectangle box, float size, int align, RColor color, bool shadow)
    {
        if (s.Length == 0)
        {
            return;
        }
        // A line break at the end counts as one more line. Empty lines paint nothing but keep
        // their height.
        var lineCount = s.Count('\n') + 1;
        if (lineCount == 1)
        {
            Text(s, box, size, align, color, shadow);
            return;
        }
        // Line by line from the text itself: splitting it into strings allocated for every frame it was shown.
        var lineHeight = size * 1.15f;
        // Centres the block as a whole: three lines at size 20 are 23 high each, 69 together, so
        // in a box 100 high they start 15.5 below its top.
        var top = box.Y + (box.Height - lineHeight * lineCount) * 0.5f;
        var rest = s;
        for (var i = 0; i < lineCount; i++)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            Text(line, new Rectangle(box.X, top + i * lineHeight, box.Width, lineHeight), size, align, color, shadow);
            rest = end < 0 ? [] : rest[(end + 1)..];
        }
    }

    /// <summary>A sprite's texture; a texture made again may come back under the same number, so the digest takes
    /// the picture and its version.</summary>
    private Texture2D Sprite(Engine.Rendering.Texture sprite, long frame)
    {
        var t = gpu.Texture(sprite, false, frame);
        // The texture's own number goes into the next call's digest; this call stands for what the number shows.
        if (sketch is { } k)
        {
            k.Begin(9, default);
            // The hash identifies the texture object and not its pixels, so the version is added
            // to tell apart two states of one object.
            k.Add(sprite.Version).Add((uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sprite)).End();
        }
        return t;
    }

    private void Rect(Rectangle r, RColor c)
    {
        // The first argument is a number for the kind of shape, which keeps equal rectangles drawn
        // by different helpers from giving equal digests. Skip already records the place, so only
        // the remaining arguments are added.
        if (Skip(3, r, out var k))
        {
            k?.Add(0, c).End();
            return;
        }
        Raylib.DrawRectangleRec(r, c);
    }

    private void Rounded(Rectangle r, float roundness, int segments, RColor c)
    {
        if (Skip(4, r, out var k))
        {
            k?.Add(roundness, c).Add(segments).End();
            return;
        }
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    private void RoundedLines(Rectangle r, float roundness, int segments, float thickness, RColor c)
    {
        // The ring lies outside the rectangle.
        if (Skip(5, Grow(r, thickness), out var k))
        {
            k?.Add(roundness, c).Add(segments).Add(thickness).End();
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thickness, c);
    }

    private void Texture(Texture2D tex, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        // Without rotation the draw lands on the destination shifted by the origin. No bounding
        // box is worked out for a turned one: Everywhere stands for it, which the clip does not
        // rule out.
        var at = rotation == 0f ? new Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height) : Everywhere;
        if (Skip(6, at, out var k))
        {
            k?.Add(rotation, tint).Add(tex.Id).Add(source.X).Add(source.Y).Add(source.Width).Add(source.Height).End();
            return;
        }
        Raylib.DrawTexturePro(tex, source, dest, origin, rotation, tint);
    }

    private void Circle(Vector2 center, float radius, RColor c)
    {
        // The square around the circle holds both centre and radius, so only the colour is left to
        // add.
        if (Skip(7, new Rectangle(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), out var k))
        {
            k?.Add(0, c).End();
            return;
        }
        Raylib.DrawCircleV(center, radius, c);
    }

    private void Text(ReadOnlySpan<char> s, Rectangle box, float size, int align, RColor color, bool shadow)
    {
        // The same test as in TextPainter.DrawInBox, so text that would not be painted is not
        // recorded either.
        if (s.Length == 0 || size <= 0.5f)
        {
            return;
        }
        // Measuring is needed only to know the place, so plain drawing goes straight to the
        // painter, which measures for itself.
        if (sketch is not null || clip is not null)
        {
            // Where the painter puts it: centred or aligned in the box, spilling over it when wider.
            var m = text.Measure(s, size);
            // These formulas must stay in step with TextPainter.DrawInBox, or the recorded place
            // and the clip test would no longer match where the text appears.
            var x = align < 0 ? box.X : align > 0 ? box.X + box.Width - m.X : box.X + (box.Width - m.X) * 0.5f;
            var y = box.Y + (box.Height - m.Y) * 0.5f;
            var o = shadow ? MathF.Max(1f, size * 0.06f) : 0f;
            // The shadow widens the area to the right and downwards, then a fifth of the size is
            // added on all sides. Size 50 with a shadow gives 3 and 10 pixels.
            var at = Grow(new Rectangle(x, y, m.X + o, m.Y + o), size * 0.2f);
            if (Skip(8, at, out var k))
            {
                k?.Add(size, color).Add(align).Add(shadow ? 1 : 0).Add(box.X).Add(box.Y).Add(box.Width).Add(box.Height).Add(s).End();
                return;
            }
        }
        text.DrawInBox(s, box, size, align, color, shadow);
    }

    private static readonly Rectangle Everywhere = new(-1e6f, -1e6f, 2e6f, 2e6f);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>True when a draw covering <paramref name="at"/> is not to be made: it is being summed up (then
    /// <paramref name="k"/> takes its arguments) or it lies outside the part of the window being drawn.</summary>
    private bool Skip(uint kind, Rectangle at, out Sketch? k)
    {
        // Recording comes before clipping, so a sketch takes in every draw even while a clip is
        // set.
        k = sketch;
        if (k is not null)
        {
            // Opens the call; the helper that gets k back must add its arguments and then call
            // End. The place is grown by the same 2 pixels as in the clip test below.
            k.Begin(kind, Grow(at, 2f));
            return true;
        }
        return clip is { } c && !Overlaps(Grow(at, 2f), c);
    }

    /// <summary>
    /// Rectangles that only share an edge do not overlap: one ending at x = 10 and one starting
    /// there stay separate. ScreenDamage uses this test too, for merging parts.
    /// </summary>
    internal static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A digest of draw calls and their arguments: for the whole sequence, and one for each call with the
    /// part of the window it covers.</summary>
    internal sealed class Sketch
    {
        private readonly List<Drawn> calls = [];
        /// <summary>
        /// Running digest of the call that is open. Begin restarts it and End stores it, so calls
        /// cannot be nested.
        /// </summary>
        private ulong one;

        public ulong Value { get; private set; } = 0x9E3779B97F4A7C15;

        /// <summary>
        /// The live list and not a copy: Clear empties it for whoever holds it, so comparing two
        /// frames takes two sketches.
        /// </summary>
        public List<Drawn> Calls => calls;

        public void Clear()
        {
            calls.Clear();
            // Back to the same start as a new sketch, so equal sequences of calls give equal
            // values whatever was summed up before.
            Value = 0x9E3779B97F4A7C15;
        }

        public void Begin(uint kind, Rectangle at)
        {
            one = 0x2545F4914F6CDD1D;
            Mix(kind);
            // The place is part of the digest, so a shape that only moved counts as changed.
            Add(at.X).Add(at.Y).Add(at.Width).Add(at.Height);
            calls.Add(new Drawn(at, 0));
        }

        public Sketch Add(float a, RColor c)
        {
            Add(a);
            // Packs the four channels into one number, a byte each with red lowest: 1, 2, 3, 4
            // becomes 0x04030201.
            Mix((uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24)));
            return this;
        }

        public Sketch Add(float v)
        {
            // Takes the exact bits with no rounding, so the smallest change in a position or size
            // counts.
            Mix(BitConverter.SingleToUInt32Bits(v));
            return this;
        }

        public Sketch Add(int v)
        {
            Mix((uint)v);
            return this;
        }

        public Sketch Add(uint v)
        {
            Mix(v);
            return this;
        }

        public Sketch Add(ReadOnlySpan<char> s)
        {
            Mix((uint)s.Length);
            foreach (var ch in s)
            {
                Mix(ch);
            }
            return this;
        }

        /// <summary>Closes the call begun last.</summary>
        public void End()
        {
            // Drawn is a struct, so the list hands out a copy that has to be written back. There
            // must have been a Begin, since an empty list has no last item.
            calls[^1] = calls[^1] with { Digest = one };
            // Each call is folded into the value left by those before it, so the same calls in
            // another order give another result.
            var h = (Value ^ one) * 0xFF51AFD7ED558CCD;
            Value = h ^ (h >> 29);
        }

        private void Mix(ulong v)
        {
            // The product is meant to wrap at 64 bits; the shift then brings high bits down so
            // that they affect the low ones in the next round.
            var h = (one ^ v) * 0xFF51AFD7ED558CCD;
            one = h ^ (h >> 29);
        }
    }

    /// <summary>One draw call: where it lands and a digest of its arguments.</summary>
    internal readonly record struct Drawn(Rectangle At, ulong Digest);

    private static bool Contains(List<UiElement> list, SceneObject obj)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Obj == obj)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Converts a corner radius in pixels to raylib's share of the shorter side: radius 14 on 200
    /// by 56 gives 0.5. The result stops at 1, fully round ends, and the inner maximum avoids
    /// dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// Takes space off the left and right only; height and top stay as they were.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y, r.Width - 2 * by, r.Height);

    /// <summary>
    /// Small numbers come back as constant strings, so a countdown's last seconds allocate nothing
    /// per frame.
    /// </summary>
    private static string Digits(int n) => n switch
    {
        0 => "0",
        1 => "1",
        2 => "2",
        3 => "3",
        4 => "4",
        5 => "5",
        _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Which screen layers a draw takes: the backdrop (below layer 0) can be kept with a still 3D scene.</summary>
internal enum UiLayers
{
    All,
    Backdrop,
    /// <summary>
    /// Layer 0 and above.
    /// </summary>
    Front,
}

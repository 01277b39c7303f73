/*
 * Paints sprites from a JSON description: Generate passes Draw to the sheet painter as a callback,
 * and Draw chooses a painting method by the sprite's "kind". A ship is layered from back to front
 * in fixed sheet units, with backdrop, rig, hull and foreground water in that order, and takes its
 * proportions from a ShipRig. The frame, foil and prize are laid out directly in the sprite's own
 * width and height. Canvas y grows downwards, so "higher" means a smaller y throughout. Painting
 * order decides what hides what, and each canvas save must be matched by a restore before its
 * painter returns.
 */
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// Draws the captain's cabin's pictures from a ".cabinart.json" description:
/// <code>
/// { "width": 300, "height": 184,
///   "sprites": [ { "name": "ship_brig", "kind": "ship", "rig": "brig", "rect": [0, 0, 300, 184] } ] }
/// </code>
/// Kinds: "ship" (a ship class seen from the side, bow to the right, on a sea under a sky; "rig" is sloop,
/// cutter, brig, schooner, frigate or galleon), "frame" (a ship-yard card: parchment in a wooden frame, meant
/// to be nine-sliced), "foil" (the reward card's silver cover with its "rub here" marks), "prize" (the reward
/// under the cover: a gold ticket with stacks of coins). Fixed shapes and one font file, so the same
/// description gives the same pixels.
/// </summary>
public static class CabinArtGenerator
{
    // The ship pictures are laid out on a 300 × 184 sheet and scaled to the sprite.
    private const float SheetW = 300, SheetH = 184, Waterline = 146;
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Generate(string json) =>
        SpriteSheetPainter.Paint(json, 100f, Draw);

    // Colours are "#RRGGBB" or, with alpha, "#AARRGGBB".
    private static SKPaint Fill(string colour) => new() { Color = SKColor.Parse(colour), Style = SKPaintStyle.Fill, IsAntialias = true };

    /// <summary>
    /// Round caps reach half the stroke width past both ends of a line. The caller owns the
    /// returned paint and disposes it.
    /// </summary>
    private static SKPaint Stroke(string colour, float width) =>
        new() { Color = SKColor.Parse(colour), Style = SKPaintStyle.Stroke, StrokeWidth = width, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Painters work from (0, 0) to (w, h), so the canvas origin has to be the sprite's top left
    /// corner when this is called.
    /// </summary>
    private static void Draw(SKCanvas c, JsonElement s, string name, float w, float h, float ppu)
    {
        // A missing or null kind becomes an empty string and ends in the default case, whose error
        // names the sprite.
        string kind = s.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "";
        switch (kind)
        {
            case "ship":
                string rig = s.TryGetProperty("rig", out var r) ? r.GetString() ?? "" : "";
                // ShipRig.Of answers null for a name it does not know, and a missing "rig" takes
                // the same way out.
                var ship = ShipRig.Of(rig) ?? throw new FormatException($"sprite {name}: unknown rig \"{rig}\"");
                Ship(c, w, h, ship);
                break;
            case "frame": Frame(c, w, h); break;
            // Leaving "text" out gives the default lettering, while an empty or null "text" gives
            // a cover without any, since Foil skips an empty string.
            case "foil": Foil(c, w, h, s.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "RUB HERE"); break;
            case "prize": Prize(c, w, h); break;
            default: throw new FormatException($"sprite {name}: unknown kind \"{kind}\"");
        }
    }

    private static void Ship(SKCanvas c, float w, float h, ShipRig rig)
    {
        // One factor for both axes keeps the ship's proportions; the leftover space is split
        // evenly. A 600 × 184 sprite gets k = min(2, 1) = 1 and a shift of (600 - 300) / 2 = 150,
        // and the strips beside the sheet are left unpainted.
        float k = Math.Min(w / SheetW, h / SheetH);
        c.Save();
        c.Translate((w - SheetW * k) / 2, (h - SheetH * k) / 2);
        c.Scale(k);
        Backdrop(c);
        // The hull is centred on the sheet. A Length of 200 puts the stern at x = 50 and the bow
        // at 250, and a Freeboard of 16 puts the deck at y = 130.
        float half = rig.Length / 2, deck = Waterline - rig.Freeboard;
        float bowX = SheetW / 2 + half, sternX = SheetW / 2 - half;

        // The rig first, so the hull covers the masts' feet.
        using (var mast = Stroke("#4a3220", 3.2f))
        using (var yard = Stroke("#4a3220", 1.8f))
        using (var rope = Stroke("#5c4a38", 0.7f))
        {
            float bowsprit = rig.Bowsprit;
            // The tip rises 0.3 for each unit it reaches forward, starting 12 above the deck: a
            // bowsprit of 30 ends 30 ahead of the bow and 21 above the deck. The jibs below use
            // the same slope, so the outermost one meets the tip exactly.
            var sprit = new SKPoint(bowX + bowsprit, deck - 12 - bowsprit * 0.3f);
            c.DrawLine(bowX - 6, deck - 6, sprit.X, sprit.Y, yard);
            foreach (var m in rig.Masts)
            {
                // At is a fraction of half the hull, 0 amidships, 1 at the bow and negative
                // towards the stern. With a Length of 200, At = 0.5 gives x = 150 + 50 = 200.
                float x = SheetW / 2 + m.At * half, top = deck - m.Height;
                c.DrawLine(x, deck, x, top, mast);
                // Stays down to the rail fore and aft of the mast.
                c.DrawLine(x, top + 2, x - 18, deck, rope);
                c.DrawLine(x, top + 2, x + 18, deck, rope);
                // The sails come after their mast and cover it; each method then draws its spars
                // over the cloth.
                switch (m.Sails)
                {
                    case ShipSails.Square: SquareSails(c, x, deck, top, m.Height, yard); break;
                    case ShipSails.Gaff: GaffSail(c, x, deck, top, m.Height, topsail: m.Topsail, yard); break;
                    case ShipSails.Lateen: LateenSail(c, x, deck, top, m.Height, yard); break;
                }
                if (m.Flag is { } flag)
                    using (var f = Fill(flag))
                    {
                        using var p = new SKPath();
                        // The pennant streams to the left, towards the stern.
                        p.MoveTo(x, top - 1); p.LineTo(x - 16, top + 2); p.LineTo(x, top + 6); p.Close();
                        c.DrawPath(p, f);
                    }
            }
            // Headsails from the foremast to the bowsprit.
            var fore = rig.Masts.MaxBy(m => m.At)!;
            // The foremast is the mast with the largest At. Its height is read even when Jibs is
            // 0, so a rig needs at least one mast.
            float fx = SheetW / 2 + fore.At * half, ftop = deck - fore.Height;
            for (int i = 0; i < rig.Jibs; i++)
            {
                // Successive jibs are tacked at 1, 0.62 and 0.24 of the way out along the
                // bowsprit. A fourth would come to -0.14, behind the bow, so the spacing serves
                // three at most.
                float along = 1f - i * 0.38f;
                var tack = new SKPoint(bowX + (sprit.X - bowX) * along, deck - 12 - (sprit.X - bowX) * along * 0.3f);
                // Each further jib starts lower on the foremast, at 12 %, 32 % and 52 % down from
                // its top.
                var head = new SKPoint(fx + 1, ftop + fore.Height * (0.12f + i * 0.2f));
                var clew = new SKPoint(fx + 6 + i * 4, deck - 10);
                using var jib = new SKPath();
                jib.MoveTo(head); jib.LineTo(tack); jib.QuadTo((tack.X + clew.X) / 2 + 2, (tack.Y + clew.Y) / 2 + 6, clew.X, clew.Y); jib.Close();
                SailCloth(c, jib);
            }
        }

        Hull(c, rig, sternX, bowX, deck);
        Waves(c, foreground: true);
        // Undoes the shift and the scale, so they do not carry over into whatever is drawn next.
        c.Restore();
    }

    /// <summary>
    /// Fills the sheet from the farthest layer to the nearest, in sheet units, so it relies on the
    /// scale Ship has already set.
    /// </summary>
    private static void Backdrop(SKCanvas c)
    {
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Waterline - 8),
                [SKColor.Parse("#8cc4e4"), SKColor.Parse("#e6f2f1")], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, SheetW, Waterline, sky);
        }
        using (var cloud = Fill("#e6ffffff"))
        {
            c.DrawOval(new SKRect(24, 22, 74, 36), cloud);
            c.DrawOval(new SKRect(42, 14, 72, 32), cloud);
            c.DrawOval(new SKRect(214, 34, 272, 46), cloud);
        }
        using (var land = Fill("#8db39a"))
        {
            using var p = new SKPath();
            // The land is drawn down to the waterline, and the sea then covers its lowest part, so
            // the shore seems to rise out of the water.
            p.MoveTo(0, Waterline - 10); p.CubicTo(30, Waterline - 30, 60, Waterline - 24, 92, Waterline - 4); p.LineTo(92, Waterline); p.LineTo(0, Waterline); p.Close();
            c.DrawPath(p, land);
        }
        using (var sea = new SKPaint { IsAntialias = true })
        {
            sea.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Waterline - 10), new SKPoint(0, SheetH),
                [SKColor.Parse("#3f8db3"), SKColor.Parse("#1b4f72")], SKShaderTileMode.Clamp);
            // The sea begins 10 above the waterline, at y = 136, which puts the horizon behind the
            // hull; its height of 184 - 146 + 10 = 48 reaches the bottom of the sheet.
            c.DrawRect(0, Waterline - 10, SheetW, SheetH - Waterline + 10, sea);
        }
        Waves(c, foreground: false);
    }

    /// <summary>
    /// Called twice for each ship: once by Backdrop for the distant crests, and once after the hull
    /// for the water in front of it.
    /// </summary>
    private static void Waves(SKCanvas c, bool foreground)
    {
        if (foreground)
        {
            // Water over the hull's bottom, so she sits in the sea rather than on it.
            using var front = Fill("#e62f7aa3");
            using var p = new SKPath();
            // Each 20-wide swell starts and ends at y = 150 with its control point at 146, so its
            // crest reaches 148. Fifteen of them span the 300 units exactly. The colour is about
            // 90 % opaque, so the hull stays faintly visible beneath.
            p.MoveTo(0, Waterline + 4);
            for (float x = 0; x < SheetW; x += 20) p.QuadTo(x + 10, Waterline, x + 20, Waterline + 4);
            p.LineTo(SheetW, SheetH); p.LineTo(0, SheetH); p.Close();
            c.DrawPath(p, front);
            using var crest = Stroke("#d6eef6", 1.6f);
            // Gives rows at y = 160, 171 and 182, with the middle one starting at 24 instead of 8
            // so the crests are staggered. An arc from 200 degrees through 140 runs over the top
            // of its oval, which makes a small hump.
            for (float y = Waterline + 14, row = 0; y < SheetH; y += 11, row++)
                for (float x = row % 2 == 0 ? 8 : 24; x < SheetW; x += 34)
                    c.DrawArc(new SKRect(x, y, x + 16, y + 6), 200, 140, false, crest);
            return;
        }
        using var far = Stroke("#a9d6ea", 1.2f);
        // Starts at 100 to stay clear of the land, which ends at 92.
        for (float x = 100; x < SheetW; x += 28)
            c.DrawArc(new SKRect(x, Waterline - 8, x + 10, Waterline - 4), 200, 140, false, far);
    }

    /// <summary>
    /// The path remains the caller's to dispose. The seam goes over the cloth, so its full width
    /// shows.
    /// </summary>
    private static void SailCloth(SKCanvas c, SKPath sail)
    {
        using (var cloth = Fill("#f6eedb")) c.DrawPath(sail, cloth);
        using (var seam = Stroke("#b9aa8c", 1f)) c.DrawPath(sail, seam);
    }

    // Course, topsail and topgallant on yards, each bellied out a little at its foot.
    private static void SquareSails(SKCanvas c, float x, float deck, float top, float height, SKPaint yard)
    {
        // Shares of the sail height from the lowest sail upwards. They add up to 0.9 of 88 % of
        // the mast, which leaves some bare mast above the top sail.
        float[] tiers = [0.30f, 0.34f, 0.26f];
        float bottom = deck - height * 0.12f;
        for (int i = 0; i < tiers.Length; i++)
        {
            // For a mast of 100 on a deck at 130, the sails are 26.4, 29.92 and 22.88 high and
            // fill y = 118 up to 38.8, with the masthead at 30. Their feet are 56, 46 and 36 wide,
            // and each head is 8 narrower.
            float tierH = height * 0.88f * tiers[i];
            float upper = bottom - tierH;
            float wBottom = height * (0.56f - i * 0.1f), wTop = wBottom - 8;
            using var p = new SKPath();
            p.MoveTo(x - wTop / 2, upper + 2);
            p.LineTo(x + wTop / 2, upper + 2);
            p.LineTo(x + wBottom / 2, bottom - 2);
            // The control point lies 5 below the corners, so the foot sags by 2.5 in the middle.
            p.QuadTo(x, bottom + 3, x - wBottom / 2, bottom - 2);
            p.Close();
            SailCloth(c, p);
            c.DrawLine(x - wTop / 2 - 3, upper + 2, x + wTop / 2 + 3, upper + 2, yard);
            // The next sail stands on the upper edge of this one.
            bottom = upper;
        }
    }

    // A fore-and-aft sail between the mast, a boom over the deck and a gaff; a topsail above it on request.
    private static void GaffSail(SKCanvas c, float x, float deck, float top, float height, bool topsail, SKPaint spar)
    {
        // The throat is where the gaff meets the mast. With a topsail it drops from 12 % to 34 %
        // of the height below the masthead, which makes room for the extra sail above the gaff.
        float boomY = deck - 12, throat = top + height * (topsail ? 0.34f : 0.12f);
        float length = height * 0.62f;
        var peak = new SKPoint(x - length * 0.9f, throat - height * 0.16f);
        using (var p = new SKPath())
        {
            p.MoveTo(x - 2, throat);
            p.LineTo(peak);
            // The control point is nearer the mast than both ends, so the after edge curves
            // inwards.
            p.QuadTo(x - length * 0.72f, (peak.Y + boomY) / 2, x - length, boomY);
            p.LineTo(x - 2, boomY);
            p.Close();
            SailCloth(c, p);
        }
        c.DrawLine(x, throat, peak.X - 2, peak.Y - 1, spar);
        c.DrawLine(x, boomY, x - length - 3, boomY, spar);
        // The topsail fills the triangle between the upper mast and the gaff, so it reuses throat
        // and peak, and its lower edge stays 2 above them to leave the gaff visible.
        if (!topsail) return;
        using var t = new SKPath();
        t.MoveTo(x - 2, top + 4);
        t.LineTo(x - 2, throat - 2);
        t.LineTo(peak.X + 4, peak.Y - 2);
        t.Close();
        SailCloth(c, t);
    }

    // A triangle on a long yard slung aslant across the mast.
    private static void LateenSail(SKCanvas c, float x, float deck, float top, float height, SKPaint spar)
    {
        // The yard crosses the mast at a slant: its upper end is 10 ahead near the masthead, and
        // its lower end is astern by 0.55 of the height, or 55 for a mast of 100.
        var high = new SKPoint(x + 10, top + 2);
        var low = new SKPoint(x - height * 0.55f, deck - 14);
        using (var p = new SKPath())
        {
            p.MoveTo(high);
            p.LineTo(low);
            p.QuadTo(x - 2, deck - 6, x + 2, deck - 12);
            p.Close();
            SailCloth(c, p);
        }
        c.DrawLine(high.X + 3, high.Y - 3, low.X - 3, low.Y + 2, spar);
    }

    private static void Hull(SKCanvas c, ShipRig rig, float sternX, float bowX, float deck)
    {
        // Draft is measured down from the waterline, the two rises up from the deck.
        float keel = Waterline + rig.Draft;
        float sternTop = deck - rig.SternRise, bowTop = deck - rig.BowRise;
        using var hull = new SKPath();
        hull.MoveTo(sternX, sternTop);
        // The top edge dips between its raised ends. With a deck at 130 and rises of 12 and 8, it
        // runs from 118 through 127 in the middle to 122.
        hull.QuadTo((sternX + bowX) / 2, deck + 4, bowX, bowTop);
        hull.CubicTo(bowX - 4, Waterline - 4, bowX - 18, keel, bowX - 34, keel);
        hull.LineTo(sternX + 16, keel);
        hull.CubicTo(sternX + 6, keel - 2, sternX + 2, Waterline - 6, sternX - 4, sternTop + 6);
        hull.Close();
        // The bottom colour first fills the whole hull, and the wood then repaints the part above
        // the waterline. One outline serves both, so the two can never drift apart.
        using (var bottom = Fill(rig.Bottom)) c.DrawPath(hull, bottom);
        c.Save();
        using (var above = new SKPath())
        {
            above.AddRect(new SKRect(0, 0, SheetW, Waterline - 1));
            // The clip stops 1 above the waterline while the foreground water starts at 148 or
            // lower, so a thin strip of the bottom colour shows clear of the water.
            c.ClipPath(above, antialias: true);
            using var wood = Fill(rig.Wood);
            c.DrawPath(hull, wood);
        }
        c.Restore();
        // The wale: a band of colour along the sheer.
        c.Save();
        // The band runs past both ends of the hull, and this clip trims it to the outline. The gun
        // ports are drawn under the same clip.
        c.ClipPath(hull, antialias: true);
        using (var wale = Stroke(rig.Wale, rig.GunPorts ? 7 : 3.5f))
        using (var sheer = new SKPath())
        {
            float drop = rig.GunPorts ? 10 : 7;
            sheer.MoveTo(sternX - 6, sternTop + drop);
            // The same curve as the hull's top edge, moved down by drop; changing one without the
            // other would make the band wander from the sheer.
            sheer.QuadTo((sternX + bowX) / 2, deck + 4 + drop, bowX + 4, bowTop + drop);
            c.DrawPath(sheer, wale);
            if (rig.GunPorts)
            {
                using var port = Fill("#1d140c");
                for (float x = sternX + 22; x < bowX - 26; x += 14)
                {
                    float t = (x - sternX) / (bowX - sternX);
                    // Evaluates the quadratic curve of the band at t, so the ports follow its
                    // bend. With ends of 118 and 122, a deck at 130 and a drop of 10, t = 0.5
                    // gives 0.25 × 128 + 0.5 × 144 + 0.25 × 132 = 137.
                    float y = (1 - t) * (1 - t) * (sternTop + drop) + 2 * t * (1 - t) * (deck + 4 + drop) + t * t * (bowTop + drop);
                    c.DrawRect(x - 2.5f, y - 2.5f, 5, 5, port);
                }
            }
        }
        c.Restore();
        // Drawn after the restore, because the hull clip would cut off the outer half of the line.
        using (var edge = Stroke("#2a1a0e", 1.4f)) c.DrawPath(hull, edge);
        if (rig.Castles)
        {
            // Raised decks at the stern and bow, with gilded rails.
            using var castle = Fill(rig.Wood);
            using var gilt = Stroke("#d9a93a", 1.6f);
            // The stern castle covers 26 % of the length and overhangs the stern by 4; the one at
            // the bow takes 16 % and is lower. Both reach 4 below the hull's corner, over its
            // outline.
            var stern = new SKRect(sternX - 4, sternTop - 16, sternX + rig.Length * 0.26f, sternTop + 4);
            c.DrawRect(stern, castle);
            c.DrawLine(stern.Left, stern.Top, stern.Right, stern.Top, gilt);
            c.DrawLine(stern.Left, stern.Top + 8, stern.Right, stern.Top + 8, gilt);
            // The windows sit just under the second gilded rail, one every 10 units, as many as
            // the castle's length allows.
            using (var window = Fill("#f2d27a"))
                for (float x = stern.Left + 6; x < stern.Right - 6; x += 10)
                    c.DrawRect(x, stern.Top + 11, 5, 4, window);
            var bow = new SKRect(bowX - rig.Length * 0.16f, bowTop - 8, bowX - 2, bowTop + 4);
            c.DrawRect(bow, castle);
            c.DrawLine(bow.Left, bow.Top, bow.Right, bow.Top, gilt);
            // The dark outline is thinner than the gilding it crosses, 1.2 against 1.6, so a
            // sliver of gold remains along the top.
            using var edge = Stroke("#2a1a0e", 1.2f);
            c.DrawRect(stern, edge);
            c.DrawRect(bow, edge);
        }
        else
        {
            // A low rail along the deck.
            using var rail = Stroke("#3a2616", 1.6f);
            using var p = new SKPath();
            p.MoveTo(sternX + 2, sternTop - 3);
            // The hull's top edge moved up by 3, which turns the control height of deck + 4 into
            // deck + 1.
            p.QuadTo((sternX + bowX) / 2, deck + 1, bowX - 3, bowTop - 3);
            c.DrawPath(p, rail);
        }
    }

    // The ship-yard card: parchment inside a wooden frame with brass corners (nine-sliced in the package).
    private static void Frame(SKCanvas c, float w, float h)
    {
        // Border sizes here are fixed numbers and do not grow with the sprite, which keeps the
        // corners intact when the card is nine-sliced. The inset of 1 leaves room for the outer
        // half of the 1.5-wide edge drawn last.
        var outer = new SKRect(1, 1, w - 1, h - 1);
        using (var wood = Fill("#6b4a2a")) c.DrawRoundRect(outer, 12, 12, wood);
        using (var grain = Stroke("#7d5a35", 1.2f))
            for (float y = 4; y < h - 4; y += 5)
                c.DrawLine(6, y, w - 6, y + 1, grain);
        // The wooden border is 9 wide on each side, so a sprite must be larger than 18 in both
        // directions to have any parchment.
        var inner = new SKRect(9, 9, w - 9, h - 9);
        using (var bevel = Fill("#a37a4a")) c.DrawRoundRect(new SKRect(inner.Left - 2, inner.Top - 2, inner.Right + 2, inner.Bottom + 2), 7, 7, bevel);
        using (var paper = Fill("#fbf3df")) c.DrawRoundRect(inner, 6, 6, paper);
        using (var line = Stroke("#d8c7a2", 1.2f)) c.DrawRoundRect(new SKRect(inner.Left + 4, inner.Top + 4, inner.Right - 4, inner.Bottom - 4), 4, 4, line);
        using var brass = Fill("#d9a93a");
        using var shade = Stroke("#8a6420", 1f);
        // A stud centred at 5 with radius 3.2 spans 1.8 to 8.2, which keeps it on the wood.
        foreach (var (x, y) in new[] { (5f, 5f), (w - 5, 5f), (5f, h - 5), (w - 5, h - 5) })
        {
            c.DrawCircle(x, y, 3.2f, brass);
            c.DrawCircle(x, y, 3.2f, shade);
        }
        using (var edge = Stroke("#2a1a0e", 1.5f)) c.DrawRoundRect(outer, 12, 12, edge);
    }

    // A filled rounded card, and the canvas saved and clipped to it for what is drawn on the card (the caller restores).
    private static void RoundCard(SKCanvas c, SKRect card, float round, string colour)
    {
        // The fill comes before the save and needs no clip. The caller owes exactly one Restore,
        // and must call it before drawing the rim, or the outer half of the rim would be clipped
        // away.
        using (var fill = Fill(colour)) c.DrawRoundRect(card, round, round, fill);
        c.Save();
        using var clip = new SKPath();
        clip.AddRoundRect(card, round, round);
        c.ClipPath(clip, antialias: true);
    }

    // The silver cover: brushed foil with "rub here" lettering and a row of coin marks, darker at the rim.
    // The lettering keeps to the upper band and the marks to the lower one; between them the foil is plain.
    private static void Foil(SKCanvas c, float w, float h, string text)
    {
        // The inset of 2 is half the rim's width of 4, so the rim's outer edge just touches the
        // sprite's border.
        var card = new SKRect(2, 2, w - 2, h - 2);
        float round = Math.Min(w, h) / 5;
        RoundCard(c, card, round, "#a9b3bb");
        using (var light = Stroke("#b2bcc4", 1f))
        using (var dark = Stroke("#a2acb4", 1f))
            for (float y = 3; y < h; y += 3)
                c.DrawLine(0, y, w, y, ((int)(y / 3)) % 2 == 0 ? light : dark);
        using (var sheen = new SKPaint { IsAntialias = true })
        {
            // A slanted band of light: clear up to 25 % of the gradient's length, about a quarter
            // opaque at 45 %, and clear again from 65 %.
            sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.5f, h),
                [SKColor.Parse("#00ffffff"), SKColor.Parse("#40ffffff"), SKColor.Parse("#00ffffff")], [0.25f, 0.45f, 0.65f], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w * 0.6f, h, sheen);
        }
        c.Restore();
        using (var rim = Stroke("#6f7a83", 4)) c.DrawRoundRect(card, round, round, rim);
        using (var dash = new SKPaint { Color = SKColor.Parse("#7f8a93"), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, IsAntialias = true })
        {
            dash.PathEffect = SKPathEffect.CreateDash([6, 4], 0);
            var inset = new SKRect(card.Left + 8, card.Top + 8, card.Right - 8, card.Bottom - 8);
            c.DrawRoundRect(inset, round * 0.6f, round * 0.6f, dash);
        }
        if (text.Length > 0)
        {
            // The named font file is preferred. When it is absent or cannot be loaded, the family
            // is looked up among the installed fonts, and the lettering then depends on the
            // machine.
            using var typeface = (File.Exists(FontFile) ? SKTypeface.FromFile(FontFile) : null) ?? SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
            // The size follows the height alone, so a longer text needs a wider sprite. At h = 100
            // the baseline is at 40 and the coin marks span 67 to 79, which leaves the foil
            // between them plain.
            using var font = new SKFont(typeface, h * 0.2f) { Subpixel = false, Edging = SKFontEdging.Antialias };
            float tw = font.MeasureText(text);
            float baseline = h * 0.4f;
            // A pale copy one pixel to the right and down goes first, so the darker letters look
            // pressed into the foil.
            using (var emboss = Fill("#d4dade")) c.DrawText(text, (w - tw) / 2 + 1, baseline + 1, SKTextAlign.Left, font, emboss);
            using (var ink = Fill("#5f6a73")) c.DrawText(text, (w - tw) / 2, baseline, SKTextAlign.Left, font, ink);
        }
        // Coin marks across the lower band, with a gap on each side of the middle.
        using var ring = Stroke("#7a858e", 1.6f);
        using var inside = Stroke("#c3cbd1", 1f);
        float cy = h * 0.73f, r = h * 0.06f;
        for (int i = 0; i < 5; i++)
        {
            // Five marks, evenly spaced at 20, 35, 50, 65 and 80 % of the width.
            float cx = w * (0.2f + i * 0.15f);
            c.DrawCircle(cx, cy, r, ring);
            c.DrawCircle(cx, cy, r * 0.55f, inside);
        }
    }

    // The reward under the cover: a gold ticket with a sunburst and three stacks of coins above the amount.
    private static void Prize(SKCanvas c, float w, float h)
    {
        // Inset by half of the 3-wide rim, as on the foil.
        var card = new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f);
        float round = Math.Min(w, h) / 5;
        RoundCard(c, card, round, "#f6d36b");
        var centre = new SKPoint(w / 2, h * 0.36f);
        using (var ray = Fill("#f9de86"))
            for (int i = 0; i < 16; i += 2)
            {
                using var p = new SKPath();
                // The circle is cut into 16 wedges of 22.5 degrees, and the loop's step of 2 fills
                // every other one, giving eight rays.
                double a0 = i * Math.PI / 8, a1 = (i + 1) * Math.PI / 8;
                // The longer side is enough to carry each ray past the farthest corner, and the
                // card's clip trims the excess.
                float far = Math.Max(w, h);
                p.MoveTo(centre);
                p.LineTo(centre.X + far * (float)Math.Cos(a0), centre.Y + far * (float)Math.Sin(a0));
                p.LineTo(centre.X + far * (float)Math.Cos(a1), centre.Y + far * (float)Math.Sin(a1));
                p.Close();
                c.DrawPath(p, ray);
            }
        c.Restore();
        using (var rim = Stroke("#a8481a", 3)) c.DrawRoundRect(card, round, round, rim);
        // Coins scale with the width and the base line with the height. At w = 200 a coin is 28
        // wide and 9.52 high; the base at 52 % of the height keeps the lower part free for the
        // amount.
        float coinW = w * 0.14f, coinH = coinW * 0.34f, floor = h * 0.52f;
        (float X, int Count)[] stacks = [(centre.X - coinW * 1.05f, 3), (centre.X + coinW * 1.05f, 4), (centre.X, 6)];
        using var face = Fill("#ffd95a");
        using var side = Fill("#d9a12a");
        using var edge = Stroke("#8a5a12", 1.1f);
        using var mark = Stroke("#c8921e", 1f);
        foreach (var (x, count) in stacks)
            for (int i = 0; i < count; i++)
            {
                // Coins are stacked from the bottom up, each 0.7 of a coin's height above the
                // last, so a coin partly hides the one under it.
                float y = floor - i * coinH * 0.7f;
                var rim = new SKRect(x - coinW / 2, y - coinH / 2, x + coinW / 2, y + coinH / 2);
                c.DrawRect(rim.Left, rim.MidY - coinH * 0.35f, rim.Width, coinH * 0.35f, side);
                // The same oval set 0.35 of a coin's height lower gives the coin its thickness;
                // the face drawn over it later leaves only the lower edge showing.
                c.DrawOval(new SKRect(rim.Left, rim.Top + coinH * 0.35f, rim.Right, rim.Bottom + coinH * 0.35f), side);
                c.DrawOval(new SKRect(rim.Left, rim.Top + coinH * 0.35f, rim.Right, rim.Bottom + coinH * 0.35f), edge);
                c.DrawOval(rim, face);
                c.DrawOval(rim, edge);
                // Only the top coin gets the inner ring, as the faces below it are partly covered.
                if (i == count - 1)
                    c.DrawOval(new SKRect(rim.Left + coinW * 0.22f, rim.Top + coinH * 0.22f, rim.Right - coinW * 0.22f, rim.Bottom - coinH * 0.22f), mark);
            }
        using var glint = Fill("#fffbe8");
        foreach (var (x, y, r) in new[] { (centre.X - coinW * 1.8f, h * 0.2f, 2.4f), (centre.X + coinW * 1.9f, h * 0.16f, 1.8f), (centre.X + coinW * 0.5f, h * 0.08f, 2f) })
        {
            using var star = new SKPath();
            // Each glint is a pair of narrow diamonds crossed at right angles, reaching 2.5 r
            // along and 0.6 r across. Here r is a fixed size, so the glints move with the sprite's
            // dimensions but do not grow.
            star.MoveTo(x, y - r * 2.5f); star.LineTo(x + r * 0.6f, y); star.LineTo(x, y + r * 2.5f); star.LineTo(x - r * 0.6f, y); star.Close();
            star.MoveTo(x - r * 2.5f, y); star.LineTo(x, y + r * 0.6f); star.LineTo(x + r * 2.5f, y); star.LineTo(x, y - r * 0.6f); star.Close();
            c.DrawPath(star, glint);
        }
    }
}

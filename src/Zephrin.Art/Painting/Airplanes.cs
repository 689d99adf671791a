/*
 * Turns an airplane level into a picture in two steps. PlaneDesign derives colours, proportions
 * and part flags from the level, and AirplanePainter's Hangar and Battle each build a fresh design
 * and draw it, from the side and from above. Both scale the canvas to unit coordinates, store the
 * outline width on the Painter, where DrawDecal and SideMissile read it back, and paint from back
 * to front, so the order of the drawing blocks decides what hides what. Both restore the canvas
 * before fading the texture's edges, which is measured in pixels.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>What an airplane of a level looks like: its colours and the parts it carries. The
/// hangar skin (side view) and the battle skin (top-down, nose up) draw the same design.</summary>
public sealed class PlaneDesign
{
    /// <summary>
    /// Order matters: the colours need Level, Tier and Step, and the block for tier 7 and up
    /// replaces part flags set just before it. Level 39, for example, has Tier 38 / 5 = 7 and Step
    /// 38 % 5 = 3, and ends as a delta with twin fins, canards and a spine, but without missiles,
    /// tip tanks or wing engines.
    /// </summary>
    public PlaneDesign(int level)
    {
        // Levels out of range are drawn as level 1 or 99 instead of failing. The clamp also keeps
        // Step within 0 to 4, which the five-entry tables below rely on.
        Level = Math.Clamp(level, 1, 99);
        // Five levels share a tier, and tier 9 starts at level 46. Past level 50 the quotient
        // grows on while Min holds the tier, so levels 46 and 51 are both tier 9, step 0 and carry
        // the same parts.
        Tier = Math.Min(9, (Level - 1) / 5);
        Step = (Level - 1) % 5;
        Body = Palette.PlaneColour(Level);
        var hsv = Body;
        // ToHsv reports hue in degrees but saturation and value from 0 to 100, hence the divisions
        // by 100 below.
        hsv.ToHsv(out var h, out var s, out var v);
        // The hue is turned 150 degrees from the body's, plus 12 per step. A body hue of 200 at
        // step 2 asks for 374, so Palette.Hsv can receive more than 360.
        Accent = Palette.Hsv(h + 150 + Step * 12, Math.Min(1, s / 100f + 0.1f), 0.95f);
        Wing = Palette.Hsv(h + 8, s / 100f * 0.9f, v / 100f * 0.92f);
        Trim = Tier >= 8 ? Palette.Gold : Tier >= 6 ? new SKColor(0xE8, 0xF0, 0xFF) : Palette.White;
        Jet = Tier >= 4;
        // True for levels 5 to 10: tier 1 covers 6 to 10, and the last step of tier 0 adds level
        // 5. Jets begin at tier 4, so no design is both.
        Biplane = Tier == 1 || (Tier == 0 && Step == 4);
        // Engines per wing, not per airplane: Battle mirrors them to both sides, while Hangar
        // shows just the near wing. Tiers 0, 1, 4 and 6 have none.
        WingEngines = Tier switch { 2 => 1, 3 => 2, 5 => 1, 7 => 1, 8 => 2, 9 => 2, _ => 0 };
        // From tier 7 on, the flags from here to Missiles are provisional, as the block below
        // assigns them again. What these lines settle is the lower tiers: twin fins at tier 5,
        // delta wing and canards at tier 6, tip tanks at tier 5 and at levels 19 and 20.
        TwinTail = Tier == 5 || Tier == 7 || Tier >= 8;
        Delta = Tier == 6 || Tier == 9;
        Canards = Tier >= 6;
        TipTanks = Tier == 5 || Tier >= 8 || (Tier == 3 && Step >= 3);
        ExtraWing = Tier >= 8;
        Missiles = Tier >= 7;
        // Cycles through 1, 2 and 3: level 13 (tier 2, step 2) gets 1 + 4 % 3 = 2 stripes.
        Stripes = 1 + (Step + Tier) % 3;
        // Arms are tried from the top, so tier 9 gets its crown before the step is looked at. The
        // last arm is step 4: level 25 (tier 4) gets a star, level 30 (tier 5) a crown.
        Decal = (Tier, Step) switch
        {
            (>= 9, _) => DecalKind.Crown,
            (_, 0) => DecalKind.Roundel,
            (_, 1) => DecalKind.Star,
            (_, 2) => DecalKind.Bolt,
            (_, 3) => DecalKind.Heart,
            _ => Tier >= 5 ? DecalKind.Crown : DecalKind.Star,
        };
        // from level 36 on every level also has its own outline, not only its own colours: the
        // wing sweep, the nose length, the fin height and which parts it carries change by step
        if (Tier >= 7)
        {
            // Indexed by Step, in airplane units. Negative entries are valid: -0.12 moves the wing
            // tips towards the nose. Sweep, NoseStretch and FinExtra stay 0 below tier 7, and of
            // the two views only the hangar's reads them.
            Sweep = new[] { 0f, 0.16f, -0.12f, 0.26f, 0.08f }[Step];
            NoseStretch = new[] { 0f, 0.10f, -0.06f, 0.16f, 0.04f }[Step];
            FinExtra = new[] { 0f, 0.12f, -0.08f, 0.16f, 0.06f }[Step];
            // At tier 9 a delta wing is the rule and step 1, such as level 47, the exception. At
            // tiers 7 and 8 only step 3 has it, levels 39 and 44.
            Delta = Tier == 9 ? Step != 1 : Step == 3;
            TwinTail = Step != 2;
            Canards = Step % 2 == 1 || Tier == 9;
            // The "or" pattern binds tighter than &&, so tier 8 is required for all three steps:
            // level 41 gets the second wing, level 36 does not.
            ExtraWing = Tier >= 8 && Step is 0 or 2 or 4;
            Missiles = Step != 3 || Tier == 9;
            TipTanks = Step is 0 or 2 or 4;
            // Steps 0, 2 and 4 keep the count chosen by tier, so that switch has to run first:
            // level 36 keeps 1, level 37 goes up to 2, level 39 drops to 0.
            WingEngines = Step switch { 1 => 2, 3 => 0, _ => WingEngines };
            Spine = Step is 1 or 3 or 4;
        }
        // Grows in a straight line from 0.74 at level 1 to 1 at level 50, and on to 1.26 at level
        // 99. Both views work it into their canvas scale, so it sizes the whole airplane rather
        // than single parts.
        Scale = 0.74f + 0.26f * (Level - 1) / 49f;
        // Tier 8 joins with its last two steps, so the halo begins at level 44.
        Glow = Tier >= 9 || (Tier == 8 && Step >= 3);
        // Gives 0 for tiers 0 and 1, 1 for tiers 2 to 5, 2 for tiers 6 and 7, and 3 above. Hangar
        // draws that many lines; Battle draws single lines that many times as thick.
        TrimLines = Tier >= 2 ? 1 + (Tier >= 6 ? 1 : 0) + (Tier >= 8 ? 1 : 0) : 0;
    }

    public int Level { get; }
    public int Tier { get; }
    public int Step { get; }
    public SKColor Body { get; }
    public SKColor Accent { get; }
    public SKColor Wing { get; }
    public SKColor Trim { get; }
    public bool Jet { get; }
    public bool Biplane { get; }
    public int WingEngines { get; private set; }
    public bool TwinTail { get; private set; }
    public bool Delta { get; private set; }
    public bool Canards { get; private set; }
    public bool TipTanks { get; private set; }
    public bool ExtraWing { get; private set; }
    public bool Missiles { get; private set; }
    public int Stripes { get; }
    public DecalKind Decal { get; }
    public float Scale { get; }
    public bool Glow { get; }
    public int TrimLines { get; }
    /// <summary>How far the wing tips reach back (top levels).</summary>
    public float Sweep { get; }
    /// <summary>Extra nose length (top levels).</summary>
    public float NoseStretch { get; }
    /// <summary>Extra fin height (top levels).</summary>
    public float FinExtra { get; }
    /// <summary>A raised dorsal spine behind the canopy (top levels).</summary>
    public bool Spine { get; }
}

/// <summary>
/// PlaneDesign picks the kind and DrawDecal draws it. A new kind needs a case in both, since
/// DrawDecal has no default and would draw nothing for it.
/// </summary>
public enum DecalKind { Roundel, Star, Bolt, Heart, Crown }

/// <summary>Draws airplane skins in unit coordinates (the airplane spans about -1..1).</summary>
public static class AirplanePainter
{
    static readonly SKColor Glass = new(0x9F, 0xE6, 0xFF);

    /// <summary>The hangar skin: side view, nose to the right, a slight climb.</summary>
    public static void Hangar(Painter p, int level)
    {
        var d = new PlaneDesign(level);
        var c = p.Canvas;
        // the widest design spans about 2.3 units: at most 0.9 of the texture, so every level
        // stands inside its slot
        var s = p.Width * 0.39f * d.Scale / (1f + d.NoseStretch * 0.6f + Math.Max(0f, d.Sweep) * 0.3f);
        // Until the matching Restore, coordinates are airplane units around the body's middle,
        // with x towards the nose and y downwards. Translate comes first so that the scale and the
        // tilt work about that point. Skia's positive angles turn clockwise, so -8 lifts the nose.
        c.Save();
        c.Translate(p.Cx, p.Cy + p.Height * 0.03f);
        c.Scale(s);
        c.RotateDegrees(-8);
        // Dividing by s cancels the canvas scale, so the outline keeps its pixel width at each
        // level: on a texture 256 wide it is 256 / 48, about 5.3 pixels, with 3.2 as the floor. It
        // must be set before the parts that read it from the painter.
        p.Outline = Math.Max(3.2f, p.Width / 48f) / s;
        float o = p.Outline;

        if (d.Glow) p.RadialGlow(0, 0, 1.15f, Palette.WithAlpha(Palette.GoldLight, 0.55f), Palette.WithAlpha(Palette.GoldLight, 0f));

        // ground shadow
        using (var sh = Painter.Oval(0.02f, 0.62f, 0.8f, 0.08f)) p.Blur(sh, Palette.WithAlpha(Palette.Ink, 0.25f), 0.04f);

        // Used as a half height, measured up and down from y = 0. Jets are slimmer and longer:
        // level 39 has its nose at 1.05 + 0.16 = 1.21, a propeller airplane at 0.92.
        float bodyH = d.Jet ? 0.24f : 0.32f;
        float nose = (d.Jet ? 1.05f : 0.92f) + d.NoseStretch;
        float tail = -0.98f;

        // far wing and far stabiliser (behind the body, darker)
        var farWing = Palette.Darken(d.Wing, 0.3f);
        using (var fw = SideWing(d, far: true)) p.Toon(fw, farWing, o, gloss: false);
        using (var fs = Painter.SmoothPolygon(0.03f, new SKPoint(-0.70f, -0.02f), new SKPoint(-0.98f, -0.14f), new SKPoint(-1.02f, -0.10f), new SKPoint(-0.86f, 0.02f)))
            p.Toon(fs, farWing, o, gloss: false);

        if (d.Missiles) SideMissile(p, d, 0.05f, 0.26f, far: true);
        if (d.ExtraWing)
            using (var ew = Painter.SmoothPolygon(0.04f, new SKPoint(0.55f, -0.06f), new SKPoint(0.25f, -0.30f), new SKPoint(0.14f, -0.30f), new SKPoint(0.30f, -0.04f)))
                p.Toon(ew, farWing, o, gloss: false);

        // tail fin(s)
        if (d.TwinTail)
            using (var f2 = TailFin(d, -0.06f)) p.Toon(f2, Palette.Darken(d.Body, 0.25f), o, gloss: false);
        using (var fin = TailFin(d, 0)) p.Toon(fin, d.Body, o);
        // The fin's shape is built again as a clip, which lets the accent band be a plain
        // rectangle wider than the fin. The band lies between y = -0.62 and -0.46, so a fin 0.5
        // tall shows it as a tip, while one of 0.74 keeps body colour above it. The closing stroke
        // renews the inner half of the outline, which the band has painted over.
        using (var finTip = TailFin(d, 0))
        {
            c.Save(); c.ClipPath(finTip, antialias: true);
            using var band = Painter.Polygon(new SKPoint(-1.2f, -0.62f), new SKPoint(-0.4f, -0.62f), new SKPoint(-0.4f, -0.46f), new SKPoint(-1.2f, -0.46f));
            p.Fill(band, d.Accent);
            c.Restore();
            p.Stroke(finTip, Palette.Ink, o);
        }
        DrawDecal(p, d, -0.80f, -0.30f, 0.13f);

        // exhaust flame
        if (d.Jet)
        {
            using var flame = Painter.Oval(tail - 0.12f, 0.0f, 0.2f, 0.08f);
            // Fades from transparent at the flame's far end, x = -1.30, to bright at the tail. The
            // fuselage is painted afterwards and covers the front end, so the flame seems to come
            // out of it.
            p.FillLinear(flame, new SKPoint(tail - 0.32f, 0), new SKPoint(tail + 0.05f, 0), new[] { Palette.WithAlpha(Palette.Orange, 0), Palette.Orange, Palette.GoldLight });
            using var core = Painter.Oval(tail - 0.05f, 0.0f, 0.1f, 0.04f);
            p.Fill(core, Palette.WithAlpha(SKColors.White, 0.9f));
        }

        // fuselage
        using var body = SideBody(d, bodyH, nose, tail);
        p.SoftShadow(body, 0, 0.04f, 0.03f);
        p.Toon(body, d.Body, o);
        // Within this clip the belly, stripes and trim lines may overshoot the body. Restore has
        // to come before the last stroke, or the outer half of the outline would be cut off.
        c.Save();
        c.ClipPath(body, antialias: true);
        // belly in a lighter tone
        using (var belly = Painter.Oval(0.0f, bodyH * 0.85f, 1.3f, bodyH * 0.45f)) p.Fill(belly, Palette.Lighten(d.Body, 0.45f));
        // stripes along the body
        for (int i = 0; i < d.Stripes; i++)
        {
            // Stripes follow each other towards the tail at x = -0.35, -0.49 and -0.63, each 0.07
            // wide and leaning back by 0.1 from top to bottom.
            float x = -0.35f - i * 0.14f;
            using var st = Painter.Polygon(new SKPoint(x, -0.5f), new SKPoint(x + 0.07f, -0.5f), new SKPoint(x - 0.03f, 0.5f), new SKPoint(x - 0.1f, 0.5f));
            p.Fill(st, d.Accent);
        }
        for (int i = 0; i < d.TrimLines; i++)
        {
            float y = -0.02f + i * 0.05f;
            p.Line(-1.1f, y, 1.2f, y - 0.02f, d.Trim, 0.022f);
        }
        c.Restore();
        p.Stroke(body, Palette.Ink, o);

        // Comes after the body's outline but before the canopy, whose rear then overlaps the front
        // of the spine. Spines begin at tier 7, so bodyH is the jet's 0.24 here and the hump rises
        // to about 0.35.
        if (d.Spine)
            using (var spine = Painter.SmoothPolygon(0.04f, new SKPoint(0.30f, -bodyH * 0.8f), new SKPoint(-0.10f, -bodyH * 1.45f), new SKPoint(-0.62f, -bodyH * 1.2f), new SKPoint(-0.70f, -bodyH * 0.6f)))
                p.Toon(spine, Palette.Darken(d.Body, 0.12f), o);

        // canopy
        using (var canopy = d.Jet
            ? Painter.Oval(0.42f, -bodyH * 0.78f, 0.24f, 0.11f)
            : Painter.Oval(0.12f, -bodyH * 0.82f, 0.17f, 0.11f))
        {
            c.Save();
            using var clipTop = new SKPath();
            // Cuts the canopy oval off below its middle, so it looks like a dome set into the
            // body: a jet's oval spans about -0.30 to -0.08 and is kept only above -0.15.
            clipTop.AddRect(new SKRect(-2, -2, 2, d.Jet ? -bodyH * 0.62f : -bodyH * 0.6f));
            c.ClipPath(clipTop);
            p.FillLinear(canopy, new SKPoint(0, -0.5f), new SKPoint(0, -0.1f), new[] { SKColors.White, Glass, Palette.SkyDeep });
            p.Stroke(canopy, Palette.Ink, o * 0.8f);
            c.Restore();
            p.Line(d.Jet ? 0.3f : 0.04f, -bodyH * 0.93f, d.Jet ? 0.42f : 0.12f, -bodyH * 0.98f, Palette.WithAlpha(SKColors.White, 0.9f), 0.03f);
        }
        // Portholes for levels 11 to 20: they start at tier 2, and jets, from tier 4, have none.
        if (!d.Jet && d.Tier >= 2)
            for (int i = 0; i < 3; i++) { p.Circle(-0.18f - i * 0.15f, -0.05f, 0.045f, Glass); p.CircleStroke(-0.18f - i * 0.15f, -0.05f, 0.045f, Palette.Ink, o * 0.6f); }
        if (d.Jet)
        {
            // air intake
            using var intake = Painter.SmoothPolygon(0.02f, new SKPoint(0.18f, 0.02f), new SKPoint(0.34f, 0.02f), new SKPoint(0.30f, 0.14f), new SKPoint(0.10f, 0.14f));
            p.Fill(intake, Palette.Darken(d.Body, 0.55f));
            p.Stroke(intake, Palette.Ink, o * 0.7f);
        }
        DrawDecal(p, d, -0.05f, 0.03f, 0.09f);

        if (d.Canards)
            using (var cn = Painter.SmoothPolygon(0.02f, new SKPoint(0.62f, 0.02f), new SKPoint(0.46f, 0.14f), new SKPoint(0.40f, 0.14f), new SKPoint(0.52f, 0.02f)))
                p.Toon(cn, d.Wing, o, gloss: false);

        // near wing with engines and tanks
        if (d.Biplane)
        {
            using var top = Painter.SmoothPolygon(0.05f, new SKPoint(0.45f, -bodyH - 0.16f), new SKPoint(-0.2f, -bodyH - 0.16f), new SKPoint(-0.26f, -bodyH - 0.06f), new SKPoint(0.48f, -bodyH - 0.06f));
            // Struts go in before the upper wing so that it covers their top ends, and after the
            // fuselage so that their feet stand in front of it. With the propeller body's 0.32
            // they run from y = -0.40 to about -0.10.
            p.Line(0.3f, -bodyH - 0.08f, 0.25f, -bodyH * 0.3f, Palette.Ink, o * 1.2f);
            p.Line(-0.1f, -bodyH - 0.08f, -0.12f, -bodyH * 0.3f, Palette.Ink, o * 1.2f);
            p.Toon(top, d.Wing, o);
        }
        using (var nw = SideWing(d, far: false)) { p.Toon(nw, d.Wing, o); }
        for (int i = 0; i < d.WingEngines; i++)
        {
            // A second engine sits 0.05 further back and 0.16 lower, following the near wing down
            // towards the viewer: pods at (0.28, 0.22) and (0.23, 0.38).
            float ex = 0.28f - i * 0.05f, ey = 0.22f + i * 0.16f;
            using var pod = Painter.SmoothPolygon(0.05f, new SKPoint(ex - 0.26f, ey - 0.06f), new SKPoint(ex + 0.12f, ey - 0.07f), new SKPoint(ex + 0.16f, ey + 0.06f), new SKPoint(ex - 0.24f, ey + 0.06f));
            p.Toon(pod, d.Jet ? Palette.Steel : d.Accent, o);
            if (!d.Jet) SidePropeller(p, ex + 0.17f, ey, 0.14f, o);
            else { p.Circle(ex + 0.14f, ey, 0.05f, Palette.Darken(Palette.Steel, 0.5f)); }
        }
        if (d.TipTanks)
        {
            using var tank = Painter.Oval(0.02f, 0.5f, 0.22f, 0.06f);
            p.Toon(tank, d.Accent, o);
        }
        if (d.Missiles) SideMissile(p, d, -0.02f, 0.38f, far: false);
        using (var ns = Painter.SmoothPolygon(0.03f, new SKPoint(-0.66f, 0.02f), new SKPoint(-0.96f, 0.14f), new SKPoint(-1.02f, 0.10f), new SKPoint(-0.86f, -0.02f)))
            p.Toon(ns, d.Wing, o, gloss: false);

        // nose propeller
        if (!d.Jet) SidePropeller(p, nose + 0.02f, 0.0f, bodyH * 1.45f, o, spinner: d.Accent);
        else
        {
            using var tip = Painter.Oval(nose - 0.04f, 0, 0.06f, 0.035f);
            p.Fill(tip, d.Trim);
        }
        // Ends the unit coordinates before FadeEdges, whose argument is a share of the width in
        // pixels.
        c.Restore();
        // glow and soft shadow fade out before the texture's edge: no box on light backgrounds
        p.FadeEdges(p.Width * 0.06f);
    }

    static SKPath SideBody(PlaneDesign d, float h, float nose, float tail)
    {
        // Traced from the top of the tail along the back to the nose, then home along the belly.
        // Only the points near the front depend on nose, so NoseStretch leaves the middle and the
        // tail where they are. The caller owns the returned path and disposes it.
        var b = new SKPath();
        if (!d.Jet)
        {
            b.MoveTo(tail, -h * 0.35f);
            b.CubicTo(-0.5f, -h * 0.6f, 0.1f, -h * 1.05f, nose - 0.15f, -h * 0.95f);
            b.CubicTo(nose + 0.02f, -h * 0.9f, nose + 0.06f, h * 0.7f, nose - 0.15f, h * 0.85f);
            b.CubicTo(0.1f, h * 1.1f, -0.5f, h * 0.55f, tail, h * 0.12f);
            b.QuadTo(tail - 0.04f, -h * 0.1f, tail, -h * 0.35f);
        }
        else
        {
            b.MoveTo(tail, -h * 0.55f);
            b.CubicTo(-0.4f, -h * 0.8f, 0.2f, -h * 1.15f, 0.6f, -h * 0.75f);
            b.CubicTo(0.8f, -h * 0.5f, nose - 0.05f, -h * 0.12f, nose, 0.0f);
            b.CubicTo(nose - 0.1f, h * 0.3f, 0.7f, h * 0.9f, 0.4f, h * 0.95f);
            b.CubicTo(0.0f, h * 1.05f, -0.5f, h * 0.75f, tail, h * 0.45f);
            b.QuadTo(tail - 0.05f, 0, tail, -h * 0.55f);
        }
        b.Close();
        return b;
    }

    static SKPath TailFin(PlaneDesign d, float dx)
    {
        // Negated below for the two upper corners, since y grows downwards, so FinExtra moves just
        // those: a jet fin is 0.58 tall, or 0.74 at step 3 of the top tiers. dx slides the whole
        // fin; the second fin's -0.06 makes it show behind the first.
        float tall = (d.Jet ? 0.58f : 0.5f) + d.FinExtra;
        if (d.Jet)
            return Painter.SmoothPolygon(0.04f, new SKPoint(-0.45f + dx, -0.1f), new SKPoint(-0.86f + dx, -tall), new SKPoint(-1.02f + dx, -tall), new SKPoint(-0.98f + dx, -0.04f));
        return Painter.SmoothPolygon(0.06f, new SKPoint(-0.55f + dx, -0.08f), new SKPoint(-0.82f + dx, -tall), new SKPoint(-0.98f + dx, -tall), new SKPoint(-0.98f + dx, -0.04f));
    }

    static SKPath SideWing(PlaneDesign d, bool far)
    {
        // three-quarter view: the near wing reaches down and back towards the viewer,
        // the far one peeks up behind the body
        float span = far ? -0.3f : 0.48f;
        float root0, root1, tipFront, tipBack;
        // Delta is tested before Jet because each delta design is a jet too and would otherwise
        // get the plain swept wing.
        if (d.Delta) { root0 = 0.52f; root1 = -0.58f; tipFront = -0.34f; tipBack = -0.62f; }
        else if (d.Jet) { root0 = 0.36f; root1 = -0.22f; tipFront = -0.22f; tipBack = -0.40f; }
        else { root0 = 0.32f; root1 = -0.2f; tipFront = 0.02f; tipBack = -0.24f; }
        // Subtracting moves the tips towards the tail: the near wing of level 39 goes from -0.34
        // and -0.62 to -0.60 and -0.88. The roots stay put, so only the slant changes.
        tipFront -= d.Sweep; tipBack -= d.Sweep;
        if (far) { tipFront += 0.1f; tipBack += 0.06f; }
        float ry = far ? -0.04f : 0.06f;
        return Painter.SmoothPolygon(0.05f,
            new SKPoint(root0, ry), new SKPoint(tipFront, span), new SKPoint(tipBack, span * 0.96f), new SKPoint(root1, ry + 0.02f));
    }

    static void SidePropeller(Painter p, float x, float y, float r, float o, SKColor? spinner = null)
    {
        using (var disc = Painter.Oval(x, y, r * 0.14f, r))
            p.Fill(disc, Palette.WithAlpha(SKColors.White, 0.45f));
        // Each blade is a dark line with a thinner, shorter steel line on top, which leaves a rim
        // that serves as its outline. The blades stop short of the hub, where the optional spinner
        // goes.
        p.Line(x, y - r * 0.95f, x, y - r * 0.15f, Palette.Ink, o * 1.6f);
        p.Line(x, y + r * 0.15f, x, y + r * 0.95f, Palette.Ink, o * 1.6f);
        p.Line(x, y - r * 0.9f, x, y - r * 0.2f, Palette.Steel, o * 0.7f);
        p.Line(x, y + r * 0.2f, x, y + r * 0.9f, Palette.Steel, o * 0.7f);
        if (spinner is { } sc)
            using (var sp = Painter.Oval(x - 0.01f, y, r * 0.22f, r * 0.24f)) p.Toon(sp, sc, o * 0.9f);
    }

    static void SideMissile(Painter p, PlaneDesign d, float x, float y, bool far)
    {
        // x and y mark the missile's middle, with the point 0.24 ahead of it. The outline width
        // comes from p.Outline, so the calling view must have set that.
        using var m = Painter.SmoothPolygon(0.02f, new SKPoint(x - 0.25f, y - 0.03f), new SKPoint(x + 0.16f, y - 0.03f), new SKPoint(x + 0.24f, y), new SKPoint(x + 0.16f, y + 0.03f), new SKPoint(x - 0.25f, y + 0.03f));
        p.Toon(m, far ? Palette.Gray : SKColors.White, p.Outline * 0.8f, gloss: false);
        using var tipP = Painter.Polygon(new SKPoint(x + 0.12f, y - 0.032f), new SKPoint(x + 0.24f, y), new SKPoint(x + 0.12f, y + 0.032f));
        p.Fill(tipP, Palette.Red);
    }

    /// <summary>The battle skin: seen from above, nose up.</summary>
    public static void Battle(Painter p, int level)
    {
        var d = new PlaneDesign(level);
        var c = p.Canvas;
        // Level counts for less here than in the hangar: this factor runs from 0.948 at level 1 to
        // 1 at level 50, where Scale itself starts at 0.74, so airplanes stay close in size during
        // battle.
        var s = p.Width * 0.45f * (0.8f + 0.2f * d.Scale);
        c.Save();
        c.Translate(p.Cx, p.Cy);
        c.Scale(s);
        p.Outline = Math.Max(3.2f, p.Width / 48f) / s;
        float o = p.Outline;
        if (d.Glow) p.RadialGlow(0, 0, 1.1f, Palette.WithAlpha(Palette.GoldLight, 0.5f), Palette.WithAlpha(Palette.GoldLight, 0f));

        float bw = d.Jet ? 0.14f : 0.17f; // half body width
        float noseY = d.Jet ? -1.0f : -0.86f, tailY = 0.92f;

        // whole-plane shadow below (offset down-right, like the sun on the battle field)
        using var silhouette = new SKPath();
        using (var w0 = TopWing(d)) silhouette.AddPath(w0);
        using (var b0 = TopBody(d, bw, noseY, tailY)) silhouette.AddPath(b0);
        p.SoftShadow(silhouette, 0.06f, 0.09f, 0.04f);

        // exhaust
        if (d.Jet)
        {
            // One flame for tiers 4 to 6, two for tiers 7 and 8, three for tier 9.
            int n = d.Tier >= 9 ? 3 : d.Tier >= 7 ? 2 : 1;
            for (int i = 0; i < n; i++)
            {
                // Centres the row on the body: two flames land at -0.06 and 0.06, three at -0.12,
                // 0 and 0.12.
                float ex = n == 1 ? 0 : (i - (n - 1) / 2f) * 0.12f;
                using var flame = Painter.Oval(ex, tailY + 0.08f, 0.06f, 0.16f);
                p.FillLinear(flame, new SKPoint(0, tailY + 0.25f), new SKPoint(0, tailY - 0.05f), new[] { Palette.WithAlpha(Palette.Orange, 0), Palette.Orange, Palette.GoldLight });
                p.Circle(ex, tailY - 0.01f, 0.035f, Palette.WithAlpha(SKColors.White, 0.9f));
            }
        }

        // tailplane
        using (var tp = Painter.SmoothPolygon(0.04f, new SKPoint(-0.06f, tailY - 0.24f), new SKPoint(-0.4f, tailY - 0.02f), new SKPoint(-0.38f, tailY + 0.06f), new SKPoint(0.38f, tailY + 0.06f), new SKPoint(0.4f, tailY - 0.02f), new SKPoint(0.06f, tailY - 0.24f)))
            p.Toon(tp, d.Wing, o);

        if (d.ExtraWing)
            using (var ew = Painter.SmoothPolygon(0.04f, new SKPoint(0, 0.05f), new SKPoint(-0.62f, 0.42f), new SKPoint(-0.6f, 0.52f), new SKPoint(0.6f, 0.52f), new SKPoint(0.62f, 0.42f)))
                p.Toon(ew, Palette.Darken(d.Wing, 0.12f), o);

        // main wing
        using (var wing = TopWing(d))
        {
            p.Toon(wing, d.Wing, o);
            c.Save();
            c.ClipPath(wing, antialias: true);
            // wing tips in the accent colour, plus the stripes
            using (var tips = new SKPath())
            {
                // Both rectangles reach far past the wing and are trimmed by the clip, leaving
                // accent colour beyond 0.78 on either side.
                tips.AddRect(new SKRect(-2, -2, -0.78f, 2));
                tips.AddRect(new SKRect(0.78f, -2, 2, 2));
                p.Fill(tips, d.Accent);
            }
            for (int i = 0; i < d.Stripes; i++)
            {
                float x = 0.5f - i * 0.1f;
                p.Line(x, -1, x, 1, Palette.WithAlpha(d.Accent, 0.9f), 0.045f);
                p.Line(-x, -1, -x, 1, Palette.WithAlpha(d.Accent, 0.9f), 0.045f);
            }
            if (d.TrimLines > 0) { p.Line(-1.2f, 0.05f, 1.2f, 0.05f, d.Trim, 0.02f * d.TrimLines); }
            c.Restore();
            p.Stroke(wing, Palette.Ink, o);
        }
        if (d.Biplane)
        {
            using var upper = Painter.RoundRect(-0.9f, -0.42f, 1.8f, 0.26f, 0.12f);
            p.SoftShadow(upper, 0.04f, 0.06f, 0.03f);
            p.Toon(upper, Palette.Lighten(d.Wing, 0.08f), o);
            p.Circle(-0.6f, -0.29f, 0.03f, Palette.Ink);
            p.Circle(0.6f, -0.29f, 0.03f, Palette.Ink);
        }

        // engines on the wings
        for (int i = 0; i < d.WingEngines; i++)
            foreach (var side in new[] { -1f, 1f })
            {
                // Engines sit 0.34 and 0.56 from the centre line. A second jet pod moves back by
                // 0.06 along the slanted front edge, while propeller pods stay at -0.22, near the
                // straight wing's front at -0.24.
                float ex = side * (0.34f + i * 0.22f), ey = d.Jet ? 0.08f + i * 0.06f : -0.22f;
                using var pod = Painter.RoundRect(ex - 0.07f, ey - 0.2f, 0.14f, 0.42f, 0.07f);
                p.Toon(pod, d.Jet ? Palette.Steel : d.Accent, o);
                if (!d.Jet) TopPropeller(p, ex, ey - 0.23f, 0.2f, o);
                else p.Circle(ex, ey + 0.22f, 0.04f, Palette.Orange);
            }
        if (d.TipTanks)
            foreach (var side in new[] { -1f, 1f })
            {
                using var tank = Painter.RoundRect(side * 0.96f - 0.05f, -0.2f, 0.1f, 0.46f, 0.05f);
                p.Toon(tank, d.Accent, o);
            }
        if (d.Missiles)
            foreach (var side in new[] { -1f, 1f })
            {
                float mx = side * 0.62f;
                using var m = Painter.RoundRect(mx - 0.03f, -0.14f, 0.06f, 0.36f, 0.03f);
                p.Toon(m, SKColors.White, o * 0.8f, gloss: false);
                p.Circle(mx, -0.12f, 0.028f, Palette.Red);
            }
        if (d.Canards)
            using (var cn = Painter.SmoothPolygon(0.02f, new SKPoint(-0.08f, noseY + 0.42f), new SKPoint(-0.32f, noseY + 0.56f), new SKPoint(-0.3f, noseY + 0.62f), new SKPoint(0.3f, noseY + 0.62f), new SKPoint(0.32f, noseY + 0.56f), new SKPoint(0.08f, noseY + 0.42f)))
                p.Toon(cn, d.Wing, o);

        // fuselage
        using (var body = TopBody(d, bw, noseY, tailY))
        {
            // The body follows the wings and canards so that it hides where they cross the middle.
            // As in the hangar view, its markings are clipped and the outline is stroked again
            // after Restore.
            p.ToonSide(body, d.Body, o);
            c.Save();
            c.ClipPath(body, antialias: true);
            for (int i = 0; i < d.Stripes; i++)
            {
                float y = 0.35f + i * 0.12f;
                p.Line(-1, y, 1, y, d.Accent, 0.05f);
            }
            if (d.TrimLines > 0) p.Line(0, noseY, 0, tailY, Palette.WithAlpha(d.Trim, 0.9f), 0.02f * d.TrimLines);
            c.Restore();
            p.Stroke(body, Palette.Ink, o);
        }
        // twin or single fin seen from above
        if (d.TwinTail)
            foreach (var side in new[] { -1f, 1f })
            {
                using var fin = Painter.RoundRect(side * 0.16f - 0.025f, tailY - 0.34f, 0.05f, 0.36f, 0.025f);
                p.Toon(fin, Palette.Darken(d.Body, 0.2f), o * 0.8f, gloss: false);
            }
        else
        {
            using var fin = Painter.RoundRect(-0.025f, tailY - 0.3f, 0.05f, 0.34f, 0.025f);
            p.Toon(fin, Palette.Darken(d.Body, 0.2f), o * 0.8f, gloss: false);
        }

        // canopy
        using (var canopy = Painter.Oval(0, noseY + (d.Jet ? 0.5f : 0.56f), bw * 0.62f, d.Jet ? 0.2f : 0.14f))
        {
            // This gradient runs across the body from left to right, unlike the hangar canopy's,
            // which runs from top to bottom.
            p.FillLinear(canopy, new SKPoint(-bw, 0), new SKPoint(bw, 0), new[] { SKColors.White, Glass, Palette.SkyDeep });
            p.Stroke(canopy, Palette.Ink, o * 0.8f);
        }
        DrawDecal(p, d, -0.48f, 0.02f, 0.1f);
        DrawDecal(p, d, 0.48f, 0.02f, 0.1f);

        // The last part drawn, so the blades pass over the nose and whatever lies beneath them.
        if (!d.Jet) TopPropeller(p, 0, noseY - 0.04f, 0.42f, o, d.Accent);
        c.Restore();
        // the glow and the shadow end before the texture's edge (the passing strip, the battle sky)
        p.FadeEdges(p.Width * 0.05f);
    }

    static SKPath TopBody(PlaneDesign d, float bw, float noseY, float tailY)
    {
        // The left half repeats the right half's control points in reverse with x negated, so a
        // change to one curve needs the same change in its twin or the airplane turns lopsided. bw
        // is a half width, and the propeller body swells to about 1.15 times that.
        var b = new SKPath();
        if (!d.Jet)
        {
            b.MoveTo(0, noseY);
            b.CubicTo(bw * 1.2f, noseY, bw * 1.25f, noseY + 0.3f, bw * 1.15f, noseY + 0.6f);
            b.CubicTo(bw, 0.3f, bw * 0.5f, tailY - 0.2f, bw * 0.35f, tailY);
            b.LineTo(-bw * 0.35f, tailY);
            b.CubicTo(-bw * 0.5f, tailY - 0.2f, -bw, 0.3f, -bw * 1.15f, noseY + 0.6f);
            b.CubicTo(-bw * 1.25f, noseY + 0.3f, -bw * 1.2f, noseY, 0, noseY);
        }
        else
        {
            b.MoveTo(0, noseY);
            b.CubicTo(bw * 0.5f, noseY + 0.2f, bw, noseY + 0.45f, bw, noseY + 0.8f);
            b.CubicTo(bw * 1.1f, 0.3f, bw * 0.9f, tailY - 0.2f, bw * 0.7f, tailY);
            b.LineTo(-bw * 0.7f, tailY);
            b.CubicTo(-bw * 0.9f, tailY - 0.2f, -bw * 1.1f, 0.3f, -bw, noseY + 0.8f);
            b.CubicTo(-bw, noseY + 0.45f, -bw * 0.5f, noseY + 0.2f, 0, noseY);
        }
        b.Close();
        return b;
    }

    static SKPath TopWing(PlaneDesign d)
    {
        // Delta comes before Jet for the same reason as in SideWing. The outlines are symmetric
        // about x = 0 and ignore Sweep. Battle calls this twice, for the shadow and for the wing,
        // and disposes each path.
        if (d.Delta)
            return Painter.SmoothPolygon(0.05f, new SKPoint(0, -0.55f), new SKPoint(-0.98f, 0.42f), new SKPoint(-0.96f, 0.52f), new SKPoint(0.96f, 0.52f), new SKPoint(0.98f, 0.42f));
        if (d.Jet)
            return Painter.SmoothPolygon(0.05f, new SKPoint(0, -0.38f), new SKPoint(-1.0f, 0.1f), new SKPoint(-1.0f, 0.26f), new SKPoint(-0.1f, 0.22f), new SKPoint(0.1f, 0.22f), new SKPoint(1.0f, 0.26f), new SKPoint(1.0f, 0.1f));
        return Painter.SmoothPolygon(0.1f, new SKPoint(-0.98f, -0.24f), new SKPoint(0.98f, -0.24f), new SKPoint(0.94f, 0.02f), new SKPoint(-0.94f, 0.02f));
    }

    static void TopPropeller(Painter p, float x, float y, float r, float o, SKColor? spinner = null)
    {
        // The side view's propeller turned by a quarter: the disc is flat in y, and one line spans
        // both blades without a gap at the hub.
        using (var disc = Painter.Oval(x, y, r, r * 0.12f)) p.Fill(disc, Palette.WithAlpha(SKColors.White, 0.5f));
        p.Line(x - r * 0.95f, y, x + r * 0.95f, y, Palette.Ink, o * 1.5f);
        p.Line(x - r * 0.9f, y, x + r * 0.9f, y, Palette.Steel, o * 0.6f);
        if (spinner is { } sc) using (var sp = Painter.Oval(x, y + r * 0.04f, r * 0.16f, r * 0.2f)) p.Toon(sp, sc, o * 0.8f);
    }

    public static void DrawDecal(Painter p, PlaneDesign d, float x, float y, float r)
    {
        // Sizes are in the units of the current canvas transform, so p.Outline must already be set
        // to match it, as Hangar and Battle do before their first decal.
        var o = p.Outline * 0.6f;
        switch (d.Decal)
        {
            case DecalKind.Roundel:
                p.Circle(x, y, r, Palette.White); p.Circle(x, y, r * 0.6f, d.Accent); p.CircleStroke(x, y, r, Palette.Ink, o);
                break;
            case DecalKind.Star:
                using (var st = Painter.Star(x, y, r * 1.1f, r * 0.5f)) { p.Fill(st, Palette.White); p.Stroke(st, Palette.Ink, o); }
                break;
            case DecalKind.Bolt:
                using (var bolt = Painter.Bolt(x, y, r * 2f)) { p.Fill(bolt, Palette.GoldLight); p.Stroke(bolt, Palette.Ink, o); }
                break;
            case DecalKind.Heart:
                using (var h = Painter.Heart(x, y, r * 1.8f)) { p.Fill(h, Palette.White); p.Stroke(h, Palette.Ink, o); }
                break;
            case DecalKind.Crown:
                // Seven points from lower left over three peaks to lower right: the middle peak
                // rises 0.8 r above the centre, the outer ones 0.4 r, and the valleys between them
                // dip 0.05 r below it.
                using (var cr = Painter.SmoothPolygon(r * 0.05f, new SKPoint(x - r, y + r * 0.6f), new SKPoint(x - r, y - r * 0.4f), new SKPoint(x - r * 0.5f, y + r * 0.05f),
                    new SKPoint(x, y - r * 0.8f), new SKPoint(x + r * 0.5f, y + r * 0.05f), new SKPoint(x + r, y - r * 0.4f), new SKPoint(x + r, y + r * 0.6f)))
                { p.Fill(cr, Palette.Gold); p.Stroke(cr, Palette.Ink, o); }
                break;
        }
    }
}

using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The dressing of the five Trick Shot cities behind the play plane: a sky, a skyline with the city's
/// landmark shapes, stands with a crowd, markings on the pitch and walls painted with graffiti.
/// </summary>
public static class TrickShotCities
{
    private static readonly Color32 Slate = Palette.Hex(0x5B6E8C);
    private static readonly Color32 Haze = Palette.Hex(0x8FA6C4);
    private static readonly Color32 Snow = Palette.ChalkWhite;

    // The widths of the dressing's layers. At the widest screens (2.2:1) the camera's picture reaches about 45
    // either side of the middle at the floor's front, 55 at the stands and 75 at the sky (the intro's first,
    // farthest view; the bounded camera strays about 12 from the middle later, but closer): each layer
    // reaches well past that.
    private const float LawnWidth = 240f;
    private const float LawnFront = -2.95f;
    private const float LawnBack = 6.5f;
    private const float StandsHalfWidth = 84f;
    private const float SkyWidth = 240f;

    /// <summary>The wall colour of each city's playfield walls, under the graffiti.</summary>
    public static Color32 WallColour(string city) => city switch
    {
        "CapeTown" => Palette.Hex(0xE6B8A2),
        "MexicoCity" => Palette.Hex(0xD98E73),
        "London" => StreetPalette.Brick[2],
        "NewYork" => StreetPalette.Concrete[1],
        _ => StreetPalette.Concrete[0],
    };

    public static void Dress(SceneObject root, string city)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sky = Child(root, "Sky", new Vector3(0f, 10f, 20f));
        FlatMesh.BackdropOn(sky, SkyWidth, 44f, Palette.SkyTop, Palette.SkyBottom);

        // Above the gradient the sky goes on in its top colour, for a camera that follows the ball up.
        var high = Child(root, "HighSky", new Vector3(0f, 52f, 20f));
        FlatMesh.BackdropOn(high, SkyWidth, 40f, Palette.SkyTop, Palette.SkyTop);

        // The lawn goes on past the playfield's floor to both sides and back under the stands, a hair below
        // and behind the floor's faces, so a wide screen never sees the floor end; nothing to touch.
        var lawn = Child(root, "Lawn", new Vector3(0f, -15.02f, (LawnFront + LawnBack) / 2f));
        FlatMesh.BoxOn(lawn, new Vector3(LawnWidth, 30f, LawnBack - LawnFront), Palette.PitchGreen);

        var skyline = new FlatMesh();
        switch (city)
        {
            case "CapeTown":
                // Table Mountain's long flat top with Lion's Head beside it, and the stadium's white bowl.
                skyline.Extrude([new(-52f, 0f), new(-44f, 9f), new(-12f, 9.5f), new(-4f, 0f)], 0f, 2f, Slate)
                    .Extrude([new(-4f, 0f), new(2f, 7f), new(6f, 0f)], 0.5f, 2f, Haze)
                    .Box(new Vector3(24f, 1.5f, 1f), new Vector3(14f, 3f, 1f), Palette.ChalkWhite)
                    .Box(new Vector3(24f, 3.3f, 1f), new Vector3(16f, 0.6f, 1.2f), Palette.Silver);
                break;
            case "MexicoCity":
                // A stepped pyramid, the tall tower of the centre and the hills round the valley.
                for (var step = 0; step < 5; step++)
                {
                    skyline.Box(new Vector3(-22f, 0.8f + (step * 1.6f), 1f), new Vector3(16f - (step * 3f), 1.6f, 4f - (step * 0.6f)), Palette.Shade(Palette.Bronze, 1f - (step * 0.05f)));
                }

                skyline.Box(new Vector3(-22f, 8.8f, 1f), new Vector3(2.4f, 1.6f, 1.4f), Palette.Shade(Palette.Bronze, 0.7f))
                    .Box(new Vector3(16f, 7f, 1f), new Vector3(3f, 14f, 3f), StreetPalette.Glass)
                    .Box(new Vector3(16f, 14.8f, 1f), new Vector3(0.3f, 2f, 0.3f), Palette.Silver)
                    .Extrude([new(-60f, 0f), new(-40f, 5f), new(-30f, 0f)], 2f, 3f, Haze)
                    .Extrude([new(28f, 0f), new(45f, 6f), new(60f, 0f)], 2f, 3f, Haze);
                break;
            case "London":
                // The clock tower with its face and spire, the big wheel, a row of roofs.
                skyline.Box(new Vector3(-18f, 7f, 1f), new Vector3(3f, 14f, 3f), Palette.Shade(Palette.Bronze, 1.15f))
                    .Box(new Vector3(-18f, 15f, 1f), new Vector3(3.4f, 2f, 3.4f), Palette.Shade(Palette.Bronze, 1.25f))
                    .Extrude([new(-19.7f, 16f), new(-18f, 21f), new(-16.3f, 16f)], 0f, 2f, Palette.Shade(Palette.Gold, 0.8f));
                for (var k = 0; k < 16; k++)
                {
                    var a0 = k * MathF.PI / 8f;
                    var a1 = (k + 1) * MathF.PI / 8f;
                    var hub = new Vector3(18f, 9f, 1f);
                    skyline.Rod(hub + (new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * 7f), hub + (new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * 7f), 0.25f, 4, Palette.ChalkWhite)
                        .Rod(hub, hub + (new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * 7f), 0.08f, 3, Palette.Silver)
                        .Box(hub + (new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * 7f), new Vector3(0.7f, 0.7f, 0.7f), k % 2 == 0 ? Palette.AlertRed : Palette.CalmBlue);
                }

                skyline.Rod(new Vector3(15f, 0f, 1f), new Vector3(18f, 9f, 1f), 0.3f, 4, Palette.Silver)
                    .Rod(new Vector3(21f, 0f, 1f), new Vector3(18f, 9f, 1f), 0.3f, 4, Palette.Silver);
                for (var x = -44f; x < 44f; x += 6f)
                {
                    skyline.Box(new Vector3(x, 2f, 3f), new Vector3(5.5f, 4f + (MathF.Abs(x) % 3f), 2f), StreetPalette.Brick[(int)MathF.Abs(x) % 3]);
                }

                break;
            case "NewYork":
                // Towers shoulder to shoulder, the stepped one with its spire in the middle.
                for (var x = -50f; x <= 50f; x += 4.5f)
                {
                    var h = 6f + ((MathF.Abs(x * 7f) % 11f) * 1.3f);
                    skyline.Box(new Vector3(x, h / 2f, 2f + (MathF.Abs(x) % 2f)), new Vector3(4f, h, 3f), (int)(MathF.Abs(x) / 4.5f) % 2 == 0 ? StreetPalette.Concrete[0] : StreetPalette.Glass);
                }

                skyline.Box(new Vector3(2f, 9f, 0f), new Vector3(6f, 18f, 4f), StreetPalette.Concrete[2])
                    .Box(new Vector3(2f, 20f, 0f), new Vector3(4f, 4f, 3f), StreetPalette.Concrete[2])
                    .Box(new Vector3(2f, 23f, 0f), new Vector3(2f, 2f, 2f), StreetPalette.Concrete[1])
                    .Rod(new Vector3(2f, 24f, 0f), new Vector3(2f, 28f, 0f), 0.15f, 4, Palette.Silver);
                break;
            default:
                // Snowy peaks over the harbour, the white sails on the water and the tower with its ring.
                foreach (var (x, w, h) in new[] { (-40f, 26f, 13f), (-14f, 22f, 10f), (12f, 28f, 14f), (40f, 24f, 11f) })
                {
                    skyline.Extrude([new(x - (w / 2f), 0f), new(x, h), new(x + (w / 2f), 0f)], 3f, 4f, Slate)
                        .Extrude([new(x - (w * 0.12f), h * 0.76f), new(x, h), new(x + (w * 0.12f), h * 0.76f)], 2.9f, 3f, Snow);
                }

                for (var k = 0; k < 5; k++)
                {
                    skyline.Extrude([new(-6f + (k * 2.2f), 1f), new(-5f + (k * 2.2f), 4.5f), new(-4f + (k * 2.2f), 1f)], 0f, 0.4f, Palette.ChalkWhite);
                }

                skyline.Box(new Vector3(-2f, 0.5f, 0.5f), new Vector3(14f, 1f, 2f), Palette.Silver)
                    .Box(new Vector3(22f, 6f, 0.5f), new Vector3(1.2f, 12f, 1.2f), StreetPalette.Concrete[1])
                    .Cylinder(new Vector3(22f, 12f, 0.5f), 2f, 1.2f, 12, StreetPalette.Glass);
                break;
        }

        // The skyline stands well back and low, so the playfield reads in front of it.
        var back = Child(root, "Skyline", new Vector3(0f, 0f, 11f));
        back.Transform.LocalScale = new Vector3(1f, city == "NewYork" ? 0.5f : 0.75f, 1f);
        skyline.Attach(back);
        Stands(Child(root, "Stands", new Vector3(0f, -0.6f, 6f)), city);
        Markings(Child(root, "PitchMarkings", Vector3.zero));
    }

    /// <summary>Paints a wall: its base colour with bold graffiti strokes and a tag on the face the camera sees.</summary>
    public static FlatMesh Graffiti(FlatMesh wall, Vector3 size, int seed, Color32 baseColour)
    {
        ArgumentNullException.ThrowIfNull(wall);
        Color32[] inks = [Palette.ActionOrange, Palette.CalmBlue, Palette.AccentYellow, Palette.AlertRed, Palette.PitchGreen, Palette.NightNavy];
        wall.Box(Vector3.zero, size, baseColour);
        var front = (-size.z / 2f) - 0.01f;
        var (hw, hh) = (size.x / 2f, size.y / 2f);
        var rnd = new RandomSource(seed);
        var strokes = Math.Clamp((int)(size.x * size.y / 3f), 2, 14);
        for (var k = 0; k < strokes; k++)
        {
            // A slanted band or a blob of colour, kept inside the face.
            var ink = inks[(seed + k) % inks.Length];
            var cx = rnd.Range(-hw * 0.8f, hw * 0.8f);
            var cy = rnd.Range(-hh * 0.8f, hh * 0.8f);
            var rx = Math.Min(hw * 0.9f, rnd.Range(0.25f, 1.2f));
            var ry = Math.Min(hh * 0.9f, rnd.Range(0.2f, 0.9f));
            var slant = rnd.Range(-0.6f, 0.6f);
            var x0 = Math.Clamp(cx - rx, -hw, hw);
            var x1 = Math.Clamp(cx + rx, -hw, hw);
            var y0 = Math.Clamp(cy - ry + (slant * rx), -hh, hh);
            var y1 = Math.Clamp(cy + ry - (slant * rx), -hh, hh);
            wall.Quad(new Vector3(x0, Math.Clamp(y0, -hh, hh), front), new Vector3(x0, Math.Clamp(y0 + (ry * 0.8f), -hh, hh), front), new Vector3(x1, y1, front), new Vector3(x1, Math.Clamp(y1 - (ry * 0.8f), -hh, hh), front), ink);
        }

        return wall;
    }

    private static SceneObject Child(SceneObject root, string name, Vector3 at)
    {
        var o = new SceneObject(root.World, name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = at;
        return o;
    }

    // Three steps of seats rising behind the pitch, the fans in the city's colours, an ad board in front.
    private static void Stands(SceneObject o, string city)
    {
        Color32[] fans = city switch
        {
            "CapeTown" => [Palette.PitchGreen, Palette.AccentYellow, Palette.ChalkWhite],
            "MexicoCity" => [Palette.PitchGreen, Palette.ChalkWhite, Palette.AlertRed],
            "London" => [Palette.AlertRed, Palette.ChalkWhite, Palette.CalmBlue],
            "NewYork" => [Palette.CalmBlue, Palette.ActionOrange, Palette.ChalkWhite],
            _ => [Palette.AlertRed, Palette.ChalkWhite, Palette.NightNavy],
        };
        const float span = 2f * StandsHalfWidth;
        var m = new FlatMesh();
        m.Box(new Vector3(0f, 0.6f, -1.2f), new Vector3(span, 1.2f, 0.3f), Palette.PanelNavy);
        for (var x = 2f - StandsHalfWidth; x < StandsHalfWidth - 2f; x += 8f)
        {
            m.Box(new Vector3(x + 4f, 0.65f, -1.36f), new Vector3(6.5f, 0.7f, 0.02f), fans[(int)((x + StandsHalfWidth) / 8f) % fans.Length]);
        }

        var seats = (int)((span - 2f) / 0.86f);
        for (var row = 0; row < 2; row++)
        {
            var y = 1.2f + (row * 1.1f);
            var z = row * 1.2f;
            m.Box(new Vector3(0f, y - 0.1f, z), new Vector3(span, 0.2f, 1.2f), Palette.NightNavy);
            for (var seat = 0; seat < seats; seat++)
            {
                var x = 1f - StandsHalfWidth + (seat * 0.86f) + ((row & 1) * 0.4f);
                var h = 0.5f + ((((seat * 7) + (row * 3)) % 4) * 0.06f);
                m.Box(new Vector3(x, y + (h / 2f), z), new Vector3(0.55f, h, 0.4f), fans[(seat + row + (seat / 6)) % fans.Length])
                    .Box(new Vector3(x, y + h + 0.12f, z), new Vector3(0.28f, 0.28f, 0.28f), PavexFigure.Skin);
            }
        }

        m.Attach(o);
    }

    // The pitch's own lines on the floor: the halfway line, the centre circle and a box at each end.
    private static void Markings(SceneObject o)
    {
        var m = new FlatMesh(lit: false);
        var y = 0.01f;
        m.Quad(new Vector3(-0.07f, y, -2.9f), new Vector3(-0.07f, y, 2.9f), new Vector3(0.07f, y, 2.9f), new Vector3(0.07f, y, -2.9f), Palette.ChalkWhite)
            .Ring(new Vector3(0f, y, 0f), 2.3f, 2.45f, 32, Palette.ChalkWhite);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 16f;
            m.Quad(new Vector3(x - 0.07f, y, -2.4f), new Vector3(x - 0.07f, y, 2.4f), new Vector3(x + 0.07f, y, 2.4f), new Vector3(x + 0.07f, y, -2.4f), Palette.ChalkWhite);
        }

        m.Attach(o);
    }
}

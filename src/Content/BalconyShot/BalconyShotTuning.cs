using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Content;

/// <summary>
/// Each street's own statistics: the swipe windows and hit boxes of its lowest and highest balconies,
/// what a swipe out of its window does to the kick, how far a bent swipe moves the aim and how hard it
/// spins, the medal thresholds, the drapes' lifetime, the specials it spawns and the masts that stand
/// between the player and some of its balconies (a straight ball hits them; a curved swipe bends round).
/// The streets rise in difficulty from Brazil to Tokyo. Every value here was tuned with the scripted
/// players of the tuning tool (bench/Tuning): see its README for how to run it again.
/// </summary>
public static class BalconyShotTuning
{
    /// <summary>A swipe's time window in seconds, and the hit box that takes the release, of one floor.</summary>
    public readonly record struct Floor(float Min, float Max, float Width, float Height);

    /// <summary>What stands in the street: a lamp, a maypole, a tall tree or a sign board on a post.</summary>
    public enum MastKind
    {
        Lamp,
        Maypole,
        Tree,
        Sign,
    }

    /// <summary>A mast in the street, in line with one column (by its place from the left), its top this high.</summary>
    public readonly record struct Mast(MastKind Kind, int Column, float Height, Color32 Colour);

    public sealed record Street(
        string Level,
        Floor Bottom,
        Floor Top,
        float Underpower,
        float UndertimeMargin,
        float Overpower,
        float OvertimeMargin,
        float MaxBend,
        float BendArc,
        float DrapeLifetime,
        int PointBonus,
        (int Bronze, int Silver, int Gold) Medals,
        float SpecialChance,
        Mast[] Masts);

    public static readonly Street[] Streets =
    [
        // Wide windows, big hit boxes and a gentle short swipe: the street to learn on, nothing in the way.
        new("Brazil", new(0.22f, 0.58f, 3.2f, 2.0f), new(0.42f, 0.84f, 2.8f, 1.6f), 0.7f, 0.12f, 1.3f, 0.3f, 0f, 10f, 6f, 0, (2000, 5000, 8000), 1f, []),

        // A street lamp in front of the lower balconies of the second column from the right.
        new("Amsterdam", new(0.25f, 0.55f, 3.0f, 1.9f), new(0.45f, 0.79f, 2.6f, 1.5f), 0.65f, 0.1f, 1.3f, 0.26f, 0.8f, 12f, 5.5f, 25, (2500, 6000, 9500), 0.9f,
            [new(MastKind.Lamp, 3, 12f, Palette.AccentYellow)]),

        // The maypole in the middle of the square hides the whole middle column.
        new("Munich", new(0.28f, 0.52f, 2.9f, 1.8f), new(0.48f, 0.76f, 2.5f, 1.4f), 0.62f, 0.08f, 1.32f, 0.22f, 1f, 13f, 5f, 50, (3000, 7000, 10000), 0.8f,
            [new(MastKind.Maypole, 1, 20f, Palette.CalmBlue)]),

        // Two tall trees stand in front of the lower balconies on the left and the right.
        new("Sydney", new(0.31f, 0.49f, 2.7f, 1.7f), new(0.51f, 0.71f, 2.3f, 1.3f), 0.6f, 0.07f, 1.35f, 0.2f, 1.2f, 14f, 4.5f, 80, (3500, 8000, 13500), 0.7f,
            [new(MastKind.Tree, 0, 13f, Palette.PitchGreen), new(MastKind.Tree, 2, 14f, Palette.PitchGreen)]),

        // Sign boards before three of the five columns; the narrowest windows and the smallest boxes.
        new("Tokyo", new(0.33f, 0.47f, 2.6f, 1.6f), new(0.53f, 0.69f, 2.2f, 1.2f), 0.55f, 0.06f, 1.35f, 0.18f, 1.4f, 15f, 4f, 115, (4000, 8500, 15000), 0.6f,
            [new(MastKind.Sign, 0, 14f, Palette.AlertRed), new(MastKind.Sign, 2, 16f, Palette.AccentYellow), new(MastKind.Sign, 4, 14f, Palette.CalmBlue)]),
    ];

    public static Street Of(string level) => Streets.First(s => s.Level == level);

    /// <summary>Where the masts stand across the street: this far from the player's balcony.</summary>
    public const float MastZ = 10f;

    /// <summary>The street's statistics asset: its windows, boxes, kick and bend, medals, drapes and specials.</summary>
    public static BSEnvironmentStatsAsset Stats(World world, BalconyShotLevels.Layout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var street = Of(layout.Level);
        var chance = street.SpecialChance;
        var stats = new BSEnvironmentStatsAsset(world, "BS_" + layout.Level + "Stats")
        {
            // Every special turns up now and then; the street props are never spawned.
            m_SpecialSpawnDelay = [4f, 5f, 6f, 0f, 0f, 8f, 5f, 0f, 0f, 6f, 6f],
            m_SpecialSpawnMax = [2, 1, 1, 0, 0, 1, 1, 0, 0, 1, 1],
            m_SpecialSpawnChance = [0.6f * chance, 0.4f * chance, 0.4f * chance, 0f, 0f, 0.5f * chance, 0.4f * chance, 0f, 0f, 0.4f * chance, 0.4f * chance],
            m_BronzePointThreshold = street.Medals.Bronze,
            m_SilverPointThreshold = street.Medals.Silver,
            m_GoldPointThreshold = street.Medals.Gold,
            m_DrapeSpawnLifetime = street.DrapeLifetime,
            m_Underpower = street.Underpower,
            m_UndertimeMargin = street.UndertimeMargin,
            m_Overpower = street.Overpower,
            m_OvertimeMargin = street.OvertimeMargin,
            m_MaxBend = street.MaxBend,
            m_BendArc = street.BendArc,

            // Aim half a metre above the slab: a ball sent at the slab itself drops under the low balconies' openings.
            m_AimOffset = new Vector3(0f, 0.5f, 0f),
            _columns = layout.Columns,
        };
        stats.m_BalconyConfig = Enumerable.Range(0, layout.Floors * layout.Columns).Select(_ => new BSEnvironmentStatsAsset.BalconyStats()).ToList();
        for (var c = 0; c < layout.Columns; c++)
        {
            // Farther balconies are smaller targets; the floors between fill in from the bottom and the top.
            Cell(stats.Get(0, c), street.Bottom, c);
            Cell(stats.Get(layout.Floors - 1, c), street.Top, c);

            // A harder street pays more for every balcony; the top floor's far columns a little more again.
            for (var f = 0; f < layout.Floors; f++)
            {
                stats.Get(f, c).m_PointBonus = street.PointBonus + (f == layout.Floors - 1 ? 5 * c : 0);
            }
        }

        return stats;
    }

    private static void Cell(BSEnvironmentStatsAsset.BalconyStats cell, Floor floor, int column)
    {
        cell.m_HitBoxSize = new Vector2(floor.Width - (0.2f * column), floor.Height);
        cell.m_MinTimeWindow = floor.Min;
        cell.m_MaxTimeWindow = floor.Max;
    }

    /// <summary>The street's masts, solid from the pavement to their tops; named so a ball sounds as on a lamp post.</summary>
    public static void Masts(SceneBuildContext scene, SceneObject root, BalconyShotLevels.Layout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var width = layout.Spacing * (layout.Columns - 1);
        var from = BalconyShotLevels.PlayerPosition;
        foreach (var mast in Of(layout.Level).Masts)
        {
            // On the straight line from the player's ball to the column's balconies.
            var columnX = (-width / 2f) + (mast.Column * layout.Spacing);
            var x = from.x + ((columnX - from.x) * (MastZ - from.z) / (BalconyShotLevels.BalconyZ - from.z));
            var o = scene.Create(BalconyShotLevels.PoleName, root);
            o.Transform.Position = new Vector3(x, 0f, MastZ);
            var h = mast.Height;
            var look = new FlatMesh().Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.9f, 0.3f, 0.9f), StreetPalette.Pavement);
            var (headCentre, headSize) = mast.Kind switch
            {
                MastKind.Lamp => (new Vector3(0f, h - 0.6f, 0f), new Vector3(0.9f, 1.2f, 0.9f)),
                MastKind.Maypole => (new Vector3(0f, h - 2.5f, 0f), new Vector3(2.4f, 0.5f, 2.4f)),
                MastKind.Tree => (new Vector3(0f, h - 0.8f, 0f), new Vector3(3.2f, 1.6f, 3.2f)),
                _ => (new Vector3(0f, h - 2.2f, -0.3f), new Vector3(1.2f, 4.4f, 0.25f)),
            };
            switch (mast.Kind)
            {
                case MastKind.Lamp:
                    look.Cylinder(Vector3.zero, 0.12f, h, 8, StreetPalette.Railing)
                        .Box(headCentre, headSize, mast.Colour)
                        .Box(headCentre + new Vector3(0f, 0.7f, 0f), new Vector3(1.1f, 0.2f, 1.1f), StreetPalette.Railing);
                    break;
                case MastKind.Maypole:
                    // White and blue bands up the pole, a wreath and a crown near the top.
                    for (var y = 0f; y < h; y += 1.2f)
                    {
                        look.Cylinder(new Vector3(0f, y, 0f), 0.15f, 1.2f, 8, ((int)(y / 1.2f) % 2) == 0 ? Palette.ChalkWhite : mast.Colour);
                    }

                    look.Box(headCentre, headSize, Palette.DeepGreen)
                        .Box(new Vector3(0f, h - 0.4f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Palette.Gold);
                    break;
                case MastKind.Tree:
                    look.Cylinder(Vector3.zero, 0.22f, h, 8, StreetPalette.Brick[2])
                        .Sphere(headCentre, 1.6f, 4, n => n.y > 0f ? mast.Colour : Palette.DeepGreen);
                    break;
                default:
                    look.Cylinder(Vector3.zero, 0.12f, h, 8, StreetPalette.Railing)
                        .Box(headCentre, headSize, mast.Colour)
                        .Box(headCentre + new Vector3(0f, 0f, -0.14f), new Vector3(0.8f, 3.6f, 0.02f), Palette.ChalkWhite);
                    break;
            }

            look.Attach(scene, "Look", o);
            var pole = o.AddComponent<BoxCollider>();
            pole.Center = new Vector3(0f, h / 2f, 0f);
            pole.Size = new Vector3(0.3f, h, 0.3f);
            var head = scene.Create("Head", o);
            head.Transform.LocalPosition = headCentre;
            head.AddComponent<BoxCollider>().Size = headSize;
        }
    }
}

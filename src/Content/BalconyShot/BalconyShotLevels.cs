/*
 * Builds the Balcony Shot streets from a table of layouts. Register ties each layout to two scene
 * names, and either one runs Build, which adds the statistics, two pooled balcony templates, the
 * street geometry, the locators and the extras from the other Balcony Shot classes. Balconies are
 * not placed directly: Locators marks the grid positions, and the templates stay inactive for the
 * pools to copy. Street and Locators work out column positions from the same spacing and take
 * heights from FloorY, so walls, windows, power line and balconies line up only while both keep to
 * those formulas.
 */
using Game;
using Platform.Animation;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Content;

/// <summary>
/// The five Balcony Shot streets: the player's balcony in front, a paved street, and a row of facades
/// opposite with a grid of balconies, each level with its own floors, columns and colours.
/// </summary>
public static class BalconyShotLevels
{
    public const float FloorHeight = 3.2f;
    /// <summary>
    /// Front plane of the buildings: their boxes are 8 deep and centred 4 behind it.
    /// </summary>
    public const float FacadeZ = 22f;
    /// <summary>
    /// Centre of a balcony slab; being 1.6 deep, it ends at 21.9, just short of the wall.
    /// </summary>
    public const float BalconyZ = 21.1f;
    /// <summary>
    /// Poles and power line stand over the far pavement, which runs from z 18 to 21, so a ball
    /// crosses this plane before it reaches the balconies.
    /// </summary>
    public const float LineZ = 18.6f;

    /// <summary>A ball hitting an object of this name sounds as it does on a lamp post.</summary>
    public const string PoleName = "Pole";

    /// <summary>Floors and columns of balconies, the facade colours and the drapes' colours of each level.</summary>
    public sealed record Layout(string Level, int Floors, int Columns, float Spacing, Color32[] Facades, Color32 Awning);

    /// <summary>
    /// Level becomes part of scene and template names. Facades must hold at least one colour, since
    /// the buildings cycle through it and its first entry also tints the alternate balcony. Spacing
    /// shrinks as columns grow, which keeps the grid between 16 and 20.8 wide.
    /// </summary>
    public static readonly Layout[] Layouts =
    [
        new("Brazil", 6, 4, 6.5f, [StreetPalette.Plaster[1], StreetPalette.Plaster[0], StreetPalette.Plaster[2]], Palette.PitchGreen),
        new("Amsterdam", 5, 5, 5.2f, StreetPalette.Brick, Palette.ActionOrange),
        new("Munich", 6, 3, 8f, [StreetPalette.Plaster[2], StreetPalette.Plaster[5], StreetPalette.Plaster[0]], Palette.CalmBlue),
        new("Sydney", 7, 4, 6.5f, [StreetPalette.Plaster[3], StreetPalette.Plaster[2], StreetPalette.Plaster[4]], Palette.AccentYellow),
        new("Tokyo", 7, 5, 5.2f, StreetPalette.Concrete, Palette.AlertRed),
    ];

    public static readonly Vector3 PlayerPosition = new(0f, 6f, 0.5f);
    /// <summary>
    /// Play view for streets of up to six floors; Locators raises it and pulls it back for taller
    /// ones.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 10f, -16f);
    public static readonly Vector3 IntroStart = new(-14f, 26f, -34f);
    public static readonly Vector3 OutroEnd = new(8f, 22f, -30f);

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var layout in Layouts)
        {
            var bundle = BalconyShot.LEVEL_PREFIX + layout.Level;
            // The loop variable is new on each pass, so each lambda keeps its own layout until the
            // scene is built.
            scenes.Register(bundle, s => Build(s, layout));
            // The low variant gets the same scene as the normal one.
            scenes.Register(bundle + BalconyShot.LOW_SUFFIX, s => Build(s, layout));
        }
    }

    /// <summary>The level's statistics, each street its own (see <see cref="BalconyShotTuning"/>).</summary>
    public static BSEnvironmentStatsAsset Stats(World world, Layout layout) => BalconyShotTuning.Stats(world, layout);

    private static void Build(SceneBuildContext scene, Layout layout)
    {
        var root = scene.Root;
        var world = scene.World;
        root.AddComponent<BSEnvironmentStats>().m_Asset = Stats(world, layout);

        // The balconies are pooled in the environment, one of each kind per slot.
        var pools = root.AddComponent<SpawnManager>();
        // Each pool alone can fill the whole grid, for example 24 and 24 in Brazil, so neither
        // kind can run short whatever mix is shown.
        var slots = layout.Floors * layout.Columns;
        pools.m_PoolData =
        [
            new SpawnManager.PoolData { m_Template = Balcony(scene, root, layout, alt: false), m_Count = slots },
            new SpawnManager.PoolData { m_Template = Balcony(scene, root, layout, alt: true), m_Count = slots },
        ];
        // Must follow the assignment of the pool data, which holds the templates and counts to
        // fill from.
        pools.PopulatePools();

        Street(scene, root, layout);
        Locators(scene, root, layout);
        BalconyShotSpecials.Points(scene, root, layout);
        BalconyShotSpecials.Props(scene, root, layout);
        BalconyShotTuning.Masts(scene, root, layout);
    }

    // ---- locators ----------------------------------------------------------------------------

    private static void Locators(SceneBuildContext scene, SceneObject root, Layout layout)
    {
        // Taller streets are seen from further back, so the roof line stays in view.
        var extra = Math.Max(0, layout.Floors - 6);
        // With six floors or fewer extra is 0. With seven it is 1: the look point rises from 13 to
        // 14.6 and the camera moves from (0, 10, -16) to (0, 11.2, -22).
        var look = new Vector3(0f, 13f + (1.6f * extra), FacadeZ);
        var cameraPosition = CameraPosition + new Vector3(0f, 1.2f * extra, -6f * extra);
        Locator(scene, root, BalconyShot.PLAYER_LOCATOR, PlayerPosition, Quaternion.LookRotation(look - PlayerPosition));
        var play = Quaternion.LookRotation(look - cameraPosition);
        var intro = Locator(scene, root, BalconyShot.INTRO_CAM_START, IntroStart, Quaternion.LookRotation(look - IntroStart));
        // The intro stops 1.5 above and 3 behind the play camera rather than on it, so the last
        // step into the play view is not part of this clip.
        Pan(scene.World, intro, "IntroPan", IntroStart, cameraPosition + new Vector3(0f, 1.5f, -3f), 2f);
        var camera = Locator(scene, root, BalconyShot.PLAY_CAMERA, cameraPosition, play);
        // Starts exactly at the play camera's position, so the outro begins without a jump.
        Pan(scene.World, camera, "OutroPan", cameraPosition, OutroEnd, 1.5f);
        Locator(scene, root, BalconyShot.OUTRO_CAM_END, OutroEnd, Quaternion.LookRotation(look - OutroEnd));

        // Distance between the first and last column centres, not the full width of the row. It
        // centres the grid on x = 0: Brazil gets 19.5, so its columns stand at -9.75, -3.25, 3.25
        // and 9.75.
        var width = layout.Spacing * (layout.Columns - 1);
        for (var f = 0; f < layout.Floors; f++)
        {
            for (var c = 0; c < layout.Columns; c++)
            {
                // Every third balcony shows the other balcony kind.
                var alt = (f + c) % 3 == 2;
                // The sum makes the alternate kind run diagonally: column 2 on floor 0, columns 1
                // and 4 on floor 1, columns 0 and 3 on floor 2. All locators of one kind share the
                // same key, so a name does not identify a single balcony.
                var key = alt ? TargetSpawner.BALCONY_ALT_LOCATOR : TargetSpawner.BALCONY_LOCATOR;
                var at = new Vector3((-width / 2f) + (c * layout.Spacing), FloorY(f), BalconyZ);
                Locator(scene, root, key, at, Quaternion.identity);
            }
        }
    }

    /// <summary>
    /// Height of a balcony's origin, which is the top of its slab: 3.4 for floor 0, 6.6 for floor
    /// 1, 19.4 for floor 5. The floor is not range checked, and Street asks for one floor above the
    /// last to place its top windows.
    /// </summary>
    public static float FloorY(int floor) => 3.4f + (floor * FloorHeight);

    private static SceneObject Locator(SceneBuildContext scene, SceneObject root, string key, Vector3 position, Quaternion rotation)
    {
        var o = scene.Create(LocatorManager.LOCATOR_PREFIX + key, root);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    // A camera pan: the locator's copy moves in a straight eased line over the clip.
    private static void Pan(World world, SceneObject locator, string clipName, Vector3 from, Vector3 to, float seconds)
    {
        var clip = new AnimationClip(world, clipName, seconds);
        // Zero slope at both keys lets the move start and stop gently.
        Curve Ease(float a, float b) => new(new Keyframe(0f, a, 0f, 0f), new Keyframe(seconds, b, 0f, 0f));
        // All three axes share the same timing, which keeps the path straight. Only position is
        // animated, so the locator keeps the rotation it was placed with. The points are used as
        // local positions, so they match the placed locators as long as root sits unturned at the
        // origin.
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionX, Ease(from.x, to.x));
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionY, Ease(from.y, to.y));
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionZ, Ease(from.z, to.z));
        var animation = locator.AddComponent<Animation>();
        animation.AddClip(clip);
        // The clip waits until something plays it, instead of running when the scene appears.
        animation.PlayAutomatically = false;
    }

    // ---- the street ----------------------------------------------------------------------------

    private static void Street(SceneBuildContext scene, SceneObject root, Layout layout)
    {
        // Unlit, so the gradient keeps its own colours whatever the scene's lighting.
        var sky = new FlatMesh(lit: false);
        sky.Gradient(new Vector3(-90f, -10f, 70f), new Vector3(-90f, 70f, 70f), new Vector3(90f, 70f, 70f), new Vector3(90f, -10f, 70f), Palette.SkyBottom, Palette.SkyTop);
        sky.Attach(scene, "Sky", root);

        var street = new FlatMesh()
            .Box(new Vector3(0f, -0.5f, 10f), new Vector3(120f, 1f, 60f), StreetPalette.Asphalt)
            .Box(new Vector3(0f, 0.1f, 19.5f), new Vector3(120f, 0.2f, 3f), StreetPalette.Pavement)
            .Box(new Vector3(0f, 0.1f, 1.5f), new Vector3(120f, 0.2f, 3f), StreetPalette.Pavement);
        // Eleven dashes, 3.5 long with gaps of 4.5, on the line midway between the two kerbs at z
        // 3 and 18.
        for (var x = -40; x <= 40; x += 8)
        {
            street.Box(new Vector3(x, 0.02f, 10.5f), new Vector3(3.5f, 0.05f, 0.3f), Palette.ChalkWhite);
        }

        var ground = street.Attach(scene, "Street", root);
        var floor = ground.AddComponent<BoxCollider>();
        // Same box as the asphalt, so the solid surface lies at y = 0; the raised pavements do not
        // add to it.
        floor.Center = new Vector3(0f, -0.5f, 10f);
        floor.Size = new Vector3(120f, 1f, 60f);

        // The facade row: one building per column band, windows between the balconies, a roof line.
        var facade = new FlatMesh();
        var width = layout.Spacing * (layout.Columns - 1);
        // Roof height of the lowest buildings, 4 above the top balcony floor: 23.4 for six floors.
        var top = FloorY(layout.Floors - 1) + 4f;
        var bands = layout.Columns + 4;
        // Centre of band 0. Two extra buildings on each side carry the row past the grid, so band
        // 2 is centred on column 0: in Brazil -22.75 + 2 * 6.5 = -9.75.
        var left = (-width / 2f) - (2f * layout.Spacing);
        for (var b = 0; b < bands; b++)
        {
            // Left edge of the band, half a spacing before its centre; walls and windows are
            // measured from here.
            var x0 = left + ((b - 0.5f) * layout.Spacing);
            var colour = layout.Facades[b % layout.Facades.Length];
            // Roofs step by 0, 1.2 and 2.4 in turn, so the skyline is uneven.
            var height = top + ((b % 3) * 1.2f);
            facade.Box(new Vector3(x0 + (layout.Spacing / 2f), height / 2f, FacadeZ + 4f), new Vector3(layout.Spacing, height, 8f), colour);
            facade.Box(new Vector3(x0 + (layout.Spacing / 2f), height + 0.3f, FacadeZ + 4f), new Vector3(layout.Spacing + 0.3f, 0.6f, 8.3f), Palette.Shade(colour, 0.7f));
            for (var f = 0; f < layout.Floors + 1; f++)
            {
                // Works out to 1.6 below the floor's slab top. Row 0 is therefore the ground
                // floor, and the extra row fills the wall above the last balconies.
                var y = FloorY(f) - FloorHeight + 1.6f;
                // Quarter points of the band, which puts a window on either side of the balcony at
                // its centre.
                foreach (var dx in new[] { 0.25f, 0.75f })
                {
                    var wx = x0 + (dx * layout.Spacing);
                    // The pane stands out 0.045 from the wall, so the wall does not hide it; the
                    // sill below stands out further.
                    facade.Box(new Vector3(wx, y + 0.9f, FacadeZ - 0.02f), new Vector3(1.1f, 1.6f, 0.05f), StreetPalette.Glass);
                    facade.Box(new Vector3(wx, y + 0.05f, FacadeZ - 0.06f), new Vector3(1.3f, 0.15f, 0.1f), Palette.ChalkWhite);
                }
            }
        }

        var walls = facade.Attach(scene, "Facades", root);
        var wall = walls.AddComponent<BoxCollider>();
        // One collider serves the whole row. Its front lies at z 22.2, 0.2 behind the drawn wall.
        wall.Center = new Vector3(0f, top / 2f, FacadeZ + 4.2f);
        wall.Size = new Vector3(120f, top, 8f);

        // Two street lamps at the kerb with a power line between them: the poles are solid, the line is a
        // thin trigger two centimetres across that a kicked ball must not pass unseen.
        var span = (width / 2f) + layout.Spacing;
        // Comes to 8 in every level, since FloorY does not depend on the layout. The span does:
        // poles stand one spacing outside the outer columns, at 16.25 either side in Brazil.
        var lineY = FloorY(1) + 1.4f;
        foreach (var side in new[] { -1f, 1f })
        {
            var pole = new FlatMesh()
                .Box(new Vector3(0f, lineY / 2f, 0f), new Vector3(0.22f, lineY, 0.22f), StreetPalette.Railing)
                .Box(new Vector3(-side * 0.5f, lineY + 0.1f, 0f), new Vector3(1.1f, 0.14f, 0.14f), StreetPalette.Railing)
                .Box(new Vector3(-side * 1f, lineY - 0.05f, 0f), new Vector3(0.4f, 0.18f, 0.3f), Palette.AccentYellow)
                .Attach(scene, PoleName, root);
            pole.Transform.Position = new Vector3(side * span, 0f, LineZ);
            // Covers the shaft only; the arm and the lamp are not solid.
            var body = pole.AddComponent<BoxCollider>();
            body.Center = new Vector3(0f, lineY / 2f, 0f);
            body.Size = new Vector3(0.22f, lineY, 0.22f);
        }

        var line = new FlatMesh().Box(Vector3.zero, new Vector3(2f * span, 0.04f, 0.04f), StreetPalette.Black).Attach(scene, "PowerLine", root);
        line.Transform.Position = new Vector3(0f, lineY, LineZ);
        var wire = line.AddComponent<BoxCollider>();
        // A trigger reports the ball without deflecting it.
        wire.IsTrigger = true;
        wire.Size = new Vector3(2f * span, 0.02f, 0.02f);

        // The player's own balcony at the bottom of the view.
        var own = new FlatMesh()
            .Box(new Vector3(0f, PlayerPosition.y - 0.6f, 0.2f), new Vector3(5f, 0.3f, 2.4f), StreetPalette.Plaster[4])
            .Box(new Vector3(0f, PlayerPosition.y + 0.35f, 1.35f), new Vector3(5f, 0.12f, 0.12f), StreetPalette.Railing);
        // The bound is a little over 2.4 because repeated float additions may overshoot it, which
        // would drop the ninth post.
        for (var x = -2.4f; x <= 2.41f; x += 0.6f)
        {
            own.Box(new Vector3(x, PlayerPosition.y - 0.1f, 1.35f), new Vector3(0.08f, 0.9f, 0.08f), StreetPalette.Railing);
        }

        own.Attach(scene, "PlayerBalcony", root);
    }

    // ---- balconies ---------------------------------------------------------------------------

    /// <summary>A slab with a railing, nine rolled drapes under a pivot, a glow and the trigger the ball scores in.</summary>
    private static SceneObject Balcony(SceneBuildContext scene, SceneObject root, Layout layout, bool alt)
    {
        var name = TargetSpawner.BALCONY_TEMPLATE_PREFIX + layout.Level + (alt ? TargetSpawner.ALT_SUFFIX : string.Empty);
        var o = scene.Create(name, root);
        var slabColour = alt ? Palette.Shade(layout.Facades[0], 0.8f) : Palette.ChalkWhite;
        var look = new FlatMesh().Box(new Vector3(0f, -0.15f, 0f), new Vector3(2.8f, 0.3f, 1.6f), slabColour);
        look.Box(new Vector3(0f, 0.85f, -0.75f), new Vector3(2.8f, 0.1f, 0.1f), StreetPalette.Railing);
        // Same margin against float drift, here for seven posts from -1.35 to 1.35.
        for (var x = -1.35f; x <= 1.36f; x += 0.45f)
        {
            look.Box(new Vector3(x, 0.4f, -0.75f), new Vector3(0.07f, 0.85f, 0.07f), StreetPalette.Railing);
        }

        foreach (var side in new[] { -1.35f, 1.35f })
        {
            look.Box(new Vector3(side, 0.85f, 0f), new Vector3(0.1f, 0.1f, 1.6f), StreetPalette.Railing);
        }

        // Only the look differs between the two kinds; trigger and drapes are the same.
        if (alt)
        {
            look.Box(new Vector3(0f, 2.7f, -0.2f), new Vector3(3f, 0.12f, 1.4f), layout.Awning);
        }

        look.Attach(scene, "Look", o);

        var pivot = scene.Create("Pivot", o);
        // Top front edge of the rail, on the side that faces the player.
        pivot.Transform.LocalPosition = new Vector3(0f, 0.9f, -0.8f);
        // The order matters: a colour's place here becomes its drape's index in the array handed
        // to Target and the number in its object name.
        var drapeColours = new[] { Palette.AccentYellow, Palette.CalmBlue, Palette.PitchGreen, Palette.ActionOrange, Palette.AlertRed, Palette.Gold, Palette.AlertRed, Palette.NightNavy, Palette.Silver };
        var drapes = new SceneObject?[drapeColours.Length];
        for (var i = 0; i < drapeColours.Length; i++)
        {
            // The cloth reaches from 0 down to -1.1, so it hangs from the pivot and any turn or
            // scaling of the pivot acts from its top edge. The white square lies on the front
            // face.
            var drape = new FlatMesh().Box(new Vector3(0f, -0.55f, 0f), new Vector3(2.2f, 1.1f, 0.04f), drapeColours[i])
                .Box(new Vector3(0f, -0.55f, -0.03f), new Vector3(0.6f, 0.6f, 0.02f), Palette.ChalkWhite);
            var d = drape.Attach(scene, "Drape" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), pivot);
            // Drapes and glow start hidden; Target holds the references needed to show them.
            d.SetActive(false);
            drapes[i] = d;
        }

        // Slightly larger than the slab, so it shows as a 0.05 border around it.
        var glow = new FlatMesh().Box(new Vector3(0f, 0.02f, 0f), new Vector3(2.9f, 0.06f, 1.7f), Palette.AccentYellow).Attach(scene, "Glow", o);
        glow.SetActive(false);

        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Reaches from just below the slab's top to 1.3 above it, and 0.1 past the slab at front
        // and back, so a ball counts on the way in, before it meets the wall.
        trigger.Center = new Vector3(0f, 0.6f, 0f);
        trigger.Size = new Vector3(2.8f, 1.4f, 1.8f);
        var target = o.AddComponent<Target>();
        target.m_Pivot = pivot;
        target.m_Glow = glow;
        target.m_BalconyDrapes = drapes;
        // The template itself must stay out of sight and out of play; it serves only as the source
        // for the pool.
        o.SetActive(false);
        return o;
    }
}

/*
 * Defines the pictures the gallery can draw, each as a name, a pixel size and a callback that
 * fills a Stage with models. Filling the list only stores callbacks; geometry is made when a
 * caller opens a scene and invokes Build with its Stage. Every callback sets the camera and the
 * light, then places its models. The track pictures share Path or Platform for the ground, while
 * the model sheets lay a Floor and set out labelled rows on it, by a loop or by Grid.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Gallery;

/// <summary>One picture: a name, its size in pixels, and what it shows.</summary>
public sealed record Group(string Name, int Width, int Height, Action<Stage> Build);

/// <summary>
/// Conventions shared by the scenes: y is up, models stand at y = 0, yaw 0 faces +z along the track
/// and yaw 180 faces back down it. Cameras look towards +z, so a smaller z is nearer the viewer.
/// </summary>
public static class Groups
{
    /// <summary>
    /// Points down and towards +z, the way the cameras look, so the sides of a model turned to the
    /// viewer catch the light. Changing it alters every picture.
    /// </summary>
    private static readonly Vector3 LightDirection = new(-0.3f, -1f, 0.5f);
    private static readonly Color Studio = new(0.78f, 0.82f, 0.88f);

    /// <summary>
    /// The names act as keys: the command line matches them exactly, and each also becomes the
    /// scene name and the PNG file name. Two entries with one name would write to the same file, so
    /// keep them distinct.
    /// </summary>
    public static readonly IReadOnlyList<Group> All = BuildList();

    private static List<Group> BuildList()
    {
        var list = new List<Group>();
        // C# gives each pass of a foreach its own theme variable, so every stored callback keeps
        // its own theme although it runs long after this loop has ended. A new enum value gains a
        // track and a finish picture without further edits here.
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            list.Add(new Group("track-" + theme, 540, 960, s => Track(s, theme)));
        }
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            list.Add(new Group("finish-" + theme, 540, 960, s => Finish(s, theme)));
        }
        list.Add(new Group("themes", 1600, 900, Themes));
        list.Add(new Group("corners", 1600, 900, Corners));
        list.Add(new Group("obstacles", 1400, 800, Obstacles));
        list.Add(new Group("pickups", 1400, 800, Pickups));
        list.Add(new Group("targets-towers", 1600, 900, TargetsAndTowers));
        list.Add(new Group("squad", 1600, 900, Squad));
        list.Add(new Group("enemies", 1600, 900, Enemies));
        list.Add(new Group("bosses", 1600, 900, Bosses));
        list.Add(new Group("lead", 1400, 800, Lead));
        list.Add(new Group("chase", 540, 960, Chase));
        list.Add(new Group("closeup", 1400, 800, Closeup));
        list.Add(new Group("path-top", 1000, 1000, s =>
        {
            // Looks steeply down on the bend, which Path puts at z = 56. The camera's x of -10
            // leans towards −x, where the track goes on after the corner.
            s.Camera(new Vector3(-10, 45, 30), new Vector3(-10, 0, 50), 60, Studio);
            s.Light(LightDirection);
            Path(s, PlatformType.SPRING);
        }));
        return list;
    }

    /// <summary>
    /// Lays one platform centred on c, with optional walls. For left and right, 0 means no wall, a
    /// negative number a corner wall and a positive one a plain wall. The left wall takes the given
    /// variant and the right wall the next one, both wrapped by WallVariants, so facing walls
    /// differ when there is more than one variant.
    /// </summary>
    private static void Platform(Stage s, PlatformType theme, Vector3 c, float yaw, int left, int right, int variant)
    {
        var p = s.Build("Platform", c, yaw, r => TrackArt.BuildStraight(r, theme));
        // Walls are offset along the platform's own right axis, not along world x, so they stay on
        // its edges when yaw turns it, as after a corner.
        var rt = p.transform.right;
        if (left != 0)
        {
            s.Build("LeftWall", c - rt * TrackArt.PlatformWidth / 2, yaw, r => TrackArt.BuildWall(r, theme, left < 0 ? WallType.LEFT_CORNER_WALL : WallType.LEFT_WALL, variant % TrackArt.WallVariants));
        }
        if (right != 0)
        {
            s.Build("RightWall", c + rt * TrackArt.PlatformWidth / 2, yaw, r => TrackArt.BuildWall(r, theme, right < 0 ? WallType.RIGHT_CORNER_WALL : WallType.RIGHT_WALL, (variant + 1) % TrackArt.WallVariants));
        }
    }

    /// <summary>A stretch of track as the level lays it: a straight path, a left corner, the next path along −x.</summary>
    private static void Path(Stage s, PlatformType theme)
    {
        // Platforms are 16 long, so their centres fall at z = 0, 16, 32 and 48. Only the last, i
        // == 3, gets a corner wall on its left, the inner side of the coming turn.
        for (var i = 0; i < 4; i++)
        {
            Platform(s, theme, new Vector3(0, 0, i * 16), 0, i == 3 ? -1 : 1, 1, i);
        }
        // The last platform is centred at 48 and reaches 8 further, so the corner starts at 56
        // with no gap.
        var corner = s.Node("Corner", new Vector3(0, 0, 56));
        var exit = TrackArt.BuildCorner(corner, theme, CornerType.LEFT_CORNER);
        // The corner reports where and in which direction the track leaves it. Half a platform
        // beyond that point is the centre of the next one, and later centres follow in steps of
        // 16. The fixed yaw of -90 has to agree with LEFT_CORNER.
        var next = exit.position + exit.forward * 8;
        // The first platform after the turn has no wall on its left, the inner side; the corner
        // wall of the platform before the turn stands there.
        Platform(s, theme, next, -90, 0, 1, 0);
        Platform(s, theme, next + exit.forward * 16, -90, 1, 1, 1);
        Platform(s, theme, next + exit.forward * 32, -90, 1, 1, 0);
    }

    private static void Track(Stage s, PlatformType theme)
    {
        s.Camera(new Vector3(0, 12, -16), new Vector3(0, 0, 14), 60, TrackArt.SkyColor(theme));
        s.Light(LightDirection);
        Path(s, theme);
        Populate(s);
    }

    /// <summary>A few actors on the first platforms, as the generator would place them.</summary>
    private static void Populate(Stage s)
    {
        // Path's straight part covers z from -8 to 56, and everything placed here stays within it,
        // from the squad at -6.5 to the swinger at 46. Move these positions if the path's length
        // changes.
        s.Lead(ActorArt.LeadTank(0), new Vector3(0, 0, -4), 0);
        s.Tank(ActorArt.SquadTank(PlayerTankType.PLAYER_TANK_0), new Vector3(-1.6f, 0, -6.5f), 0);
        s.Tank(ActorArt.SquadTank(PlayerTankType.PLAYER_TANK_1), new Vector3(1.6f, 0, -6.5f), 0);
        for (var i = 0; i < 5; i++)
        {
            s.Build("Coin", new Vector3(-3 + i * 1.5f, 0, 2), 0, r => ActorArt.BuildItem(r, ItemType.COIN_ITEM));
        }
        s.Build("Magnet", new Vector3(4.5f, 0, 3.5f), 0, r => ActorArt.BuildItem(r, ItemType.MAGNET_ITEM));
        s.Build("Booster", new Vector3(-5, 0, 7), 0, r => ActorArt.BuildBooster(r, BoosterType.DAMAGE_BOOSTER));
        s.Build("Saw", new Vector3(2, 0, 12), 0, r => ActorArt.BuildObstacle(r, ObstacleType.SAW_OBSTACLE, 0));
        s.Build("Spinner", new Vector3(-3, 0, 22), 0, r => ActorArt.BuildObstacle(r, ObstacleType.SPINNER_OBSTACLE, 0));
        s.Build("Target", new Vector3(3, 0, 30), 0, r => ActorArt.BuildTarget(r, TargetType.TARGET_0));
        // Stands on the target built just above: same x and z, raised by 1.5 and turned to face
        // the oncoming squad.
        s.Tank(ActorArt.SquadTank(PlayerTankType.PLAYER_TANK_2), new Vector3(3, 1.5f, 30), 180);
        s.Tower(ActorArt.Tower(TowerType.Tower_0), 2, new Vector3(-4, 0, 36), 0);
        s.Tower(ActorArt.Tower(TowerType.Tower_5), 3, new Vector3(5, 0, 40), 0);
        s.Build("Swinger", new Vector3(0, 0, 46), 0, r => ActorArt.BuildObstacle(r, ObstacleType.SWINGER_OBSTACLE, 0));
    }

    private static void Finish(Stage s, PlatformType theme)
    {
        s.Camera(new Vector3(0, 14, -8), new Vector3(0, 0, 24), 60, TrackArt.SkyColor(theme));
        s.Light(LightDirection);
        // Centred at -8, this platform ends at z = 0, where the finish node begins.
        Platform(s, theme, new Vector3(0, 0, -8), 0, 1, 1, 0);
        var finish = s.Node("Finish", Vector3.Zero);
        TrackArt.BuildFinish(finish);
        // The decoration gets a node of its own so that its direct children can be walked below.
        // It has to be built before that loop, or there would be no children and no walls.
        var group = s.Node(theme.ToString(), Vector3.Zero, 0, finish.transform);
        TrackArt.BuildFinishDecoration(group, theme);
        var variant = 0;
        foreach (Transform c in group.transform.Children)
        {
            // Each child of the decoration marks the z of one pair of walls, set 8 to either side.
            // The callbacks share the single variant variable, so the numbering relies on Build
            // running its callback before variant++. Child 0 gets variants 0 and 1, child 1 gets 1
            // and 0.
            s.Build("LeftWall", c.position - Vector3.UnitX * 8, 0, r => TrackArt.BuildWall(r, theme, WallType.LEFT_WALL, variant % 2));
            s.Build("RightWall", c.position + Vector3.UnitX * 8, 0, r => TrackArt.BuildWall(r, theme, WallType.RIGHT_WALL, (variant + 1) % 2));
            variant++;
        }
        s.Lead(ActorArt.LeadTank(0), new Vector3(0, 0, 3), 0);
        for (var i = 0; i < 6; i++)
        {
            // Integer division comes first, so tanks come in pairs of a type: i = 0 and 1 give
            // type 0, 2 and 3 give 3, 4 and 5 give 6. The remainder staggers them between z = 7
            // and z = 9.
            s.Tank(ActorArt.SquadTank((PlayerTankType)(i / 2 * 3)), new Vector3(-5 + i * 2, 0, 7 + (i % 2) * 2), 0);
        }
        for (var i = 0; i < 4; i++)
        {
            // Picks types 0, 4, 8 and 12, facing the squad from z = 26 and 29.
            s.Tank(ActorArt.EnemyTank((EnemyTankType)(i * 4)), new Vector3(-4.5f + i * 3, 0, 26 + (i % 2) * 3), 180);
        }
        s.Tank(ActorArt.Boss(BossType.BOSS_0), new Vector3(0, 0, 40), 180);
    }

    /// <summary>Every theme side by side: a straight platform with both walls, from above and behind.</summary>
    private static void Themes(Stage s)
    {
        s.Camera(new Vector3(0, 66, -72), new Vector3(0, 0, 6), 50, Studio);
        s.Light(LightDirection);
        var themes = Enum.GetValues<PlatformType>();
        for (var i = 0; i < themes.Length; i++)
        {
            // Index 2 lands on x = 0, so five themes spread evenly from -64 to 64. With another
            // count the row would sit off centre and the camera would need adjusting.
            var x = (i - 2) * 32f;
            Platform(s, themes[i], new Vector3(x, 0, 0), 0, 1, 1, 0);
            Platform(s, themes[i], new Vector3(x, 0, 16), 0, 1, 1, 1);
            s.Label(themes[i].ToString(), new Vector3(x, 1, -10), 1.2f);
        }
    }

    /// <summary>Corners of both hands, with the corner walls of the platforms before them and the next paths' first platforms.</summary>
    private static void Corners(Stage s)
    {
        s.Camera(new Vector3(0, 62, -48), new Vector3(0, 0, 10), 50, Studio);
        s.Light(LightDirection);
        var themes = new[] { (PlatformType.DESERT, false), (PlatformType.CEMETERY, true), (PlatformType.SNOWY, false) };
        for (var i = 0; i < themes.Length; i++)
        {
            var (theme, left) = themes[i];
            // Shifts each piece 8 against its turn, because the next platform sticks out to the
            // turning side. The three entries get x = -52, 8 and 36.
            var x = (i - 1) * 44f + (left ? 8 : -8);
            // The corner wall goes on the inner side of the turn, left or right, and the first
            // platform after the corner leaves that same side open, as in Path.
            Platform(s, theme, new Vector3(x, 0, 0), 0, left ? -1 : 1, left ? 1 : -1, 0);
            var corner = s.Node("Corner", new Vector3(x, 0, 8));
            var exit = TrackArt.BuildCorner(corner, theme, left ? CornerType.LEFT_CORNER : CornerType.RIGHT_CORNER);
            var next = exit.position + exit.forward * 8;
            var yaw = left ? -90 : 90;
            Platform(s, theme, next, yaw, left ? 0 : 1, left ? 1 : 0, 1);
            s.Label(theme + (left ? " left" : " right"), new Vector3(x, 1, -11), 1.4f);
        }
    }

    /// <summary>
    /// Calls place once per index with a position in a grid centred on the origin, filling rows
    /// from left to right and from the far row to the near one. A count of 0 places nothing;
    /// columns must be above 0. A short last row keeps to the left.
    /// </summary>
    private static void Grid(Stage s, int count, int columns, float dx, float dz, Action<int, Vector3> place)
    {
        // Division rounded up, so a partly filled row counts: 16 items in 8 columns give 23 / 8 =
        // 2 rows, and 17 would give 3.
        var rows = (count + columns - 1) / columns;
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            // With 16 items, 8 columns and steps of 2.4 and 4.5, index 0 lands at x = -8.4, z =
            // 2.25 and index 15 at x = 8.4, z = -2.25.
            place(i, new Vector3((col - (columns - 1) / 2f) * dx, 0, ((rows - 1) / 2f - row) * dz));
        }
    }

    private static void Floor(Stage s, float width, float depth)
    {
        // The slab is lowered by half its 0.1 thickness, which brings its top to y = 0, level with
        // the models' base. Labels are placed at 0.05 to stay clear of it.
        var mesh = new MeshBuilder().Box(new Vector3(width, 0.1f, depth), new Color(0.62f, 0.66f, 0.72f), MeshBuilder.At(0, -0.05f, 0)).ToMesh("floor");
        var go = new GameObject("Floor");
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = new Material(Color.white);
    }

    private static void Obstacles(Stage s)
    {
        s.Camera(new Vector3(0, 14, -24), new Vector3(0, 0.8f, 0), 40, Studio);
        s.Light(LightDirection);
        Floor(s, 40, 20);
        var kinds = Enum.GetValues<ObstacleType>();
        Grid(s, kinds.Length * ActorArt.ObstacleVariants, 4, 6.2f, 6f, (i, p) =>
        {
            // Runs through all kinds in variant 0, then all in variant 1, and so on. With four
            // kinds, index 5 is kind 1 in variant 1, and each row of four shows one variant.
            var kind = kinds[i % kinds.Length];
            var variant = i / kinds.Length;
            s.Build(kind.ToString(), p, 0, r => ActorArt.BuildObstacle(r, kind, variant));
            s.Label(kind.ToString().Replace("_OBSTACLE", "") + " " + variant, p + new Vector3(0, 0.05f, -1.6f), 0.35f);
        });
    }

    private static void Pickups(Stage s)
    {
        s.Camera(new Vector3(0, 5.5f, -8.5f), new Vector3(0, 0.6f, 0.5f), 50, Studio);
        s.Light(LightDirection);
        Floor(s, 30, 20);
        var items = Enum.GetValues<ItemType>();
        for (var i = 0; i < items.Length; i++)
        {
            // Centred for three items, at x = -2.2, 0 and 2.2. The boosters below are centred for
            // five in the same way, through i - 2.
            var p = new Vector3((i - 1) * 2.2f, 0, 2.5f);
            var kind = items[i];
            s.Build(kind.ToString(), p, 0, r => ActorArt.BuildItem(r, kind));
            s.Label(kind.ToString().Replace("_ITEM", ""), p + new Vector3(0, 0.05f, -0.9f), 0.3f);
        }
        // The bubble has its own builder and is no ItemType, so the loop above can't reach it; it
        // is added by hand at the end of the items' row.
        s.Build("Shield", new Vector3(5.5f, 0, 2.5f), 0, r => ActorArt.BuildShieldBubble(r));
        s.Label("BUBBLE", new Vector3(5.5f, 0.05f, 1), 0.3f);
        var boosters = Enum.GetValues<BoosterType>();
        for (var i = 0; i < boosters.Length; i++)
        {
            var p = new Vector3((i - 2) * 2.6f, 0, -1f);
            var kind = boosters[i];
            s.Build(kind.ToString(), p, 0, r => ActorArt.BuildBooster(r, kind));
            s.Label(kind.ToString().Replace("_BOOSTER", ""), p + new Vector3(0, 0.05f, -1.4f), 0.3f);
        }
    }

    private static void TargetsAndTowers(Stage s)
    {
        s.Camera(new Vector3(0, 14, -26), new Vector3(0, 0.8f, 1f), 30, Studio);
        s.Light(LightDirection);
        Floor(s, 50, 30);
        var targets = Enum.GetValues<TargetType>();
        for (var i = 0; i < targets.Length; i++)
        {
            // Centred for six targets, from x = -7.5 to 7.5, in a row behind the towers.
            var p = new Vector3((i - 2.5f) * 3f, 0, 7f);
            var kind = targets[i];
            s.Build(kind.ToString(), p, 0, r => ActorArt.BuildTarget(r, kind));
            s.Tank(ActorArt.SquadTank(PlayerTankType.PLAYER_TANK_0), p + Vector3.UnitY * 1.5f, 180);
            s.Label(kind.ToString(), p + new Vector3(0, 0.05f, -1.3f), 0.35f);
        }
        Grid(s, 16, 8, 2.6f, 3.6f, (i, p) =>
        {
            // The index is cast straight to the enum, which C# does not check, so the 16 passed to
            // Grid must match the values the enum has. The squad, enemy and boss sheets rely on
            // the same rule.
            var kind = (TowerType)i;
            // The second argument cycles through 1, 2 and 3. Moving the grid 1.5 nearer puts its
            // rows at z = 0.3 and -3.3, clear of the targets at 7.
            s.Tower(ActorArt.Tower(kind), 1 + i % 3, p + new Vector3(0, 0, -1.5f), 0);
            s.Label("T" + i, p + new Vector3(0, 0.05f, -2.8f), 0.35f);
        });
    }

    private static void Squad(Stage s)
    {
        // A distant camera with a narrow angle flattens the perspective, so tanks in the near and
        // far rows appear at almost the same size and can be compared.
        s.Camera(new Vector3(0, 16, -30), new Vector3(0, 0.3f, 0f), 22, Studio);
        s.Light(LightDirection);
        Floor(s, 40, 30);
        Grid(s, 16, 8, 2.4f, 4.5f, (i, p) =>
        {
            // Yaw 150 is 30 degrees short of facing the camera, which shows the front and one side
            // together.
            s.Tank(ActorArt.SquadTank((PlayerTankType)i), p, 150, 0);
            s.Label(i.ToString(), p + new Vector3(0, 0.05f, -1.5f), 0.35f);
        });
    }

    private static void Enemies(Stage s)
    {
        s.Camera(new Vector3(0, 16, -30), new Vector3(0, 0.3f, 0f), 22, Studio);
        s.Light(LightDirection);
        Floor(s, 40, 30);
        Grid(s, 16, 8, 2.4f, 4.5f, (i, p) =>
        {
            s.Tank(ActorArt.EnemyTank((EnemyTankType)i), p, 150, 0);
            s.Label("E" + i, p + new Vector3(0, 0.05f, -1.5f), 0.35f);
        });
    }

    private static void Bosses(Stage s)
    {
        s.Camera(new Vector3(0, 30, -56), new Vector3(0, 0.5f, 0), 24, Studio);
        s.Light(LightDirection);
        Floor(s, 80, 50);
        // Same sheet as for the squad, with wider steps and a camera almost twice as far away to
        // make room for larger models.
        Grid(s, 16, 8, 5.2f, 7f, (i, p) =>
        {
            s.Tank(ActorArt.Boss((BossType)i), p, 150, 0);
            s.Label("B" + i, p + new Vector3(0, 0.05f, -3f), 0.6f);
        });
    }

    private static void Lead(Stage s)
    {
        s.Markers = true;
        s.Camera(new Vector3(0, 4.5f, -7.5f), new Vector3(0, 0.4f, 0), 45, Studio);
        s.Light(LightDirection);
        Floor(s, 30, 20);
        for (var i = 0; i < ActorArt.LeadTankModels; i++)
        {
            // Centred for four models, at x = -4.2, -1.4, 1.4 and 4.2; a different LeadTankModels
            // calls for a new offset.
            var p = new Vector3((i - 1.5f) * 2.8f, 0, 0);
            s.Lead(ActorArt.LeadTank(i), p, 150);
            s.Label("Lead " + i, p + new Vector3(0, 0.05f, -1.6f), 0.3f);
        }
    }

    /// <summary>A few models large, from behind and from the front, to check their details.</summary>
    private static void Closeup(Stage s)
    {
        s.Markers = true;
        s.Camera(new Vector3(0, 5f, -9f), new Vector3(0, 0.5f, 0), 45, Studio);
        s.Light(LightDirection);
        Floor(s, 30, 20);
        // Yaws near 0 show the two lead tanks from behind, while those from 150 to 210 turn the
        // other tanks' fronts to the camera.
        s.Lead(ActorArt.LeadTank(0), new Vector3(-4.5f, 0, 0), 20);
        s.Lead(ActorArt.LeadTank(3), new Vector3(-1.5f, 0, 0), -20);
        s.Tank(ActorArt.EnemyTank(EnemyTankType.ENEMY_TANK_5), new Vector3(1.2f, 0, 0), 160);
        s.Tank(ActorArt.EnemyTank(EnemyTankType.ENEMY_TANK_9), new Vector3(3.2f, 0, 0), 200);
        s.Tank(ActorArt.Boss(BossType.BOSS_10), new Vector3(1.5f, 0, 4.5f), 150);
        s.Tank(ActorArt.SquadTank(PlayerTankType.PLAYER_TANK_15), new Vector3(5.5f, 0, 1.5f), 210);
    }

    /// <summary>The chase camera's view of a squad on the track: the sizes the player sees most.</summary>
    private static void Chase(Stage s)
    {
        var theme = PlatformType.FOREST;
        s.Camera(new Vector3(0, 7, -9), new Vector3(0, 0, 8), 60, TrackArt.SkyColor(theme));
        s.Light(LightDirection);
        Path(s, theme);
        s.Lead(ActorArt.LeadTank(1), new Vector3(0, 0, 0), 0);
        for (var i = 0; i < 6; i++)
        {
            // Even indices go left and odd ones right. The integer i / 2 gives both tanks of a
            // pair the same row, at z = -2.5, -4.7 and -6.9, behind the lead at 0.
            var side = i % 2 == 0 ? -1 : 1;
            s.Tank(ActorArt.SquadTank((PlayerTankType)(i * 2)), new Vector3(side * 1.6f, 0, -2.5f - i / 2 * 2.2f), 0);
        }
        for (var i = 0; i < 4; i++)
        {
            s.Build("Coin", new Vector3(-2 + i * 1.5f, 0, 5), 0, r => ActorArt.BuildItem(r, ItemType.COIN_ITEM));
        }
        s.Build("Shield", new Vector3(3.5f, 0, 8), 0, r => ActorArt.BuildItem(r, ItemType.SHIELD_ITEM));
        s.Build("Booster", new Vector3(-4, 0, 10), 0, r => ActorArt.BuildBooster(r, BoosterType.FIRERATE_BOOSTER));
        s.Build("Spike", new Vector3(1, 0, 14), 0, r => ActorArt.BuildObstacle(r, ObstacleType.SPIKE_OBSTACLE, 1));
        s.Tower(ActorArt.Tower(TowerType.Tower_9), 3, new Vector3(4, 0, 20), 0);
    }
}

using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>
/// The car roster and the garage's item lists: five cars with their driving models, stats,
/// prices and upgrade values (car 0 free), eight body colours, five wheel rims and five decals
/// (decal 0 is none), item 0 of each list free. Every item keeps a lock entry per roster car.
/// Each host has its own, built on first use, because the garage and the run start change its
/// records and paint and rim materials; what never changes (glass, trim, rubber, the beam, the
/// painted rims and decals) is made once per process and shared by every host's catalogue.
/// </summary>
public sealed class CarCatalog
{
    /// <summary>The running host's catalogue: every scene of a run shares it.</summary>
    public static CarCatalog Shared => GameState.Current.catalog ??= new CarCatalog();

    /// <summary>The parts of every host's catalogue that no garage or run changes.</summary>
    private sealed class Fixed
    {
        // The cabin glass stands on the body and the trim lies on it: drawn before the paint, the body
        // under them is never shaded.
        public readonly Material Glass = new("glass", Rgba.FromHex("#1F3347")) { DrawOrder = -1 };
        public readonly Material Trim = new("trim", Rgba.FromHex("#26282C")) { DrawOrder = -1 };
        public readonly Material Rubber = new("rubber", Rgba.FromHex("#1A1A1C")) { EnableInstancing = true }; // a car's four wheels in one draw
        public readonly Material Beam = new("head-light beam", new Vector4(1f, 0.96f, 0.75f, 0.28f));
        public readonly Sprite[] Rims = Array.ConvertAll(RimLooks, r => PaintRim(r.Name, r.Rim, r.Spokes));
        public readonly Sprite[] Decals = PaintDecals();

        public Fixed()
        {
            Beam.EnableKeyword(Material.EmissionKeyword);
            Beam.SetColor(Material.EmissionColorProperty, new Vector4(0.9f, 0.85f, 0.6f, 1f));
        }
    }

    private static readonly Lazy<Fixed> Parts = new(() => new Fixed());

    public PlayerCars Roster { get; } = new();
    public SO_MasterSelection Items { get; } = new();
    public IReadOnlyList<CarShape> Shapes => _shapes;

    /// <summary>
    /// Position i here pairs with Stats[i] and becomes carID i, so a shape added without a stats
    /// row makes BuildCar throw an index error.
    /// </summary>
    private readonly List<CarShape> _shapes = new()
    {
        new("Hatch", 3.8f, 1.72f, 0.55f, 0.22f, new Vector2(1.56f, 2.1f), new Vector2(1.32f, 1.5f), 0.6f, -0.25f, 0.33f),
        new("Sedan", 4.5f, 1.82f, 0.5f, 0.22f, new Vector2(1.62f, 2.3f), new Vector2(1.36f, 1.35f), 0.52f, -0.2f, 0.34f),
        new("Coupe", 4.4f, 1.9f, 0.42f, 0.17f, new Vector2(1.6f, 1.9f), new Vector2(1.2f, 1.0f), 0.44f, -0.35f, 0.35f, Spoiler: true),
        new("Muscle", 4.8f, 1.96f, 0.55f, 0.2f, new Vector2(1.62f, 1.8f), new Vector2(1.34f, 1.15f), 0.46f, -0.55f, 0.37f, HoodScoop: true),
        new("Ranger", 4.7f, 2.0f, 0.72f, 0.34f, new Vector2(1.86f, 2.8f), new Vector2(1.72f, 2.4f), 0.66f, -0.3f, 0.42f, RoofRack: true),
    };

    // Per car: top speed, lane-change speed, turn angle, brake, handling, price, upgrade price.
    private static readonly (float Speed, float Lane, float Turn, float Brake, float Handling, int Price, int Upgrade)[] Stats =
    {
        (110f, 7f, 22f, 60f, 60f, 0, 500),
        (125f, 7.5f, 24f, 70f, 65f, 2000, 800),
        (150f, 9f, 28f, 85f, 85f, 6000, 1500),
        (140f, 8f, 25f, 75f, 70f, 4500, 1200),
        (120f, 6.5f, 20f, 80f, 55f, 3000, 1000),
    };

    public Material Glass => Parts.Value.Glass;
    public Material Trim => Parts.Value.Trim;
    public Material Rubber => Parts.Value.Rubber;
    public Material Beam => Parts.Value.Beam;
    public Texture DefaultRim { get; }

    private CarCatalog()
    {
        BuildColours();
        BuildWheels();
        BuildDecals();
        DefaultRim = Items.WheelList[0].WheelSprite!.Texture;

        for (int i = 0; i < _shapes.Count; i++) Roster.cars.Add(BuildCar(i));
        SizeLockTables(Items, Roster.cars.Count);
    }

    /// <summary>Gives every item one lock entry per car of a roster of <paramref name="cars"/>, keeping the entries it has.</summary>
    public static void SizeLockTables(SO_MasterSelection items, int cars)
    {
        // The fields go by ref because Array.Resize allocates a new array; without ref the item
        // would keep its short one.
        foreach (var c in items.ColorList) Size(ref c.ids, ref c.isLosck2);
        foreach (var w in items.WheelList) Size(ref w.ids, ref w.isLosck2);
        foreach (var d in items.DecalList) Size(ref d.ids, ref d.isLosck2);

        // Only grows the arrays, never shrinks them, and expects both to be non-null. The two are
        // checked separately, so they may start at different lengths.
        void Size(ref int[] ids, ref bool[] locks)
        {
            // The old length is kept so that only added slots are set to 1. With ids of length 2
            // and five cars, entries 0 and 1 survive and 2 to 4 become 1.
            int old = ids.Length;
            if (old < cars)
            {
                Array.Resize(ref ids, cars);
                for (int j = old; j < cars; j++) ids[j] = 1;
            }
            // Added lock entries are false, the default for bool.
            if (locks.Length < cars) Array.Resize(ref locks, cars);
        }
    }

    private Cars BuildCar(int index)
    {
        var stat = Stats[index];
        var shape = _shapes[index];
        var car = new Cars
        {
            carID = index,
            CarIndex = index,
            maxSpeed = stat.Speed,
            LaneChangeSpeed = stat.Lane,
            TurnAngle = stat.Turn,
            carTorque = stat.Speed * 10f,
            currentBreak = stat.Brake,
            currentHandling = stat.Handling,
            upgradeSpeed = stat.Speed + 10f,
            upgradBreak = stat.Brake + 8f,
            upgradHandling = stat.Handling + 8f,
            isCustomLock = true,
            CustomId = index,
            CarTotalFill = 200,
            custmoCounterPlus = 1,
            customCounterZero = 0,
            CarAmount = stat.Price,
            CustomAmount = stat.Upgrade,
            isLock = index != 0,
            PlayerCarmaterial = new Material(shape.Name + " paint", Items.ColorList[index % Items.ColorList.Count].Color),
            SelectCarMaterial = new Material(shape.Name + " showcase paint", Items.ColorList[index % Items.ColorList.Count].Color),
            PlayerTireMaterial = new Material(shape.Name + " rims", Rgba.White, Items.WheelList[0].WheelSprite!.Texture) { EnableInstancing = true },
            SelectTireMaterial = new Material(shape.Name + " showcase rims", Rgba.White, Items.WheelList[0].WheelSprite!.Texture) { EnableInstancing = true },
        };
        car.Carprefab = PlayerCarTemplate.Create(this, shape, car);
        car.selectCar = PlayerCarTemplate.CreateShowcase(this, shape, car);
        return car;
    }

    private void BuildColours()
    {
        string[] hex = { "#D62828", "#1D6FD8", "#F2B705", "#2A9D55", "#1E1E24", "#F1F1EE", "#F77F00", "#7B2CBF" };
        // Runs parallel to the hex array: a missing price throws in the loop, while a surplus one
        // is ignored.
        int[] prices = { 0, 300, 300, 400, 500, 500, 600, 800 };
        for (int i = 0; i < hex.Length; i++)
        {
            // The lock follows position, not price, so an item moved to index 0 starts unlocked
            // whatever it costs.
            Items.ColorList.Add(new SO_ColorSelection
            {
                colorIDS = i,
                Color = Rgba.FromHex(hex[i]),
                BuyAmt = prices[i],
                isLosck = i != 0,
                id = "Color" + i,
            });
        }
    }

    private static readonly (string Name, Vector4 Rim, int Spokes, int Price)[] RimLooks =
    {
        ("Classic", Rgba.FromHex("#C9CED6"), 5, 0),
        ("Gold", Rgba.FromHex("#D4A72C"), 6, 400),
        ("Black", Rgba.FromHex("#3A3D44"), 8, 500),
        ("Racing", Rgba.FromHex("#E0E4EA"), 10, 700),
        ("Red", Rgba.FromHex("#D62828"), 4, 900),
    };

    private void BuildWheels()
    {
        var sprites = Parts.Value.Rims;
        for (int i = 0; i < RimLooks.Length; i++)
        {
            var r = RimLooks[i];
            Items.WheelList.Add(new SO_WheelSelection
            {
                WheelIds = i,
                WheelSprite = sprites[i],
                BuyAmt = r.Price,
                isLosck = i != 0,
                id = "Wheel" + i,
            });
        }
    }

    /// <summary>
    /// A rim face: a broad lip and thick spokes of the rim's metal over a dark dish, and a bright
    /// hub, so the rim's colour and pattern still read on a wheel a few dozen pixels high.
    /// </summary>
    private static Sprite PaintRim(string name, Vector4 metal, int spokes)
    {
        const int size = 64;
        var c = new Vector2(size * 0.5f);
        var dish = Vector4.Lerp(Rgba.FromHex("#16161A"), metal, 0.18f);
        // Later shapes cover earlier ones: the dish of radius 22 over the metal disc of radius 29
        // leaves a lip 7 pixels wide.
        var painter = new SpritePainter(size, size)
            .Circle(c, 31f, Rgba.FromHex("#18181A"))
            .Circle(c, 29f, metal)
            .Circle(c, 22f, dish);
        // Spokes crowd together near the hub: at its edge, radius 8.5, eight of them have about
        // 6.7 pixels each and ten about 5.3, so 7-pixel spokes would merge.
        float thickness = spokes > 7 ? 4f : 7f;
        for (int s = 0; s < spokes; s++)
        {
            float a = MathF.Tau * s / spokes;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each spoke starts inside the hub's radius of 8.5 and ends within the lip, which
            // begins at 22, so neither end leaves a gap.
            painter.Line(c + dir * 6f, c + dir * 24f, thickness, metal);
        }
        // Painted after the spokes to cover their inner ends.
        painter.Circle(c, 8.5f, metal).Circle(c, 3f, Rgba.FromHex("#202024"));
        return painter.ToSprite(name + " rim");
    }

    private void BuildDecals()
    {
        var sprites = Parts.Value.Decals;
        int[] prices = { 0, 500, 800, 600, 1000 };
        for (int i = 0; i < sprites.Length; i++)
        {
            Items.DecalList.Add(new SO_Decal
            {
                decalIds = i,
                Decalsprite = sprites[i],
                amount = prices[i],
                isLosck = i != 0,
                id = "Decal" + i,
                decalMaterial = new Material(sprites[i].Name, Rgba.White, sprites[i].Texture),
            });
        }
    }

    private static Sprite[] PaintDecals()
    {
        const int size = 64;
        var clear = new SpritePainter(size, size).ToSprite("no decal");
        var stripes = new SpritePainter(size, size)
            .Box(new Vector2(18f, 0f), new Vector2(28f, size), 0f, Rgba.White)
            .Box(new Vector2(36f, 0f), new Vector2(46f, size), 0f, Rgba.White)
            .ToSprite("racing stripes");
        var flame = new SpritePainter(size, size)
            .Polygon(new[] { new Vector2(32f, 4f), new Vector2(48f, 40f), new Vector2(40f, 60f), new Vector2(24f, 60f), new Vector2(16f, 40f) }, Rgba.FromHex("#F77F00"))
            .Polygon(new[] { new Vector2(32f, 22f), new Vector2(41f, 44f), new Vector2(36f, 56f), new Vector2(28f, 56f), new Vector2(23f, 44f) }, Rgba.FromHex("#FFD23F"))
            .ToSprite("flame");
        var star = new SpritePainter(size, size).Polygon(StarPoints(new Vector2(32f), 28f, 12f), Rgba.FromHex("#FFD23F")).ToSprite("star");
        var bolt = new SpritePainter(size, size)
            .Polygon(new[] { new Vector2(38f, 2f), new Vector2(14f, 36f), new Vector2(30f, 36f), new Vector2(24f, 62f), new Vector2(50f, 24f), new Vector2(34f, 24f) }, Rgba.FromHex("#4CC9F0"))
            .ToSprite("lightning");
        return new[] { clear, stripes, flame, star, bolt };
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners lie 36 degrees apart, starting at -90. For the star decal, corner 0 is
            // at (32, 4), the same end as the flame's tip, and corner 1, on the inner radius of
            // 12, is near (39.1, 22.3).
            float a = -MathF.PI / 2f + MathF.PI * i / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }
}

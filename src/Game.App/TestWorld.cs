/*
 * Makes a 2000 by 2000 unit landscape from formulas, with a component to fly a camera through it.
 * Build needs a current runtime and fills the given scene with sun, terrain tiles, shapes and
 * camera. The ground comes from Height01, which sums octaves of ValueNoise, itself blended from
 * the hashed values of Lattice. Tiles and placed objects ask the same function at world
 * coordinates, so they agree on the ground without sharing state. No step depends on the time or
 * an unseeded random source, so the heights and trees come out alike on each run.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.App;

/// <summary>
/// A world made by code for trying the renderer without the game's content: 4 by 4 terrain
/// tiles of 500 units with continuous heights, trees, the simple shapes, a sun and a flown
/// camera. Open it with --scene builtin/TestWorld.
/// </summary>
public static class TestWorld
{
    public const string ScenePath = "builtin/TestWorld";
    public const int Tiles = 4;
    public const float TileSize = 500f;
    /// <summary>
    /// World units for a height of 1, so a stored 0.25 stands for 80 units.
    /// </summary>
    public const float Height = 320f;
    /// <summary>
    /// Samples along a tile's side, both edges included: 128 steps of 3.90625 units.
    /// </summary>
    public const int Resolution = 129;

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        // The fog takes the horizon's colour, so far land fades into the sky. It is complete at
        // 1500 units, short of the camera's far plane at 1600, which hides the clipping edge.
        runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with
        {
            fog = true,
            fogMode = FogMode.Linear,
            fogStartDistance = 500f,
            fogEndDistance = 1500f,
            fogColor = look.horizonColor,
        });

        var sun = runtime.CreateObject("Sun", scene);
        sun.transform.rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.96f, 0.88f, 1f);

        var prototypes = new List<TreePrototype>
        {
            new() { name = "Fir", height = 14f, radius = 3.2f, color = new Color(0.12f, 0.34f, 0.16f, 1f) },
            new() { name = "Birch", height = 10f, radius = 3.6f, color = new Color(0.30f, 0.50f, 0.18f, 1f) },
        };
        for (var tz = 0; tz < Tiles; tz++)
        {
            for (var tx = 0; tx < Tiles; tx++)
            {
                var obj = runtime.CreateObject($"Terrain {tx},{tz}", scene);
                // A tile's position is its low corner: tile 1,2 stands at (500, 0, 1000) and
                // reaches to 1000 and 1500.
                obj.transform.position = new Vector3(tx * TileSize, 0f, tz * TileSize);
                obj.AddComponent<Terrain>().terrainData = Tile(tx, tz, prototypes);
            }
        }

        var spawn = new Vector3(700f, 0f, 650f);
        // The spawn point keeps y at 0; the ground height is added where the camera is placed.
        var ground = GroundHeight(spawn.X, spawn.Z);
        PrimitiveShape[] shapes = [PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Plane, PrimitiveShape.Quad];
        Color[] colors = [new(0.85f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.9f), new(0.9f, 0.8f, 0.2f), new(0.7f, 0.3f, 0.8f), new(0.9f, 0.9f, 0.9f), new(0.2f, 0.8f, 0.7f)];
        for (var i = 0; i < shapes.Length; i++)
        {
            // Six shapes in a row, 10 units apart from x 675 to 725, each set 3 units above the
            // ground at its own spot.
            var x = spawn.X - 25f + (i * 10f);
            var z = spawn.Z + 40f;
            var obj = runtime.CreateObject(shapes[i].ToString(), scene);
            obj.transform.position = new Vector3(x, GroundHeight(x, z) + 3f, z);
            obj.transform.localScale = shapes[i] == PrimitiveShape.Plane ? new Vector3(0.6f) : new Vector3(4f);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.shape = shapes[i];
            renderer.color = colors[i];
        }

        var cameraObject = runtime.CreateObject("Camera", scene);
        cameraObject.tag = "MainCamera";
        cameraObject.transform.position = spawn + new Vector3(0f, ground + 45f, -20f);
        cameraObject.transform.rotation = Rotations.Euler(12f, 35f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.farClipPlane = 1600f;
        camera.nearClipPlane = 0.5f;
        cameraObject.AddComponent<FlyCamera>();
    }

    /// <summary>Height in world units anywhere in the world, so neighbouring tiles meet without a step.</summary>
    public static float GroundHeight(float x, float z) => Height01(x, z) * Height;

    /// <summary>
    /// Height as a share of Height, from 0 to 1. The five octaves add up to at most 0.96875, so
    /// hills alone reach about 0.23. The mountain term is 1 at x 1560, z 1600 and falls off around
    /// it; with hills at 0.5 the peak is 0.02 + 0.11 + 0.75 = 0.88, about 282 units. Strong hills
    /// there would pass 1, hence the clamp.
    /// </summary>
    public static float Height01(float x, float z)
    {
        var u = x / (Tiles * TileSize);
        var v = z / (Tiles * TileSize);
        var hills = 0f;
        var amplitude = 0.5f;
        var frequency = 3f;
        for (var octave = 0; octave < 5; octave++)
        {
            hills += ValueNoise(u * frequency, v * frequency, octave) * amplitude;
            amplitude *= 0.5f;
            // At a factor of exactly 2, lattice lines of one octave would fall on those of the
            // next and show as a grid.
            frequency *= 2.1f;
        }

        // a range of mountains towards the far corner, lowland and beaches near the near edges
        var mountain = MathF.Exp(-((((u - 0.78f) * (u - 0.78f)) + ((v - 0.8f) * (v - 0.8f))) * 14f));
        var h = 0.02f + (hills * 0.22f) + (mountain * 0.75f * (0.7f + (hills * 0.6f)));
        return System.Math.Clamp(h, 0f, 1f);
    }

    /// <summary>
    /// Fills the heights first, since the tree placement below reads height and slope back from the
    /// same data.
    /// </summary>
    private static TerrainData Tile(int tx, int tz, List<TreePrototype> prototypes)
    {
        var data = new TerrainData { name = $"Tile {tx},{tz}", size = new Vector3(TileSize, Height, TileSize), heightmapResolution = Resolution };
        var step = TileSize / (Resolution - 1);
        for (var z = 0; z < Resolution; z++)
        {
            for (var x = 0; x < Resolution; x++)
            {
                // Sampled at world coordinates: the last column of tile 0 and the first of tile 1
                // both ask for x = 500 and get the same height.
                data.SetHeight(x, z, Height01((tx * TileSize) + (x * step), (tz * TileSize) + (z * step)));
            }
        }

        data.treePrototypes = prototypes;
        // Each tile has its own fixed seed, 7921 for tile 1,2, so its trees are the same on each
        // run. Adding or reordering draws below moves the trees that follow.
        var random = new System.Random((tx * 7919) + tz);
        var trees = new List<TreeInstance>();
        // Rejected spots use up tries, so a steep or low tile may end with fewer than 700 trees,
        // and the limit of 2500 ends the loop where nothing fits.
        for (var i = 0; i < 2500 && trees.Count < 700; i++)
        {
            var nx = (float)random.NextDouble();
            var nz = (float)random.NextDouble();
            var h = data.GetInterpolatedHeight(nx, nz) / Height;
            // Trees stand between 19.2 and 144 units of height, on slopes up to 28 degrees.
            if (h < 0.06f || h > 0.45f || data.GetSteepness(nx, nz) > 28f)
            {
                continue;
            }

            // Positions are shares of the tile's size, not units: an nx of 0.5 is 250 units in.
            trees.Add(new TreeInstance
            {
                position = new Vector3(nx, h, nz),
                widthScale = 0.8f + ((float)random.NextDouble() * 0.5f),
                heightScale = 0.8f + ((float)random.NextDouble() * 0.6f),
                prototypeIndex = random.Next(prototypes.Count),
            });
        }

        data.treeInstances = [.. trees];
        data.MarkChanged();
        return data;
    }

    /// <summary>
    /// Blends the four lattice values around the point, so the result stays within 0 to 1. The
    /// eased weights (0.25 becomes 0.15625) have no slope at cell borders, which avoids visible
    /// creases. Floor, unlike a plain cast, also rounds negative coordinates down.
    /// </summary>
    private static float ValueNoise(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var sx = fx * fx * (3f - (2f * fx));
        var sy = fy * fy * (3f - (2f * fy));
        var a = Lattice(x0, y0, seed);
        var b = Lattice(x0 + 1, y0, seed);
        var c = Lattice(x0, y0 + 1, seed);
        var d = Lattice(x0 + 1, y0 + 1, seed);
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, sx), MathUtil.LerpUnclamped(c, d, sx), sy);
    }

    /// <summary>
    /// Hashes a lattice point to a fixed value from 0 to 1, both ends included. The products rely
    /// on integer overflow wrapping around, so a checked context would throw. The low 24 bits are
    /// kept because a float holds that many exactly.
    /// </summary>
    private static float Lattice(int x, int y, int seed)
    {
        var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}

/// <summary>The test world's camera: WASD to fly, Q and E down and up, shift for speed, right mouse button or arrow keys to look.</summary>
public sealed class FlyCamera : Component
{
    public float speed = 40f;
    public float lookSpeed = 2.5f;

    /// <summary>
    /// Yaw and pitch are kept here in degrees and written to the transform; reading them back each
    /// frame would bring wrapped angles into the pitch clamp.
    /// </summary>
    private float _yaw;
    private float _pitch;

    protected override void Start()
    {
        var euler = transform.eulerAngles;
        // Angles above 180 become negative, 350 to -10, so that a slight upward look is not
        // clamped to 85 in the first Update.
        _pitch = euler.X > 180f ? euler.X - 360f : euler.X;
        _yaw = euler.Y;
    }

    protected override void Update()
    {
        var input = runtime.Input;
        var dt = runtime.Clock.DeltaTime;
        if (input.GetMouseButton(1))
        {
            _yaw += input.GetAxis("Mouse X") * lookSpeed * 10f;
            _pitch -= input.GetAxis("Mouse Y") * lookSpeed * 10f;
        }

        // Arrow keys turn at 60 and 45 degrees a second, scaled by frame time, unlike the mouse
        // above; opposite keys cancel out.
        _yaw += ((input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (input.GetKey(KeyCode.LeftArrow) ? 1f : 0f)) * 60f * dt;
        _pitch += ((input.GetKey(KeyCode.DownArrow) ? 1f : 0f) - (input.GetKey(KeyCode.UpArrow) ? 1f : 0f)) * 45f * dt;
        // Stops short of straight up and down, where yaw and roll can no longer be told apart.
        _pitch = System.Math.Clamp(_pitch, -85f, 85f);
        transform.rotation = Rotations.Euler(_pitch, _yaw, 0f);

        var move = new Vector3(
            (input.GetKey(KeyCode.D) ? 1f : 0f) - (input.GetKey(KeyCode.A) ? 1f : 0f),
            (input.GetKey(KeyCode.E) ? 1f : 0f) - (input.GetKey(KeyCode.Q) ? 1f : 0f),
            (input.GetKey(KeyCode.W) ? 1f : 0f) - (input.GetKey(KeyCode.S) ? 1f : 0f));
        var boost = input.GetKey(KeyCode.LeftShift) ? 4f : 1f;
        // The wheel scales the speed and the change stays: an axis value of 0.1 turns 40 into 48.
        // The lower bound keeps a hard scroll back from making it zero or negative.
        speed = System.Math.Clamp(speed * (1f + (input.GetAxis("Mouse ScrollWheel") * 2f)), 2f, 2000f);
        // The move is turned by the new rotation, so W follows the view, down into the ground too,
        // and E rises along the camera's own up.
        transform.position += Vector3.Transform(move, transform.rotation) * speed * boost * dt;

        runtime.Services.Get<ScreenOverlay>().Text("Test world: WASD fly, Q/E down/up, shift faster, right mouse or arrows to look", new Vector2(10f, 10f), 16f, Color.white, OverlayAnchor.TopLeft, new Color(0f, 0f, 0f, 0.45f));
    }
}

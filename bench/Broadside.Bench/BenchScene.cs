using System.Numerics;
using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Bench;

/// <summary>Per-frame busy work standing in for a game behaviour.</summary>
public sealed class Deckhand : Behaviour
{
    public float heading;
    protected override void Update()
    {
        heading = MathUtil.WrapAngle(heading + 90f * Time.deltaTime);
        transform.localRotation = MathUtil.Euler(0f, heading, 0f);
    }
}

/// <summary>A trigger sphere that wanders inside the square, turning now and then; counts its overlap starts.</summary>
public sealed class Wanderer : Behaviour
{
    public float half = 100f, speed = 12f, yaw;
    public int entries;
    private float turnTimer;

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        turnTimer -= dt;
        if (turnTimer <= 0f) { turnTimer = Random.U(0.5f, 2f); yaw += Random.U(-90f, 90f); }
        var p = transform.position + transform.forward * (speed * dt);
        // Turn back at the walls of the square.
        if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half) { yaw = MathUtil.YawTowards(-p.X, -p.Z); p = transform.position; }
        transform.position = p;
        transform.localRotation = MathUtil.Euler(0f, yaw, 0f);
    }

    protected override void OnTriggerEnter(Collider other) => entries++;
    protected override void OnBecameVisible() => seen++;
    public int seen;
}

/// <summary>The benchmark scene: 1,000 updating behaviours and 500 wandering trigger spheres in a 200 x 200 square.</summary>
public static class BenchScene
{
    public const string Name = "bench";
    public const int Deckhands = 1000, Wanderers = 500;

    /// <param name="extras">Also a battle-sized UI (layout and hit tests every frame) and a mesh on every wanderer (visibility).</param>
    /// <param name="wanderers">Trigger spheres; the square grows with them so their density stays that of 500 in 200 x 200.</param>
    public static Runtime Create(int seed = 1, bool extras = false, int wanderers = Wanderers)
    {
        var rt = new Runtime(seed);
        rt.Scenes.Register(Name, r => { Build(r, wanderers); if (extras) BuildExtras(r); });
        rt.LoadSceneNow(Name);
        return rt;
    }

    private static void Build(Runtime rt, int wanderers)
    {
        float half = 100f * MathF.Sqrt(wanderers / (float)Wanderers);
        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0, 90, -90);
        cam.transform.eulerAngles = new Vector3(45, 0, 0);
        cam.AddComponent<Camera>().fieldOfView = 25f;
        for (int i = 0; i < Deckhands; i++)
            rt.CreateObject("hand" + i).AddComponent<Deckhand>().heading = i;
        for (int i = 0; i < wanderers; i++)
        {
            var go = rt.CreateObject("ship" + i);
            go.transform.position = new Vector3(rt.Random.U(-half, half), 0f, rt.Random.U(-half, half));
            go.AddComponent<Rigidbody>();
            var c = go.AddComponent<SphereCollider>();
            c.isTrigger = true;
            c.radius = 1.5f;
            var w = go.AddComponent<Wanderer>();
            w.yaw = rt.Random.U(0f, 360f);
            w.half = half;
        }
    }

    private static void BuildExtras(Runtime rt)
    {
        var canvas = UiKit.Canvas(rt);
        for (int i = 0; i < 40; i++)
        {
            var go = rt.CreateObject("ui" + i, canvas.transform);
            var r = go.AddComponent<RectTransform>();
            r.anchorMin = r.anchorMax = new Vector2(i % 8 / 8f, i / 8 / 5f);
            r.sizeDelta = new Vector2(80, 40);
            go.AddComponent<Image>().fillAmount = 0.5f;
            if (i % 4 == 0) go.AddComponent<Button>().onClick.Add(static () => { });
            else go.AddComponent<Text>().text = "等级 " + i;
        }
        var mesh = new Mesh("hull", new[] { new Vector3(-1, 0, -2), new Vector3(1, 0, -2), new Vector3(0, 1, 2) },
            new Vector3[3], new[] { Color.White, Color.White, Color.White }, new[] { 0, 1, 2 });
        foreach (var go in rt.Objects)
            if (go.GetComponent<Wanderer>() != null) go.AddComponent<MeshRenderer>().mesh = mesh;
    }

    public static long Entries(Runtime rt)
    {
        long n = 0;
        foreach (var go in rt.Objects) if (go.GetComponent<Wanderer>() is { } w) n += w.entries;
        return n;
    }
}

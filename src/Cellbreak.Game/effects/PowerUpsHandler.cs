using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Places one power-up at a time at a random spot, trying at a fixed rate.</summary>
public sealed class PowerUpsHandler : Behaviour
{
    public GameObject[] points = Array.Empty<GameObject>();
    public Template[] powerUps = Array.Empty<Template>();
    public float firstTime;
    public float repeatRate;

    private bool warnedEmpty;
    // Tokens back from their effect, by kind: a spawn reuses one instead of building a new token.
    private Stack<GameObject>[] spare = Array.Empty<Stack<GameObject>>();
    // One token can lie while another's effect runs, so two of each kind cover the shipped rates.
    private const int SparePerKind = 2;

    protected override void Start()
    {
        InvokeRepeating(nameof(MakePowerUp), firstTime, repeatRate);
        if (points.Length == 0) return;
        spare = new Stack<GameObject>[powerUps.Length];
        for (int k = 0; k < powerUps.Length; k++)
        {
            spare[k] = new Stack<GameObject>(SparePerKind);
            for (int i = 0; i < SparePerKind; i++) spare[k].Push(BuildHidden(k));
        }
    }

    // Built switched off, so nothing in it wakes (and no collider joins the world) before its first spawn.
    private GameObject BuildHidden(int kind)
    {
        var token = Runtime.Build(() =>
        {
            var t = GameObject.Instantiate(powerUps[kind], Vector3.Zero, Quaternion.Identity);
            t.SetActive(false);
            var mark = t.AddComponent<PowerUpToken>();
            mark.spawner = this;
            mark.kind = kind;
            // The effect's end is booked at the pickup; it is bound now, not then.
            if (t.GetComponent<SpeedUp>() is { } speed) speed.PrepareInvoke(nameof(SpeedUp.ResetSpeed));
            if (t.GetComponent<Invisible>() is { } ghost) ghost.PrepareInvoke(nameof(Invisible.ResetSpeed));
            return t;
        });
        return token;
    }

    /// <summary>A token whose effect has run comes back here for a later spawn.</summary>
    internal void TakeBack(GameObject token, int kind)
    {
        token.SetActive(false);
        if (kind >= 0 && kind < spare.Length) spare[kind].Push(token);
    }

    public void MakePowerUp()
    {
        var g = GameManager.Instance;
        if (g.isInstaPowerUp) return;
        if (points.Length == 0 || powerUps.Length == 0)
        {
            if (!warnedEmpty) Log.Warning("Power-up spawner has no spots or no templates; no power-ups in this level.");
            warnedEmpty = true;
            return;
        }
        g.isInstaPowerUp = true;
        int kind = Rand.Range(0, powerUps.Length);
        int spot = Rand.Range(0, points.Length);
        var token = kind < spare.Length && spare[kind].Count > 0 ? spare[kind].Pop() : BuildHidden(kind);
        PowerUpPickup.Lay(token, points[spot].Transform.Position, MathUtil.Euler(-90f, 0f, 0f));
    }
}

/// <summary>Marks a token its spawner takes back once the effect has run.</summary>
public sealed class PowerUpToken : Behaviour
{
    public PowerUpsHandler spawner = null!;
    public int kind;
}

/// <summary>The two power-up templates: a spinning, glowing token on a box trigger.</summary>
public static class PowerUpTemplates
{
    public const string SpeedName = "SpeedUp";
    public const string InvisibleName = "Invisible";

    public static Template Speed() => new(SpeedName, () =>
    {
        var root = Token(SpeedName, MeshShape.Cone, Color.Hex(0xffd23c));
        root.AddComponent<SpeedUp>();
        return root;
    });

    public static Template Invisible(Material invisibleMat) => new(InvisibleName, () =>
    {
        var root = Token(InvisibleName, MeshShape.Sphere, Color.Hex(0x58e0ff));
        root.AddComponent<Invisible>().invisibleMat = invisibleMat;
        return root;
    });

    public static Template[] Both(Material invisibleMat) => new[] { Speed(), Invisible(invisibleMat) };

    private static GameObject Token(string name, MeshShape shape, Color glow)
    {
        var root = new GameObject(name);
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1f, 1.6f);
        box.Center = new Vector3(0f, 0f, 0.8f);

        // The spawner lays the root on its back (-90 about x); this holder stands the token up again.
        var upright = new GameObject(name + "Upright", root);
        upright.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var spinner = new GameObject(name + "Mesh", upright);
        spinner.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        spinner.Transform.LocalScale = new Vector3(0.55f);
        var mesh = spinner.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.CastShadow = false;
        var mat = new Material(name + "Glow", glow) { EmissionColor = glow };
        mat.EnableKeyword("_EMISSION");
        mesh.SharedMaterial = mat;

        Tweens.RotateEuler(spinner.Transform, new Vector3(0f, 360f, 0f), 1.6f, true).SetEase(Ease.Linear).SetLoops(-1);
        Tweens.MoveLocal(spinner.Transform, new Vector3(0f, 0.85f, 0f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return root;
    }
}

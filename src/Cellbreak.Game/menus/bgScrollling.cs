using System.Globalization;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// Scrolls a repeating background. Its "texture offset" is the offset of its tiled layer,
/// as a fraction of one tile: 0..1 covers one tile width.
/// </summary>
public sealed class bgScrollling : Behaviour
{
    public float speed = 0.05f;
    public Vector2 savedOffset;
    /// <summary>Width of one repeat of the tiles, in layout pixels.</summary>
    public float tileWidth = 240f;
    /// <summary>Writes the offset to the developer log every frame (off: one line a frame is noise).</summary>
    public bool logOffset;
    private UIRect? rect;
    private Vector2 restPosition;

    public Vector2 Offset { get; private set; }

    protected override void Awake()
    {
        rect = GetComponent<UIRect>();
        if (rect != null) restPosition = rect.AnchoredPosition;
    }

    protected override void Start()
    {
        savedOffset = Offset;
        foreach (var name in new[] { "collision", "partical1" })
        {
            var go = GameObject.Find(name);
            var ps = go?.GetComponent<ParticleSystem>();
            if (ps == null)
            {
                Log.Warning($"bgScrollling: no particle object named '{name}' in the scene.");
                continue;
            }
            ps.SortingOrder = 50;
            ps.Play();
        }
    }

    protected override void Update()
    {
        float r = MathUtil.Repeat(Time.GameTime * speed, 1f);
        SetOffset(new Vector2(r, 0f));
        if (logOffset) Log.Info("X1 :" + r.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDisable() => SetOffset(savedOffset);

    private void SetOffset(Vector2 offset)
    {
        Offset = offset;
        if (rect != null) rect.AnchoredPosition = restPosition - offset * tileWidth;
    }
}

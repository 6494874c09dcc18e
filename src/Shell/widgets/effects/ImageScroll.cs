using Velk.Engine;

/// <summary>Endless horizontal scrolling of a raw image's texture: its texture rectangle moves right by <see cref="speed"/> per second.</summary>
public class ImageScroll : Behaviour
{
    public float speed = 0.01f;
    public RawImage? img;

    protected override void Awake() => img ??= GetComponent<RawImage>();

    protected override void Update()
    {
        if (img == null)
            return;
        Rect r = img.UvRect;
        r.X += speed * SceneObject.World.Time.DeltaTime;
        img.UvRect = r;
    }
}

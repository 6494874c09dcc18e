using System.Numerics;
using Velk.Engine;

/// <summary>
/// A globe's level markers (its children) show only on the side facing the camera: a marker is
/// active while the horizontal angle between it and the camera, seen from the globe, is under 15
/// degrees. At the start the camera moves to <see cref="earthStartPos"/> in one second.
/// </summary>
public class ContryClick : Behaviour
{
    private const float VisibleDegrees = 15f;
    private const float CameraMoveSeconds = 1f;

    public Transform? cam;
    public Vector3 earthStartPos = new(0, 4.04f, -8.67f);
    public List<SceneObject> levelList = new();

    protected override void Awake()
    {
        foreach (Transform child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            levelList.Add(child.SceneObject);
        }
    }

    protected override void Start() => cam?.TweenLocalMove(earthStartPos, CameraMoveSeconds);

    protected override void LateUpdate()
    {
        if (cam == null)
            return;
        Vector3 centre = Transform.Position;
        Vector3 toCamera = Flat(cam.Position - centre);
        foreach (SceneObject marker in levelList)
        {
            if (marker == null)
                continue;
            Vector3 toMarker = Flat(marker.Transform.Position - centre);
            marker.SetActive(AngleDegrees(toCamera, toMarker) < VisibleDegrees);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-12f)
            return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * (180f / MathF.PI);
    }
}

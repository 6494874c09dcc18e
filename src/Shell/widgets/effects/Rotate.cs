using System.Numerics;
using Velk.Engine;

/// <summary>Spins its object about the world's vertical axis, 100 degrees a second, from the angles it had.</summary>
public class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * SceneObject.World.Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}

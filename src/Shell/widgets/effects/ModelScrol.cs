using System.Numerics;
using Velk.Engine;

/// <summary>
/// Turns a 3D model with one finger: a press that hits the model's collider (a ray from the main
/// camera) takes hold, and while exactly one finger stays down the model turns in world space by
/// its movement. Lifting every finger lets go.
/// </summary>
public class ModelScrol : Behaviour
{
    private const float DegreesPerPixel = 0.15f;

    public bool Horizontal;
    public bool Vertical;
    public float speed = 1;
    public bool inmod;

    protected override void Update()
    {
        if (Input.TouchCount == 0)
        {
            inmod = false;
            return;
        }
        Touch touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && PressHits(touch.Position))
            inmod = true;
        if (Input.TouchCount != 1 || !inmod)
            return;
        Vector2 d = touch.DeltaPosition;
        if (Horizontal)
            Transform.Rotate(new Vector3(0, -d.X * DegreesPerPixel, 0), Space.World);
        if (Vertical)
            Transform.Rotate(new Vector3(d.Y * DegreesPerPixel, 0, 0), Space.World);
    }

    private bool PressHits(Vector2 screen)
    {
        Camera? camera = Camera.Main;
        if (camera == null || !Physics.Raycast(camera.ScreenPointToRay(screen), out RaycastHit hit))
            return false;
        return ReferenceEquals(hit.Collider.SceneObject, SceneObject);
    }
}
